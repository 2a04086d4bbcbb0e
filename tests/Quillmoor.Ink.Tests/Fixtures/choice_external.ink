EXTERNAL fx(a)
~ temp s = "a{fx(1)}b"
Start {s}.
* [Choice {fx(4)}] chose
- -> END

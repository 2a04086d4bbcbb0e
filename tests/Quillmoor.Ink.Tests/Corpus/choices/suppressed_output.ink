* [Silent] -> quiet
* Loud -> quiet
* Mixed[] text
  -> quiet
=== quiet ===
Quiet knot.
* []
  Empty choice text.
* [ ]
  Space choice.
- -> END

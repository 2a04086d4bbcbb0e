-> k
=== k ===
~ temp held = 5
~ temp label = "start"
Held {held}.
* [Add]
  ~ held += 1
  ~ label = "added"
* [Double]
  ~ held = held * 2
  ~ label = "doubled"
- Now {held}, {label}.
* [Again]
  ~ held -= 3
- Finally {held}, {label}.
-> END

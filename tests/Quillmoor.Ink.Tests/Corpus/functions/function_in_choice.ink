VAR energy = 3
-> camp
=== camp ===
Energy {energy}.
* {can_walk()} Walk {cost_text(2)} -> walked
* {energy < 10} Rest
  ~ gain(4)
  -> camp
* -> END
=== walked ===
~ energy -= 2
Walked.
-> camp
=== function can_walk() ===
~ return energy >= 2
=== function cost_text(n) ===
~ return "({n})"
=== function gain(n) ===
~ energy = energy + n

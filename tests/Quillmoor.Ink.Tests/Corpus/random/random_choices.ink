VAR gold = 0
-> market
=== market ===
~ temp price = RANDOM(1, 10)
A trader offers a gem for {price}. {~He grins.|She frowns.|They shrug.}
+ {gold >= price} Buy
  ~ gold -= price
  Bought.
+ Work
  ~ gold += RANDOM(2, 6)
  You have {gold}.
+ {TURNS() > 6} Leave -> END
- -> market

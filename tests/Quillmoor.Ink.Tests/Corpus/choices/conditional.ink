VAR gold = 3
-> shop
=== shop ===
Gold: {gold}.
* {gold >= 2} Buy bread -> bought
* {gold >= 5} Buy sword -> bought
* {gold > 0} {gold < 10} Tip -> bought
* {false} Never
+ Leave -> END
- -> DONE
=== bought ===
~ gold = gold - 2
Bought.
-> shop

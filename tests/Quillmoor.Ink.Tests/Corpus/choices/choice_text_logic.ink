VAR coins = 2
VAR name = "Bea"
-> ask
=== ask ===
* Pay {coins} coins
  ~ coins = 0
* Ask {name} {~kindly|sternly|softly}
* {coins > 1} Maybe {coins > 5: lots|few}
* Count: {CHOICE_COUNT()}
- Coins now {coins}.
-> END

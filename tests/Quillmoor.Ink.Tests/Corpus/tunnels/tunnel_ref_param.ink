VAR gold = 5
-> earn(gold, 3) ->
Gold {gold}.
~ temp t = 1
-> earn(t, 10) ->
Temp {t}.
-> END
=== earn(ref pot, amount) ===
~ pot += amount
Earned {amount}.
->->

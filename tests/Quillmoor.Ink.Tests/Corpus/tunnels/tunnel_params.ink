VAR hp = 10
Start {hp}.
-> hurt(3) ->
-> hurt(4) -> heal(2) ->
End {hp}.
-> END
=== hurt(amount) ===
~ hp -= amount
Ouch {amount}.
->->
=== heal(amount) ===
~ hp += amount
Healed {amount}.
->->

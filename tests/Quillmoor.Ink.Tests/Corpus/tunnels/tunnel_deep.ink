VAR depth = 0
-> down ->
Back at the top, depth {depth}.
-> END
=== down ===
~ depth++
Going down {depth}.
{depth < 6: -> down2 ->}
Coming up {depth}.
~ depth--
->->
=== down2 ===
-> down ->
->->

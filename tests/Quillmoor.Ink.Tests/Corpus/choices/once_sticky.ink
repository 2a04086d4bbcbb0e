VAR rounds = 0
-> loop
=== loop ===
~ rounds++
{rounds > 5: -> done}
Round {rounds}.
* Once A
* Once B
+ Sticky C
* Once D
- -> loop
=== done ===
Done.
-> END

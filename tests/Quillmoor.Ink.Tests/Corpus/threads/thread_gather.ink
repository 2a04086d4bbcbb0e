VAR rounds = 0
-> hub
=== hub ===
~ rounds++
{rounds > 3: -> finish}
Round {rounds}.
<- side
* [Main A] Main A.
* [Main B] Main B.
- -> hub
=== side ===
* [Side {rounds}] Side path.
  -> hub
=== finish ===
Finished.
-> END

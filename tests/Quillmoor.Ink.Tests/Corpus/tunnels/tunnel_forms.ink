VAR after = -> fourth
Start.
-> t1 -> second
=== second ===
Second.
* [Tunnel from a choice] -> t2 ->
  After the choice's tunnel.
* [Plain] Plain.
- -> t3 ->
Then onwards by variable.
-> t4 ->
Never here.
-> END
=== t1 ===
In t1.
->->
=== t2 ===
In t2.
->->
=== t3 ===
In t3.
-> t1 ->
Back in t3.
->->
=== t4 ===
In t4, leaving by a variable.
->-> after
=== fourth ===
Fourth.
-> END

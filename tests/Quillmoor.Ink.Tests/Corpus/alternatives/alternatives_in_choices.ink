VAR n = 0
-> hub
=== hub ===
~ n++
{n > 5: -> END}
+ Say {Greet|Wave|Nod} [{&left|right}] done
+ [Shuffle {~x|y|z}] -> hub
- Chosen. -> hub

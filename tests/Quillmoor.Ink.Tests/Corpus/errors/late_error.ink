VAR n = 0
VAR broken = 0
-> loop
=== loop ===
~ n++
Turn {n}.
+ {n < 4} [Continue] -> again
+ {n >= 4} [Break] -> broken
+ {n >= 5} [Stop] -> END
=== again ===
-> loop

VAR n = 0
-> loop
=== loop ===
~ n++
{n > 5: -> END}
Round {n}: {&-> a|-> b|text only}
After round {n}.
-> bounce
=== a ===
In a.
-> bounce
=== b ===
In b.
-> bounce
=== bounce ===
-> loop

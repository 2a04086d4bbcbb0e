VAR n = 0
-> hub
=== hub ===
~ n++
{n > 4: -> END}
{ -> a | -> b | -> c }
=== a ===
A {a}. -> hub
=== b ===
B. {&-> hub|-> c}
=== c ===
C {~one|two|three}.
-> hub

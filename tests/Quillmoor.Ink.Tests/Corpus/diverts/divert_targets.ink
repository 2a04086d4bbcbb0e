VAR t = -> places.b
-> places
=== places ===
Places.
{t == -> places.b: Target is b.}
{t != -> places.a: Not a.}
Printed: {t}.
-> t
= a
At a.
-> END
= b
At b.
~ t = -> places.a
-> go(t)
=== go(-> x) ===
Going.
-> x

VAR g = 1
~ temp local = 5
~ inc(local)
Local {local}.
~ inc(g)
~ inc(g)
Global {g}.
~ temp p = "p"
~ temp q = "q"
~ swap(p, q)
{p}{q}
-> END
=== function inc(ref x) ===
~ x = x + 1
=== function swap(ref a, ref b) ===
~ temp t = a
~ a = b
~ b = t

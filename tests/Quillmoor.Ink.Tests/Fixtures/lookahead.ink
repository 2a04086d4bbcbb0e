EXTERNAL flash(x)
EXTERNAL score(a, b)
Line one.
~ flash(1)
Line two {score(2, 3.5)}.
-> END
=== function flash(x) ===
~ return
=== function score(a, b) ===
~ return a + b

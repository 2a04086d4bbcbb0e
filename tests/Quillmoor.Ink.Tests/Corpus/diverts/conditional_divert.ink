VAR x = 2
{x > 1: -> big | -> small}
=== big ===
Big.
{x == 2: -> two}
Not two.
-> END
=== small ===
Small.
-> END
=== two ===
Two.
-> END

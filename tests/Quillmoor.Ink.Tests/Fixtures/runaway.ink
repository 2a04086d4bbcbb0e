Start.
* [Loop] -> spin
* [Recurse] {deep(1)}
    -> END
=== spin ===
~ temp n = 0
- (top)
~ n = n + 1
-> top
=== function deep(x) ===
~ return deep(x + 1)

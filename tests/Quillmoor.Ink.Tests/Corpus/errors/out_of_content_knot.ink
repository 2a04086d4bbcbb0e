-> k
=== k ===
In k with no ending.

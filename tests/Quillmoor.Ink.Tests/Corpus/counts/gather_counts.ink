VAR n = 0
-> k
=== k ===
= s
- (g1) g1 {g1}
~ n++
{n < 3: -> g1}
- (g2) g2 {g2}, k.s.g1 {k.s.g1}, s {s}, k {k}.
{n < 4:
  ~ n++
  -> g2
}
* (c1) [Pick] Picked, c1 {c1}.
- -> END

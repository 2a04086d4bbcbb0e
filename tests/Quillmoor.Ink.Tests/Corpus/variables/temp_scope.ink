VAR g = 1
~ temp t = 10
Root t {t}.
-> k(5)
=== k(p) ===
~ temp t = p * 2
k t {t}, p {p}, g {g}.
~ p = p + 1
p changed {p}.
~ temp r = f(t)
r {r}, t after {t}.
-> k2
=== k2 ===
= s
~ temp inner = 3
Inner {inner}.
-> END
=== function f(t) ===
~ t = t + 1000
~ g = g + 1
~ return t

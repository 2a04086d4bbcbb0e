EXTERNAL zero()
EXTERNAL one_int(a)
EXTERNAL two_mixed(a, b)
EXTERNAL three(a, b, c)
EXTERNAL four(a, b, c, d)
EXTERNAL flag(x)
EXTERNAL half(x)
EXTERNAL effect(name)
VAR level = 2
{zero()} {one_int(4)} {two_mixed("s", 2.5)} {three(1, 2, 3)} {four(1, "b", true, 0.5)}
{flag(1): flagged|not flagged} {half(5)} {half(5.0)}
Before <>
~ effect("fade")
after.
* {flag(level)} Choice {one_int(level)}
  ~ effect("chosen")
* Other
- {zero() + one_int(1)}
-> END
=== function zero() ===
~ return 0
=== function one_int(a) ===
~ return a * 10
=== function two_mixed(a, b) ===
~ return "{a}:{b}"
=== function three(a, b, c) ===
~ return a + b + c
=== function four(a, b, c, d) ===
~ return "{a}{b}{c}{d}"
=== function flag(x) ===
~ return x > 1
=== function half(x) ===
~ return x / 2
=== function effect(name) ===
[effect {name}]

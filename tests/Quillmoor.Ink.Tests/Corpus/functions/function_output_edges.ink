A {says_and_returns()} B.
C {two_lines()} D.
{prints_in_condition(): shown|hidden}
E <>
~ temp r = nested()
<> F {r}.
{empty_line_fn()}G.
~ loud()
H.
-> END
=== function says_and_returns() ===
x
~ return 1
=== function two_lines() ===
line one
line two
=== function prints_in_condition() ===
(cond)
~ return true
=== function nested() ===
outer <>
~ temp v = inner()
<> after inner
~ return v * 2
=== function inner() ===
inner
~ return 21
=== function empty_line_fn() ===
~ temp nothing = 0
=== function loud() ===
LOUD!

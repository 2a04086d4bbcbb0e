VAR i = 3
VAR f = 2.5
VAR s = "text"
VAR b = false
VAR d = -> somewhere
VAR neg = -4
VAR negf = -0.25
{i} {f} {s} {b} {neg} {negf}
~ i = "now a string"
~ f = 7
~ s = 1.0
~ b = 1
{i} {f} {s} {b}
~ temp copy = neg
~ neg = 100
{copy} {neg}
-> d
=== somewhere ===
Somewhere.
-> END

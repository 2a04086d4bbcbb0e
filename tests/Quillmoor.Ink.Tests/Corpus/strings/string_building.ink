VAR n = 3
~ temp s = ""
~ s = s + "a"
~ s = "{s}b{n}"
~ s += "c"
{s}
~ temp t = "{n > 2: big|small} and {n}"
{t}
~ temp u = "{&x|y}"
{u} {"{1.5}"} {"{true}"}
~ temp l = "{lower()}"
{l}
-> END
=== function lower() ===
~ return "fn"

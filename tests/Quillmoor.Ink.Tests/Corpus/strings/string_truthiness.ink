VAR s = ""
VAR t = "x"
{s: yes|no} {t: yes|no}
{s == "": empty} {t != "": full}
~ s = "{t}{t}"
{s: yes|no} {s}
{"a" == "a" && "b" != "a"}
{"apple" ? "a"} {"" ? "a"}
-> END

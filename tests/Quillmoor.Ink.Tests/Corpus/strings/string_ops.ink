VAR s = "hello"
~ temp t = s + " world"
{t}
{s == "hello"} {s != "hello"}
{t ? "wor"} {t !? "xyz"}
{"" == ""}
~ temp n = "{s} there {1+1}"
{n}
{"abc" + 1 + 2.5 + true}
-> END

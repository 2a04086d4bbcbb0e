VAR a = "apple"
VAR b = "Apple"
{a == b} {a != b} {a == "apple"}
{a ? "pp"} {a ? ""} {a ? "apple"} {a ? "apples"} {"" ? ""}
{a !? "z"} {b ? "a"}
~ temp c = a + b
{c} {c == "appleApple"}
{"{a}" == a}
{"1" == 1} {"1" + 1 == "11"}
{"x" + 2 * 3}
{"Tab\tend"}
-> END

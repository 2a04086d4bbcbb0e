LIST Col = red, green
VAR c = green
VAR n = 10
~ temp s = "{c}-{n}"
{s} {s == "green-10"} {"{n}" == "10"} {"10" == "010"}
~ temp t = "{n * 2.5}"
{t} {t + "!"}
~ temp u = "{true}{false}"
{u}
{"{c}" ? "ree"}
-> END

LIST temps = cold = -5, (mild = 0), warm = 5, hot = 10
VAR t = (mild, hot)
{t} {LIST_MIN(t)} {LIST_VALUE(t)} {LIST_VALUE(cold)}
{temps(-5)} [{temps(1)}] {temps(0)}
{cold + 5} [{hot + 1}] {warm - 10}
{LIST_RANGE(LIST_ALL(temps), -10, 0)} [{LIST_RANGE(LIST_ALL(temps), 5, 1)}]
{LIST_ALL(t) - t}
~ temp s = "{t}"
{s} {s == "mild, hot"}
{LIST_COUNT(LIST_RANGE(t, cold, warm))}
-> END

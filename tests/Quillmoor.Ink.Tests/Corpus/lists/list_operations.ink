LIST a = one, two, three, four, five
LIST b = x = 10, y = 20, z = 30
VAR s = (one, three, five)
VAR t = (two, three)
{s + t} / {s - t} / {s ^ t}
{s ? (one, three)} {s ? (one, two)} {s !? two} {s ? ()} {() ? one}
{s has one} {s hasnt two}
{LIST_COUNT(s)} {LIST_COUNT(())} {LIST_MIN(s)} {LIST_MAX(s)}
{LIST_ALL(s)}
{LIST_INVERT(s)} {LIST_INVERT(())}
{LIST_RANGE(LIST_ALL(a), two, four)} {LIST_RANGE(LIST_ALL(a), 2, 4)} {LIST_RANGE(s, 1, 3)}
{LIST_RANGE(LIST_ALL(b), 15, 30)}
{LIST_VALUE(three)} {LIST_VALUE(z)} {LIST_VALUE(LIST_MAX(s))}
{a(1)} {a(5)} {b(20)} {a(6)}.
~ temp v = 2
{a(v + 1)}
{one + 1} {five - 2} {one + 10}.
{(one, two) + 1}
~ s += (two, four)
{s}
~ s -= one
{s}
~ s = ()
Empty: [{s}] {LIST_COUNT(s)} {s == ()}.
{s: truthy|falsy} {t: truthy|falsy}
-> END

LIST l = a = 1, b = 2, c = 3
LIST m = x = 1, y = 2
VAR v = (a)
VAR e = ()
[{LIST_MIN(e)}] [{LIST_MAX(e)}] {LIST_VALUE(e)} {LIST_COUNT(e)} [{LIST_RANDOM(e)}]
{() < (a)} {() >= ()} {(a) > ()} {() == ()} {() != (a)}
{e ? ()} {v ? ()} {() ? (a)} {e !? (a)}
{not e} {not v} {v and true} {e or false}
~ v++
{v}
~ v += 1
[{v}]
~ v = (a, x)
{v + 1} {v - 1} {LIST_VALUE(v) + 1}
{LIST_RANGE(LIST_ALL(l) + LIST_ALL(m), y, b)}
{LIST_RANGE((a, b, x, y), 2, 2)}
~ temp mixed = (b, y) - (y)
{mixed} {LIST_ALL(mixed)}
* [Choose {v}] Chose {v}.
- -> END

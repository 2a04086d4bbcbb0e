LIST l = a, b, c, d, e
{(a) < (b)} {(b) < (a)} {(a, b) < (c)} {(a, c) < (b, d)}
{(a) > ()} {() < (a)} {(d) >= (d)} {(a, e) >= (b)} {(c) <= (a, c)}
{(a, b) == (b, a)} {(a) == (a, b)} {(a) != (b)} {() == ()}
{a == a} {a < c} {e > d}
{LIST_VALUE(b) == 2}
{(a, b, c) > (a)} {(a, b, c) < (d)}
{LIST_MIN((c, b)) == b}
-> END

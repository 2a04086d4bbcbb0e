LIST zed = z1 = 1, z2 = 2
LIST alpha = a1 = 1, a2 = 2
LIST mid = m1 = 1
VAR l = (z1, a1, m1, z2, a2)
{l}
~ temp built = ()
~ built += a2
~ built += z1
~ built += m1
~ built += a1
{built}
{LIST_MIN(l)} {LIST_MAX(l)}
{LIST_RANDOM(built)} {LIST_RANDOM(built)} {LIST_RANDOM(l)} {LIST_RANDOM(l)}
{LIST_ALL(l)}
{LIST_INVERT((z1, a2))}
-> END

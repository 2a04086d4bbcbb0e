LIST Colour = red, green, blue
VAR fav = red
VAR all_seen = ()
~ temp current = green
{fav} {current}
~ fav = current
~ all_seen += (red, blue)
{fav} {all_seen} {all_seen + fav}
~ temp empty = ()
{empty == ()} [{empty}]
~ fav = fav + 1
{fav}
~ fav = fav + 1
[{fav}]
-> END

VAR target = -> place
-> place
=== place ===
Place {place}.
-> other
=== other ===
~ temp t = target
Count via variable {READ_COUNT(t)}, since {TURNS_SINCE(t)}.
* [Back] -> place2
* [Stop] -> report
=== place2 ===
-> place
=== report ===
{READ_COUNT(-> other)} {READ_COUNT(-> place2)} {count_of(-> place)}
-> END
=== function count_of(-> k) ===
~ return READ_COUNT(k)

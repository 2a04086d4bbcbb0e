VAR n = 0
-> pick
=== pick ===
~ n++
{n > 4: -> END}
Pick {n}.
* {false} Invisible
+ Same text
+ Same text
* {n > 1} Later
* {n > 2} {n < 4} Narrow
+ -> pick
- Gathered {n}.
-> pick

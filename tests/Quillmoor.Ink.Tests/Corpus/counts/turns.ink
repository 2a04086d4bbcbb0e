VAR limit = 4
-> start
=== start ===
Turn {TURNS()}.
{TURNS_SINCE(-> start)} {TURNS_SINCE(-> other)} {TURNS_SINCE(-> start.st)}
* [a] -> other
* [b] -> start.st
= st
Stitch seen {st}, {TURNS_SINCE(-> st)}.
-> other
=== other ===
Other {other}, turns {TURNS()}, since start {TURNS_SINCE(-> start)}.
{TURNS() < limit: -> back}
-> END
=== back ===
* [again] -> start
* [stay] -> other

VAR n = 0
-> room
=== room ===
~ n++
Room {n}.
* [Only once] -> room
* -> room

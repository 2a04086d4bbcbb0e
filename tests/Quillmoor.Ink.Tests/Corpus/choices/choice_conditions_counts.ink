-> room
=== room ===
{TURNS() > 6: -> END}
Room, turn {TURNS()}, choices so far {CHOICE_COUNT()}.
* (read) [Read the note] You read it.
* (reread) {read} [Read it again] Again.
* {read && reread} [Burn it] It burns.
+ {room.read} {not reread} [Think] You think.
+ {CHOICE_COUNT() >= 2} [Leave] -> END
- -> go
=== go ===
-> room

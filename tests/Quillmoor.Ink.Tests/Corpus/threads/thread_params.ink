-> room
=== room ===
The room.
<- exits(-> room, "north")
<- exits(-> room, "south")
<- talk("Bob")
* [Sit] You sit.
- -> END
=== exits(-> back, dir) ===
* [Go {dir}] You go {dir}.
  -> END
=== talk(who) ===
{who} is here.
* [Talk to {who}] "Hi," says {who}.
  -> END

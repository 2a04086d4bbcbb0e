VAR waits = 0
-> room
=== room ===
{waits > 2: -> out}
* (lamp) Light the lamp
* (book) Read the book
* (both) {lamp} Read by lamplight
+ [Wait]
  ~ waits++
  -> room
- Lamp {lamp}, book {book}, both {both}, room.lamp {room.lamp}.
-> room
=== out ===
Out. Lamp {room.lamp} times, waited {waits}.
-> END

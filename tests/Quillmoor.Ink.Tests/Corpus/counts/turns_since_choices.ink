-> room
=== room ===
= entry
Entry {entry}, since entry {TURNS_SINCE(-> room.entry)}, since hall {TURNS_SINCE(-> hall)}, turns {TURNS()}.
{TURNS() > 5: -> END}
* [hall] -> hall
* [wait] -> wait
+ [stay] -> room.entry
=== hall ===
Hall {hall}.
* [back] -> room.entry
* [wait] -> wait
=== wait ===
Waited {wait}.
-> room.entry

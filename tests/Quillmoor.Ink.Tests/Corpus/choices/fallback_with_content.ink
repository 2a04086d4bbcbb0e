VAR tries = 0
-> door
=== door ===
~ tries++
Try {tries}.
* {tries < 3} Push -> door
* {tries < 2} Pull -> door
* ->
  No more options after {tries} tries.
  -> END

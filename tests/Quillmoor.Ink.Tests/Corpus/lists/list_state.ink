LIST door = (closed), open, locked
LIST inventory = key, coin, map
VAR held = ()
-> room
=== room ===
Door {door}. Held [{held}].
* {door == closed} {held !? key} Take key
  ~ held += key
* {door == closed} {held ? key} Unlock and open
  ~ door = open
* {door == closed} Lock it
  ~ door = locked
* {door == locked} {held ? key} Unlock
  ~ door = closed
* {door == open} Step through -> out
* {LIST_COUNT(held) < 3} Pick something
  ~ held += LIST_MAX(LIST_INVERT(held))
- -> room
=== out ===
Out with {held}. {LIST_COUNT(LIST_ALL(inventory) - held)} left behind.
-> END

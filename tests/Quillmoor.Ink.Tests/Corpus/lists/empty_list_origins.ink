LIST Keys = (brass), iron, silver
VAR held = brass
~ held -= brass
Empty: [{held}] all [{LIST_ALL(held)}] invert [{LIST_INVERT(held)}].
* [Wait]
- After a choice: [{held}] all [{LIST_ALL(held)}] invert [{LIST_INVERT(held)}].
~ held += iron
* [Wait again]
- Then: [{held}] all [{LIST_ALL(held)}] {LIST_VALUE(held)}.
-> END

// An empty list that started empty and was filled and emptied again.
// inkjs's saved state loses its origins, so its roundtrip differs (excluded).
LIST Things = t1, t2, t3
VAR l = ()
~ l += t2
~ l -= t2
Before: [{LIST_INVERT(l)}] [{LIST_ALL(l)}]
* [Save here]
- After: [{LIST_INVERT(l)}] [{LIST_ALL(l)}]
-> END

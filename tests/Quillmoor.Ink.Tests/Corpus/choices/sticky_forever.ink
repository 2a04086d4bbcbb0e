// Never ends: the player stops it after the maximum number of turns.
-> hub
=== hub ===
+ [Left] Left.
+ [Right] Right.
- -> hub

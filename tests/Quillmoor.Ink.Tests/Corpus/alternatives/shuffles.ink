VAR n = 0
-> loop
=== loop ===
~ n++
{n > 9: -> END}
Shuffle: {~a|b|c|d}.
Shuffle once: {~once|alpha|beta|gamma}.
Shuffle stop: {~stopping|p|q|r}.
Two: {~x|y}.
-> loop

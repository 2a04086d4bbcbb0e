VAR n = 0
-> loop
=== loop ===
~ n++
{n > 4: -> END}
Loop {n}.
* Once only -> loop
+ -> auto
=== auto ===
Auto path at {n}.
-> loop

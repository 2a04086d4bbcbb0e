VAR n = 0
-> loop
=== loop ===
~ n++
{n > 6: -> END}
{Seq one|Seq two|Seq three} / {&C1|C2} / {~S1|S2|S3} / {!O1|O2}
+ [Next {n}] -> bounce
=== bounce ===
-> loop

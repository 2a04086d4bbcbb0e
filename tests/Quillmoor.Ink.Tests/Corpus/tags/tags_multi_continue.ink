-> k
=== k ===
#k1
-> s
= s
#s1
Stitch line. #line1
Second. #line2 #line2b
~ f()
After function. #after
Glued <> # glued_a
together. # glued_b
<- th
* x #tx
- -> END
=== function f() ===
From f. #inf
=== th ===
Thread text. #thread
-> DONE

-> top
=== top ===
<- a
<- b
Top text.
* [Top choice] Top.
  -> END
=== a ===
A text.
<- c
-> DONE
=== b ===
B text.
* [B choice] B.
  -> END
=== c ===
C text.
* [C choice] C.
  -> END

VAR n = 0
-> start
=== start ===
= deep_stitch_name
~ n++
{n > 5: -> END}
- (gather_label) {~g1|g2|g3|g4}
+ {n % 2 == 1} [Odd {n}]
  Odd content {~o1|o2|o3}.
  {n > 2: Nested {~n1|n2|{&c1|c2}}.}
+ {n % 2 == 0} [Even {n}]
  Even content {shuffled()}.
- <- th
Thread said {~t1|t2}.
+ [Go on] -> bounce
=== bounce ===
-> start.deep_stitch_name
=== th ===
In thread {~x1|x2|x3}.
-> DONE
=== function shuffled() ===
~ return "{~f1|f2|f3|f4|f5}"

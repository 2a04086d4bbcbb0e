Line <>
{nothing()}
<> continues after an empty function.
Second <>   
   <> with spaces around the glue.
Tagged <> # t1
rest. # t2
{f_lines()}
<> glued to the last function line.
* Choice glued <>
  here.
- Gather <>
<- th
-> END
=== function nothing() ===
~ return
=== function f_lines() ===
Line A.
Line B.
=== th ===
thread text.
-> DONE

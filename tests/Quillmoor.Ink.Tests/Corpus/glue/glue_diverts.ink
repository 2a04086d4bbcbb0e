-> a
=== a ===
One <>
-> b
=== b ===
two <>
-> c
=== c ===
<> three
-> d
=== d ===
four.
* [go] Choice text <>
  -> e
=== e ===
then e.
-> END

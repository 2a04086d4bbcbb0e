We hurried home <>
to Savile Row
-> as_fast_as_we_could
=== as_fast_as_we_could ===
<> as fast as we could.
Next line.
Split <>
<> both sides.
Trailing glue <>
-> next
=== next ===
in the knot.
{true: A<>}
B
-> END

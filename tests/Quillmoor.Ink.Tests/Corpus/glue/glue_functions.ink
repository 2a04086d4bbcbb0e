Total: <>
{show(3)}
<> units.
~ say("word")
Start {inline()} end.
The value is <>
~ temp v = 5
{v}.
-> END
=== function show(n) ===
~ return n * 2
=== function say(w) ===
<> [{w}] <>
=== function inline() ===
middle <>

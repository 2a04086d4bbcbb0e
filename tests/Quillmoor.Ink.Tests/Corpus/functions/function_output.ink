VAR mood = 1
The man is {describe()}.
~ describe()
Then: {shout("hey")} and {shout("ho")}!
{alt()} {alt()} {alt()}
~ temp x = doubled_and_said(4)
x is {x}.
-> END
=== function describe() ===
{ mood:
- 0: sad
- 1: happy
- else: odd
}
=== function shout(w) ===
~ return "{w}!"
=== function alt() ===
{one|two|three}
=== function doubled_and_said(n) ===
(doubling {n})
~ return n * 2

VAR next = -> b
-> a
=== a ===
At a.
* [Pick c]
  ~ next = -> c
* [Keep b]
- Going to {next == -> b: b|c}.
* [Go]
  -> next
=== b ===
At b.
-> END
=== c ===
At c.
-> END

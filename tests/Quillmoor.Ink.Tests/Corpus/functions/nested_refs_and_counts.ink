VAR total = 0
~ outer(total)
Total {total}.
~ temp local = 10
~ outer(local)
Local {local}.
Turns in function: {turns_text()}.
* [Choose]
- Turns now: {turns_text()}. Calls {calls()}.
-> END
=== function outer(ref x) ===
~ inner(x)
~ inner(x)
=== function inner(ref y) ===
~ y = y + 5
=== function turns_text() ===
~ return "T{TURNS()}"
=== function calls() ===
~ return "{&first|second|third}"

-> loop
=== loop ===
Visit {loop} / {READ_COUNT(-> loop)}.
{loop < 3: -> via}
Turns {TURNS()}.
* A
* B
- Gather seen.
TURNS {TURNS()} since loop {TURNS_SINCE(-> loop)} since never {TURNS_SINCE(-> never)}.
* C
- TURNS_SINCE loop {TURNS_SINCE(-> loop)}.
-> END
=== via ===
-> loop
=== never ===
-> END

VAR n = 0
VAR total = 0
-> roll
=== roll ===
~ n++
~ temp r = RANDOM(1, 20)
~ total += r
Roll {n}: {r} {~heads|tails}
{n < 10: -> again}
Total {total}.
~ SEED_RANDOM(1)
After seed 1: {RANDOM(0, 1000)} {~a|b|c|d|e} {RANDOM(0, 1000)}
~ SEED_RANDOM(n)
After seed n: {RANDOM(0, 1000)} {RANDOM(1, 1)} {RANDOM(-100, -90)}
-> END
=== again ===
-> roll

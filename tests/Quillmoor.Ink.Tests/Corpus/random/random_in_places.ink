VAR rolls = ""
-> start
=== start ===
* {RANDOM(1, 2) == 1} Heads path
* {RANDOM(1, 2) == 2} Tails path
* Always path
- ~ reseed(3)
{RANDOM(1, 10)} {pick()} {pick()}
~ rolls = "{RANDOM(1, 9)}{RANDOM(1, 9)}{RANDOM(1, 9)}"
{rolls}
-> END
=== function reseed(s) ===
~ SEED_RANDOM(s * 10)
=== function pick() ===
~ return RANDOM(100, 200)

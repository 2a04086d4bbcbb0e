// Floats kept across a choice (and so through a saved state). Whole-valued
// float results are avoided: inkjs turns them into integers (see the notes).
VAR f = 2.5
VAR g = 0.25
~ f = f * 3
~ g = g + 0.5
Before: {f} {g} {f / 2} {g / 2} {-f}
* [Choose]
- After: {f} {g} {f / 2} {g / 2}
~ g = g * g
* [Again]
- Then: {f * 1.5} {g} {FLOAT(3) / 2} {f > g}
-> END

CONST LIMIT = 10
CONST NAME = "Zed"
CONST HALF = 0.5
CONST ON = true
Limit {LIMIT}, name {NAME}, half {HALF}, on {ON}.
{LIMIT * HALF}
-> place
=== place ===
In place, {LIMIT > 5: over five}.
-> END

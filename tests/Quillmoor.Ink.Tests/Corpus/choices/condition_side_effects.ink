VAR ticks = 0
VAR texts = 0
-> menu
=== menu ===
Ticks {ticks}, texts {texts}.
* {tick()} First {label()}
* {tick()} Second {label()}
* {tick() && ticks > 100} Never
- Ticks now {ticks}, texts {texts}.
* [{label()} bracketed] Done.
- Final ticks {ticks}, texts {texts}.
-> END
=== function tick() ===
~ ticks++
~ return true
=== function label() ===
~ texts++
~ return "L{texts}"

VAR n = 0
-> loop
=== loop ===
~ n++
{n > 6: -> END}
Seq: {one|two|three}.
Cycle: {&a|b|c}.
Once: {!x|y|z}.
Stopping empty: {|first|}.
Nested: {&{1|2}|{3|4}}.
-> bounce
=== bounce ===
-> loop

VAR where = -> visit_b
-> where ->
~ where = -> visit_a
-> where ->
-> visit_b -> where ->
Done.
-> END
=== visit_a ===
Visited a.
->->
=== visit_b ===
Visited b.
->->

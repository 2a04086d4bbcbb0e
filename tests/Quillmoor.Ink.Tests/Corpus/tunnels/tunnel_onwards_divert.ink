-> t ->
Not reached.
-> END
=== t ===
In t.
-> t2 ->
Back in t.
->-> finale
=== t2 ===
In t2.
->->
=== finale ===
Finale.
-> END

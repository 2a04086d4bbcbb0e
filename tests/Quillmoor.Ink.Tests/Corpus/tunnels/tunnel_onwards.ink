Begin.
-> a ->
Never printed.
-> END
=== a ===
In a.
->-> b
=== b ===
In b.
-> END

~ temp where = "somewhere"
Going.
-> where
=== somewhere ===
Never.
-> END

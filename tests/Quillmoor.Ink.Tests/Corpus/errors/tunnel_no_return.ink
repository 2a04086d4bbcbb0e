Before.
-> t ->
After.
-> END
=== t ===
In t, which never returns.

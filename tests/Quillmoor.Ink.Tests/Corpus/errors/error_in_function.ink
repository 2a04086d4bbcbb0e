Start.
* [Call it] Calling.
  The value is {bad(3)}.
  -> END
* [Skip] Skipped.
  -> END
=== function bad(x) ===
~ return x - "s"

// One external falls back; the next one has no fallback and fails.
EXTERNAL ok()
EXTERNAL missing()
{ok()}
* [Call missing]
  About to call.
  ~ missing()
  Not reached.
* [Skip] Skipped.
- -> END
=== function ok() ===
~ return "fine"

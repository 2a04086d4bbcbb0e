Start.
* [Only choice] Chosen.
- Then fallback auto-taken:
* -> next
=== next ===
Next knot.
* {false} hidden
* ->
  Fell through to default content.
- -> END

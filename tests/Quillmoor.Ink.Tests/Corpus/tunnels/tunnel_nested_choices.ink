-> outer ->
Back at top.
-> END
=== outer ===
Outer.
-> inner ->
Outer again.
* Stay
  Stayed.
* Leave
  Left.
- ->->
=== inner ===
Inner asks.
* Yes
  Yes said.
* No
  No said.
- ->->

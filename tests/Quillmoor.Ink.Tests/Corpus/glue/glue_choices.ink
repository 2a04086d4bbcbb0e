I looked at the door <>
* [knock] <> and knocked.
  It opened <>
  -> inside
* [leave] <> and left.
  -> END
=== inside ===
  <> slowly.
-> END

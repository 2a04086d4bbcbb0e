VAR key = false
-> hall
=== hall ===
Hall.
* Take key
  ~ key = true
  -> hall
* Try the door
  {key: -> open | -> locked}
= locked
Locked. -> hall
= open
Open.
-> END

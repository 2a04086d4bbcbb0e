-> hub
=== hub ===
~ temp here = "hub"
<- offer("coin", 1)
<- offer("gem", 5)
Hub visits {hub}, offers {offer}.
* [Nothing] Nothing taken from the {here}.
- -> END
=== offer(what, worth) ===
~ temp note = "{what} worth {worth}"
* [Take the {what}] You take the {note}.
  -> END

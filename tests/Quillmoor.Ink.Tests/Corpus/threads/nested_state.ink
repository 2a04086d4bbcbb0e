// Choices offered from threads at several tunnel depths, each level holding
// its own temporaries, so a saved state carries a deep call stack.
VAR log = ""
-> level(1) ->
Back at the top: {log}.
-> END
=== level(d) ===
~ temp mark = "L{d}"
<- side(d)
{ d < 3:
  -> level(d + 1) ->
}
Level {d} resumes with {mark}.
* [Stay at {d}]
  ~ log = "{log}s{d}"
* [Leave {d}]
  ~ log = "{log}l{d}"
- ->->
=== side(d) ===
~ temp note = "side{d}"
* [Side at {d}]
  ~ log = "{log}{note}"
  Took {note}.
  ->->

Start.
-> guard ->
Passed the guard.
-> END
=== guard ===
"Halt!"
* [Bribe] "Go on then."
  ->->
* [Run] You run and never come back.
  -> END
* [Argue]
  -> argue ->
  "Fine, pass."
  ->->
=== argue ===
You argue for a while.
->->

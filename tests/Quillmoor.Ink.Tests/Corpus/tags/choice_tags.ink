VAR n = 4
What now? #question
* A plain choice #plain
  Content A.
* [Hidden text #hidden] Visible part #visible
  Content B.
* Start [middle #mid] end #finish
  Content C.
* Dynamic {n} #dyn{n}
  Content D.
- Gather #g
-> END

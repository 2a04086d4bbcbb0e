Pick a path: <>
* Über die Brücke
  Du gehst.
* 東へ行く
  歩く。
* "Quoted" choice's text
  Quoted.
- All done <>
.
-> END

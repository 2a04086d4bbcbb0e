-> start
=== start ===
At the start.
-> hall.east
=== hall ===
Hall default stitch.
-> DONE
= east
East wing.
-> west
= west
West wing.
-> finish
=== finish ===
The end.
-> END

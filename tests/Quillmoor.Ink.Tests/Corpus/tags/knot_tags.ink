-> knot
=== knot ===
# knot tag
# second knot tag
First line of knot.
Second line. # second
* Choice one # choicetag
  After one. # after
* [Choice two #hiddentag] text two
* Choice three [bracket] # outsidetag
- Gather. # gathertag
-> END

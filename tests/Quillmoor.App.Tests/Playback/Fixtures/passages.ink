VAR ongoingPath = 0
VAR trail = 0
EXTERNAL saving_last_chapter_colour(num, colour, text)

== introduction ==
~ ongoingPath = 1
Passage one.
Passage two.
* [Go on]
  ~ trail = trail + 1
  Passage three.
- Passage four.
Passage five.
Passage six.
* [Go further]
  ~ trail = trail + 10
  Passage seven.
- ~ saving_last_chapter_colour(1, "Green", "So it ends.")
The closing passage.
-> DONE

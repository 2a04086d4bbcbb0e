VAR ongoingPath = 0
VAR currentChapter = 1
VAR redirectToKnot = ""
EXTERNAL saving_chapter_end(num, colour)
EXTERNAL open_section(imageNumber, colour, isFrg)

-> introduction

=== introduction ===
The station clock has stopped at ten past three.
-> chapter1

=== chapter1 ===
~ currentChapter = 1
~ open_section(1, "Gold", 0)
A train that is not on the timetable pulls in.
- ~ saving_chapter_end(1, "")
-> END

=== chapter2 ===
~ currentChapter = 2
Nobody gets off.
- ~ saving_chapter_end(2, "")
-> END

=== chapter3 ===
~ currentChapter = 3
Everybody gets on.
- ~ saving_chapter_end(3, "Black")
-> END

=== function saving_chapter_end(num, colour) ===
~ return
=== function open_section(imageNumber, colour, isFrg) ===
~ return

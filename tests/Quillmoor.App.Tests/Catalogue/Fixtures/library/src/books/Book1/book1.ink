VAR ongoingPath = 0
VAR currentChapter = 1
VAR redirectToKnot = ""
EXTERNAL saving_chapter_end(num, colour)
EXTERNAL effect_reveal_artwork(artNum)

-> introduction

=== introduction ===
The lamp on the quay is the last one lit.
-> chapter1

=== chapter1 ===
~ currentChapter = 1
The tide comes in under the boards.
* [Light the lamp]
    ~ effect_reveal_artwork(1)
    The flame catches.
* [Let it burn down]
    The dark comes in with the water.
- ~ saving_chapter_end(1, "Night")
-> END

=== function saving_chapter_end(num, colour) ===
~ return
=== function effect_reveal_artwork(artNum) ===
~ return

VAR currentChapter = "1-0"
VAR redirectToKnot = ""
VAR trail = 0
EXTERNAL saving_chapter_end(num, colour)
EXTERNAL saving_last_chapter_colour(num, colour, text)
EXTERNAL effect_reveal_artwork(artNum)

== chapter1 ==
~ currentChapter = "1-1"
The first chapter opens.
* [On] -> chapter1_end

== chapter1_end ==
~ currentChapter = "2-0"
~ saving_chapter_end(1, "")
The first chapter closes.
-> DONE

== chapter2 ==
~ currentChapter = "2-1"
Passage one of two.
Passage two of two.
* [Left] 
  ~ trail = trail + 1
  Passage three of two.
* [Right]
  ~ trail = trail + 10
  Passage three, the right way.
- Passage four of two.
* [Keep the lamp]
  ~ trail = trail + 100
* [Leave the lamp]
  ~ trail = trail + 1000
- Passage five of two.
Passage six of two.
* [Look at the painting]
  ~ effect_reveal_artwork(3)
  A painting, found.
* [Walk past]
  Nothing found.
- Passage seven of two.
* [Close it]
  -> chapter2_end

== chapter2_end ==
~ currentChapter = "3-0"
~ saving_last_chapter_colour(2, "Green", "So it ends.")
The last words.
-> DONE

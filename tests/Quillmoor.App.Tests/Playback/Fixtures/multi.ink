VAR currentChapter = "1-0"
VAR redirectToKnot = ""
EXTERNAL saving_chapter_end(num, colour)

== chapter1 ==
~ currentChapter = "1-1"
Chapter one begins.
* [Go on] -> chapter1_end
* [Wait] -> chapter1_end

== chapter1_end ==
~ currentChapter = "2-0"
~ saving_chapter_end(1, "")
The first chapter closes.
-> DONE

== chapter2 ==
~ currentChapter = "2-1"
Chapter two begins.
* [Left] -> chapter2_end
* [Right] -> chapter2_end

== chapter2_end ==
~ currentChapter = "3-0"
~ saving_chapter_end(2, "")
The second chapter closes.
-> DONE

== chapter3 ==
~ currentChapter = "3-1"
Chapter three begins.
* [Up] -> chapter3_other
* [Down] -> chapter3_other

== chapter3_other ==
The other road of chapter three.
* [Stay] -> END

// Night Shift at the Museum of Small Things — an urban ghost story in one sitting.

EXTERNAL open_bkgcolour_section(bkgColour, textColour)
EXTERNAL close_bkgcolour_section()
EXTERNAL effect_vibrate_with_overlay(count, imageNumber, delay, hasVibration)
EXTERNAL effect_reveal_artwork(artNum)
EXTERNAL has_artwork(artNumber)
EXTERNAL activate_links_on_text()
EXTERNAL saving_chapter_end(num, colour)

VAR ongoingPath = 0
VAR kindToTheThimble = false
VAR gaveBackTheKey = false

-> introduction

=== introduction ===
~ ongoingPath = 1
~ kindToTheThimble = false
~ gaveBackTheKey = false
~ temp seenTheRoom = has_artwork(1)
The Museum of Small Things occupies two rooms above a launderette on Pell Street, and its night watchman is you, because the last one left without giving notice and the trustees could not face the advertisement.
{ seenTheRoom:
    You know the rooms by now: the cases of thimbles and buttons and tin soldiers, the dolls' houses with their lights that nobody wired, the one chair by the radiator where you sit with your flask and your library book.
- else:
    There are forty-one glass cases: thimbles, buttons, keys, tin soldiers, a flea circus with no fleas, eleven dolls' houses and a walnut that opens to show a tiny carved nativity. There is one chair, by the radiator, for you.
}
The trustees gave you three rules. Do not touch the exhibits. Do not let anyone in after ten. And if you hear the dolls' houses, do not answer.
At twenty to two in the morning, under the steady thrum of the launderette's last dryer, something in the dolls' houses clears its throat.
~ open_bkgcolour_section("Night", "Sea")
-> the_voice

= the_voice
"Excuse me," says a voice, very small and very clear, from the third dolls' house from the left, the tall Georgian one with the green door. "I'm so sorry to bother you. But I think I've lost my thimble." #OpenBkgColourSection Night_Sea
+ [Answer.]
    -> answer
+ [Don't answer. Keep reading.]
    -> dont_answer

= dont_answer
You do not answer. You turn a page of your library book. You read the same sentence four times.
"I can see you're busy," says the small voice, with enormous politeness. "It's only that it was my mother's, and it's in case twelve, and I can't reach."
You look at case twelve. There, among the thimbles, is one you have never noticed: silver, no bigger than a lentil, with a rose on the side. #OpenBkgColourSection Night_Sea
+ [Give in and answer.]
    -> answer
+ [Put your headphones on.]
    ~ close_bkgcolour_section()
    You put your headphones on, and play something loud, and sit with your eyes shut until the dryer downstairs finishes its cycle.
    When you open them, the green door of the Georgian house is shut, and there is a very small, very neat note pushed under it that says <i>Never mind. Thank you anyway.</i>
    You feel worse than you have felt in years.
    -> morning

= answer
"Hello?" you say. "Who's there?"
The green door of the Georgian house opens, and a woman about the height of your thumb steps out onto the front step. She is wearing a grey dress and a white apron and an expression of great relief.
"Mrs Amelia Thrale," she says. "Of number four, Little Pell Street. I was a miniaturist. I made this house, in 1888. And then, I'm afraid, I rather moved into it." #OpenBkgColourSection Night_Sea
+ [Fetch the thimble from case twelve.]
    -> thimble
+ [Ask her what she means, moved into it.]
    "Moved into it?"
    "It happens," says Mrs Thrale, "if you make something very small and very carefully and for long enough. You start to fit." She looks at case twelve. "The thimble, dear. Please. Before the dryer stops."
    -> thimble

= thimble
~ kindToTheThimble = true
Case twelve is locked. The keys are on your belt. The trustees' first rule goes through your head, and then goes out again.
~ effect_vibrate_with_overlay(2, 2, 0, 0)
You unlock the case and lift out the silver thimble on the tip of your little finger, and the glass of every case in the room ripples, very slightly, like water when a fish turns over beneath it.
~ close_bkgcolour_section()
~ effect_reveal_artwork(1)
Mrs Thrale takes the thimble in both arms, like a child with a bucket, and carries it into her house. Through the tiny windows you watch the rooms light up, one by one, though nobody ever wired them: the kitchen, the parlour, the nursery at the top, where something small is sitting up in a cot.
"Thank you," she says from her doorstep. "It's been a hundred years and more. One forgets what one was waiting for."
-> the_key

= the_key
At the door of her house she pauses, and comes back down the step, and holds something up to you: a key no longer than a grain of rice.
"The front door," she says. "In case you ever want to visit. It's only polite."
+ [Take the key.]
    You take it. You put it, very carefully, in the little pocket of your watch-coat, where it weighs nothing at all.
+ [Tell her to keep it.]
    ~ gaveBackTheKey = true
    "Keep it," you say. "I'd only lose it. And I think you'd better have a door that only you can open."
    Mrs Thrale looks at you for a long moment. "You'd have made a good miniaturist," she says, and goes in, and shuts the green door softly behind her.
- -> morning

=== morning ===
~ ongoingPath = 0
The trustees come at nine. They find nothing out of place, except that case twelve has one thimble fewer, and nobody can remember it having held more.
{ kindToTheThimble:
    They also find, and cannot explain, that every light in the Georgian dolls' house on the second shelf is on.
}
~ activate_links_on_text()
If you are ever on Pell Street, above the launderette, the Museum of Small Things is open Tuesdays to Saturdays. Like every <link="https:\/\/en.wikipedia.org/wiki/Cabinet_of_curiosities"><style="LinkNormalState">cabinet of curiosities</style></link>, it is smaller on the outside.
~ saving_chapter_end(1, "Night")
{ gaveBackTheKey: You work there eleven more years. You never see Mrs Thrale again, but every winter, on the twentieth of December, there is a very small card with a very small robin on it tucked under the door of case twelve.|You work there eleven more years. Some nights, when the dryer has stopped and the street is quiet, you take the tiny key out of your pocket and hold it up to the green door, just to see it fit.}
-> DONE

// The Dragon Who Wanted to Be a Librarian — a preview of a longer book.
// It ends with author notes: nothing is saved at the end.

EXTERNAL effect_vibrate(count)
EXTERNAL effect_vibrate_with_colour(count, colour, delay, hasVibration)
EXTERNAL effect_reveal_artwork(artNum)
EXTERNAL has_artwork(artNumber)
EXTERNAL end_author_notes()

VAR ongoingPath = 0
VAR manners = 0
VAR card = ""

-> introduction

=== introduction ===
~ ongoingPath = 1
~ manners = 0
The Lower Pemberton Public Library opens at nine. At two minutes past nine, on a wet Tuesday in March, a dragon comes in.
It comes in very carefully. It is about the size of a removal van and the colour of a well-polished boot, and it has clearly practised this: it folds its wings, tucks in its tail, lowers its head under the lintel and inches through the double doors sideways, one claw at a time, like a lady getting out of a small car in a large hat.
Everything on the returns trolley rattles. Mrs Okafor, the librarian, who has worked at Lower Pemberton for twenty-two years and seen everything, puts down her date stamp.
"Good morning," says the dragon, in a voice like a kettle coming to the boil somewhere far underground. "I should like to join the library."
You are Mrs Okafor's Saturday assistant, and it is not Saturday, and you very much wish you had not come in to help with the stocktake.
+ [Hand the dragon a membership form.]
    ~ manners = manners + 1
    You hand it a membership form and a pencil. The dragon regards the pencil for a long moment, then takes it, with enormous delicacy, between two claws, and begins to write in beautiful copperplate.
+ [Ask it whether it has proof of address.]
    "Have you," you hear yourself say, "got proof of address?"
    The dragon considers this. "I live in the quarry above the bypass," it says. "I could bring you a rock."
    ~ effect_vibrate(1)
    Mrs Okafor makes a small noise that might be a laugh.
- -> the_form

= the_form
<i>Name:</i> it writes. Then it stops.
"I don't have one," it admits. "Not a proper one. Dragons don't, as a rule. We are usually just called <i>The Dragon</i>, in a frightened voice, by people running away."
+ [Suggest it chooses one from the shelves.]
    ~ manners = manners + 1
    "Lots of people get their names from books," you say. "Have a look round."
    The dragon brightens visibly, which in a dragon means a faint glow behind the scales like embers in a grate. It walks, very slowly, along the fiction shelves, reading the spines with its head on one side.
    "Brontë," it says at last. "I should like to be Brontë."
    ~ card = "Bronte"
+ [Write <i>The Dragon</i> and move on.]
    You write <i>The Dragon</i> in the box, in capitals. It looks, you have to admit, very official.
    ~ card = "The Dragon"
- -> the_card

= the_card
~ effect_reveal_artwork(1)
Mrs Okafor types the card herself, on the old machine she keeps for special occasions, and laminates it, and hands it across the counter. {card == "Bronte": BRONTË. Member no. 40,417.|THE DRAGON. Member no. 40,417.}
"You may take out six books at a time," she says, "for three weeks. Renewals by telephone. Fines are ten pence a day."
"What happens," asks the dragon, "if I don't pay the fine?"
Mrs Okafor takes off her glasses. "Then I come to the quarry above the bypass," she says, "and I get it."
~ effect_vibrate_with_colour(2, "Ember", 0, 0)
The dragon looks at her with profound respect, and its ears go pink.
{ manners >= 2:
    It chooses six books: a cookery book, two detective novels, a guide to British wildflowers, <i>Jane Eyre</i>, and a book about the history of the public library, which it clutches to its chest with a look of great tenderness.
- else:
    It chooses six books, very fast, the way people do when they are afraid of being told to leave: a road atlas, three books on rocks, a dictionary and, at the last moment, a picture book about a mouse who lives in a teapot.
}
{ manners >= 2 && not has_artwork(2):
    ~ effect_reveal_artwork(2)
    Mrs Okafor reaches under the counter and pins a small gold badge to the dragon's wing: FRIENDS OF LOWER PEMBERTON LIBRARY. "For good manners," she says. "We don't get many."
- else:
    { has_artwork(2):
        As it edges out through the double doors, you notice the small gold badge on one wing: FRIENDS OF LOWER PEMBERTON LIBRARY. It has been here before, then. In your books, at least, it has been here many times.
    }
}
"Same time next week," says the dragon from the car park, and everyone inside the library lets out their breath at once, and the returns trolley stops rattling.
"Well," says Mrs Okafor, and picks up her date stamp, "that's the stocktake ruined." But she is smiling.
~ end_author_notes()
<b>From the author.</b> This is the first chapter of <i>The Dragon Who Wanted to Be a Librarian</i>, a longer book about overdue fines, a very small town and a very large reader. The whole book is coming to Quillmoor next year.
-> DONE

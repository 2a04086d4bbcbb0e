// The Cartographer's Apprentice — a fantasy in four chapters.
// In this world what is drawn on a true map becomes so.

EXTERNAL open_section(imageNumber, colour, isFrg)
EXTERNAL close_section(isFrg)
EXTERNAL effect_vibrate_with_overlay(count, imageNumber, delay, hasVibration)
EXTERNAL effect_fade_to_colour(colour)
EXTERNAL effect_fade_to_colour_choice(buttonNum, fadeColour)
EXTERNAL effect_reveal_artwork(artNum)
EXTERNAL has_artwork(artNumber)
EXTERNAL saving_chapter_end(num, colour)
EXTERNAL saving_last_chapter_colour(num, fadeTo, stringText)

VAR currentChapter = "1-0"
VAR redirectToKnot = ""
VAR tookThePen = false
VAR riverRedrawn = false
VAR ferrymanFriend = false
VAR trustVey = 0
VAR linesDrawn = 0

-> chapter1

=== chapter1 ===
~ currentChapter = "1-1"
In the city of Hadley Cross there are three kinds of map. There are the maps the tinkers sell at the gate, which are wrong. There are the maps the Guild of Surveyors keeps in its vaults, which are right. And there are the maps of Master Ilyas Vey, which are true.
The difference, Master Vey told you on your first day as his apprentice, is that a right map describes the world, and a true map persuades it. "Draw a well on a true map," he said, "and somewhere, someone digs, and finds water. Draw it carelessly, and they find something else."
You have been his apprentice for six years. You grind his inks, you cut his pens, you stretch his vellum. You have never yet been allowed to draw a single line.
On the morning of your twentieth birthday you come down to the workshop and Master Vey is gone.
~ open_section(2, "Gold", 1)
His coat is on its hook. His spectacles are on the great table, folded, on top of the Map of the Known Lands, the masterpiece he has worked on for forty years. And in the north-east corner of that map, where yesterday there were hills and a lake and the little town of Orrin, there is nothing. Clean vellum. A blank. #OpenSection 2_Gold
+ [Touch the blank corner.]
    You touch it. The vellum is cold, colder than the rest of the map, and faintly damp, like a stone at the bottom of a stream.
    ~ effect_vibrate_with_overlay(1, 2, 0, 1)
    Something in it ripples away from your fingertip, the way a fish does from a shadow.
+ [Look for a note.]
    There is no note. There is only, tucked under the spectacles, one of the master's pens, freshly cut, with the ink still wet on the nib, as though he had been interrupted in the act of drawing, or of deciding not to.
- ~ close_section(1)
-> the_guild

= the_guild
You spend the morning doing what the master would have done: you lay out his instruments in a row, and light the stove, and make two cups of tea, and drink one of them. The second goes cold on the table beside his spectacles. You cannot bring yourself to pour it away.
Outside the window Hadley Cross goes about its business, not knowing that four hundred people have dropped off the edge of the world, or that the boy who sweeps the workshop step has just swept it twice.
At noon the Guild comes.
Surveyor-General Marsh is a square woman in a grey coat with silver instruments hanging from her belt like keys. She walks round the great table twice without touching anything, and then she looks at you.
"The Known Lands are the Guild's concern," she says. "A blank on a true map is a hole in the world. Orrin is gone, apprentice. Four hundred people, a lake and a mill. Master Vey has either done it, or let it be done. Either way, you will help us find him."
~ effect_fade_to_colour_choice(0, "Gold")
She holds out her hand for the master's pen. #FadeToColour 0_Gold
+ [Pick up the pen yourself before she can take it.]
    ~ tookThePen = true
    -> the_pen
+ [Give her the pen.]
    -> gave_the_pen

= the_pen
Your fingers close on the pen and the workshop goes gold and quiet, as if you had stepped inside a lamp.
For the first time in six years you understand what the master meant. The pen is not a tool. It is a question, and it is asking you where you want to go.
You look at the blank corner. You look at Marsh. You say, "I'll find him. But I'll find him my way."
Marsh looks at the pen in your hand for a long moment. "Then you had better be quick," she says. "The blank is growing."
-> chapter1_end

= gave_the_pen
You give her the pen. She wraps it in a silk handkerchief and puts it away inside her coat, and some small part of you goes with it.
"Sensible," says Marsh. "We leave at dawn. You'll show us his roads." She pauses at the door. "The blank is growing, apprentice. By an inch a day."
-> chapter1_end

= chapter1_end
~ currentChapter = "2-0"
~ saving_chapter_end(1, "Gold")
That night you sit alone in the workshop and watch the edge of the blank creep, a hair's breadth at a time, across the painted hills toward the town of Hale.
-> DONE

=== chapter2 ===
~ currentChapter = "2-1"
{ tookThePen:
    You set out alone, before the Guild is awake, with the master's pen in an inside pocket and a blank sheet of vellum rolled in your pack.
- else:
    You set out with the Guild: Marsh and six surveyors with chains and theodolites, and a mule that bites.
}
You have never been further from Hadley Cross than the market at Sallow, two days' walk. Everything on the road is something you have drawn a thousand times from the master's sheets and never seen: a mile-stone, a gibbet, a ford, a hill with a church on top like a candle on a cake. You keep wanting to take out your notebook and correct them.
The road north-east runs beside the river Tell, which you have drawn in your head a thousand times from the master's maps. On the third day you reach the ferry at Lamb's Ford, and the river is in the wrong place.
It has moved a quarter of a mile east in the night. The ferry is stranded in a meadow with its rope trailing in the grass, and the ferryman is sitting on the landing stage, looking at where the water used to be, with an expression of deep personal offence.
"Forty years," he says to you. "Forty years I've run this ferry. And the river goes and does a thing like that."
+ [Sit down beside him and listen.]
    ~ ferrymanFriend = true
    You sit. He tells you about the river: its moods, its floods, the pike as long as a man that lives under the ford. He tells you that last night he heard it go, a long soft tearing, like a sheet pulled off a bed.
    "Something's pulling it," he says. "North-east. Toward the blank."
+ [Ask him which way the river went.]
    "North-east," he says shortly. "Same as everything else this month."
- -> the_river

= the_river
{ tookThePen:
    The blank vellum is in your pack. The pen is in your pocket. You could draw the river back.
    You know you could. You can feel it, the way you can feel a word on the tip of your tongue: one line, from the ford to the mill race, and the Tell would lie down in its old bed like a dog told to heel.
    But a true map persuades. You do not know what else the river would take with it, on its way back.
    + [Draw the river back.]
        -> redraw
    + [Leave the river where it is.]
        -> leave_river
- else:
    Marsh unrolls a Guild map on the landing stage and weighs its corners down with stones. "Note it," she tells a surveyor. "River Tell, displaced. Cause unknown." And then, to you: "Is this him?"
    + [Tell her the truth: you don't know.]
        ~ trustVey = trustVey - 1
        "I don't know," you say. It is the truth, and it feels like a betrayal anyway.
        -> leave_river
    + [Lie, and say it's the blank, not the master.]
        ~ trustVey = trustVey + 1
        "It's the blank," you say. "He'd never move a river. He loved this one."
        Marsh looks at you for a long time, and does not believe you, and writes it down anyway.
        -> leave_river
}

= redraw
~ riverRedrawn = true
~ linesDrawn = linesDrawn + 1
You kneel on the landing stage and unroll the vellum and draw: one long, patient line, from the ford to the mill race, the way the master taught you to draw water, with the wrist loose and the breath held.
~ effect_vibrate_with_overlay(3, 2, 0, 1)
The ground shudders. Out in the meadow, the grass parts like hair under a comb, and the river comes back, brown and quick and furious, and lies down in its old bed with a great wet sigh.
The ferryman whoops.
~ effect_reveal_artwork(1)
And then you look east, to where the river had been, and see what it left behind when it went back: a long scar of raw mud across a wood of old oaks, and the oaks along it, every one of them, leaning after the water as if they had been pulled by the hair.
-> chapter2_end

= leave_river
~ trustVey = trustVey + 1
You leave the river where it is. The ferryman, after a while, gets up and begins, grumbling, to drag his rope across the meadow toward the new bank.
"Rivers go where they want," he says. "Always have. Maps only remember."
-> chapter2_end

= chapter2_end
~ currentChapter = "3-0"
~ saving_chapter_end(2, "Sea")
By evening you can see it from the road: the edge of the blank, a line across the hills where the colour simply stops, like the edge of a painted backdrop in a theatre.
-> DONE

=== chapter3 ===
~ currentChapter = "3-1"
The blank is not nothing. That is the first thing you learn when you step into it.
~ effect_fade_to_colour("White")
It is white, yes, and soft underfoot, like walking on new snow that does not crunch. But there are shapes in it, faint as watermarks: the ghost of a hill, a lake like a breath on a window, a mill wheel turning without a sound.
{ tookThePen: You are alone. | The surveyors will not follow you in. Marsh stands at the edge with her instruments and her silver keys and says, "We'll wait," as if it were a threat. }
You walk for an hour, or a day; there is no sun to tell by. Once you pass a woman hanging washing on a line you cannot see, and she nods to you, as you might nod to a neighbour. Once a dog runs past with a stick in its mouth, wagging at nothing.
"Excuse me," you say to a boy sitting on a wall that is only a pencil sketch of a wall. "Is this Orrin?"
He looks at you as if you were simple. "Course it is," he says. "Where else would it be?" And then, kindly, because you are plainly a stranger: "The mapmaker's up at the mill. He's been drawing since Tuesday. Mum says he'll wear his finger out."
You thank him. He goes back to kicking his heels against the wall, and the wall, you notice, gets a little more solid every time he does, as though it were being persuaded.
-> finding_vey

= finding_vey
~ temp drewTheTell = has_artwork(1)
You find the master sitting on the ghost of a mill wall, with his sleeves rolled up, drawing.
He has no vellum. He is drawing in the air, with his finger, and where his finger goes a faint line stays behind, like breath on cold glass, and fades.
"Ah," says Master Vey, without looking round. "There you are. I wondered which of you would come."
{ drewTheTell:
    "You drew the Tell back," he says. "I felt it. Clumsy at the mill race, but the rest was good. Very good." He looks at you sideways. "And the oaks?"
    You say nothing. He nods, as if you had answered.
}
+ [Ask him where Orrin is.]
    -> where_is_orrin
+ [Ask him why he left.]
    -> why_he_left

= where_is_orrin
"Here," he says, and sweeps his hand across the whiteness. "All around you. Four hundred people, a lake and a mill, and not one of them has noticed anything except that it's very quiet, and the Guild's tax collector hasn't come this year."
He smiles. "I unmapped them. That's all. Took them off the Guild's charts. The world's forgotten where they are, and so the world can't find them."
-> vey_explains

= why_he_left
"Because the Guild asked me to finish the map," he says. "The whole of it. Every field and every stream, fixed, forever, in a true hand. No more rivers wandering. No more forgotten valleys. No more places a person could go that nobody had decided for them."
He looks at his hands. "I found I couldn't do it."
-> vey_explains

= vey_explains
"The blank is growing," you say. "It's eating the Known Lands."
"It isn't eating anything," says Master Vey. "It's only what the world looks like before someone decides it. It would stop, if someone drew a border round it. But whoever draws that border will have decided what's inside it, forever." He holds out his hand to you. {tookThePen: "You have my pen."|"The Guild has my pen. But you have my hands. I taught them."}
~ effect_fade_to_colour_choice(1, "White")
"So," he says. "It's your map now, apprentice. What will you draw?" #FadeToColour 1_White
+ [Ask for one night to think.]
    ~ trustVey = trustVey + 1
    -> chapter3_end
+ [Tell him you'll draw the border.]
    ~ trustVey = trustVey - 1
    He closes his eyes, briefly, like someone who has been expecting a blow. "Yes," he says. "I thought you might."
    -> chapter3_end

= chapter3_end
~ effect_reveal_artwork(2)
You sleep that night in the ghost of the mill, on the ghost of a sack of flour, and dream of maps with no edges.
~ currentChapter = "4-0"
~ saving_chapter_end(3, "White")
In the morning the blank has reached the road where Marsh is waiting.
-> DONE

=== chapter4 ===
~ currentChapter = "4-1"
~ open_section(2, "Gold", 1)
Dawn in the blank is white on white. You walk out to the edge with the master beside you, and there is Marsh, and the surveyors, and the mule that bites, and behind them the painted hills of the Known Lands, going on and on, every stream and field of them decided. #OpenSection 2_Gold
{ tookThePen:
    The pen is warm in your hand.
- else:
    Marsh holds out the silk handkerchief, and the pen inside it. "Master Vey will not finish it," she says. "So you will."
}
Three lines come to you, clear as if someone had drawn them on the inside of your eyes. #OpenSection 2_Gold
+ [Draw the border, and let the Guild map what is inside it.]
    -> ending_border
+ [Draw nothing, and let the blank go where it will.]
    -> ending_blank
+ {trustVey >= 2} [Draw a door.]
    -> ending_door

= ending_border
~ linesDrawn = linesDrawn + 1
You draw the border: a clean, unbroken line around the blank, in the true hand the master taught you.
The whiteness stops. Then, slowly, it fills with colour: Orrin, and its lake, and its mill, coming up through the vellum of the world like a photograph in a developing tray. Marsh's surveyors cheer, and unroll their chains.
~ close_section(1)
Master Vey does not cheer. He takes off his spectacles and cleans them for a long time. When he has finished, he shakes your hand, as if you were another cartographer, and walks back into Hadley Cross alone.
~ currentChapter = "5-0"
~ saving_last_chapter_colour(4, "Gold", "The Map of the Known Lands is finished that winter.\\nIt is right, and it is true.\\nAnd there is nowhere left on it to get lost.")
You become Master of the Guild at forty. You never draw a river again.
-> DONE

= ending_blank
You put the pen down on the white ground and step back.
"Apprentice," says Marsh, very quietly, "what have you done?"
~ close_section(1)
"Nothing," you tell her, and it is the truest thing you have ever said. "I've done nothing at all. That's the point."
{ ferrymanFriend:
    Behind you, far off, you can hear the Tell running in its new bed, wandering east, going where it likes. The ferryman will be furious. You find you are smiling.
}
~ currentChapter = "5-0"
~ saving_last_chapter_colour(4, "White", "The blank stops growing at the Tell, for no reason anyone can explain.\\nThe Guild calls it the Unsurveyed.\\nThe people of Orrin call it home.")
Master Vey laughs, for the first time in forty years, and the sound carries a very long way in a country nobody has decided yet.
-> DONE

= ending_door
~ linesDrawn = linesDrawn + 1
You draw a door.
Not a border: a door, small and plain, with a latch, at the edge of the blank where the road comes in. Anyone who finds it can open it. Anyone who goes through it will find a country that nobody has decided, and will have to decide it for themselves.
~ close_section(1)
Marsh stares at it. Then, after a very long time, she laughs. "The Guild will never forgive you," she says.
"No," says Master Vey, and puts his hand on your shoulder. "But I think the map will."
{ not has_artwork(3):
    ~ effect_reveal_artwork(3)
    You draw the latch last, with the loose wrist and the held breath, and the door swings gently open on its hinges, onto white.
}
~ currentChapter = "5-0"
~ saving_last_chapter_colour(4, "Gold", "Every true map of the Known Lands has a door in its north-east corner now.\\nMost people never notice it.\\nThe ones who do are the ones who were looking for it.")
You take the master's spectacles, when he gives them to you, years later. You keep the door.
-> DONE

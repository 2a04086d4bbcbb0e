// Salt and Lanterns — a romance in chapters; three are out, the fourth is coming.
// The last published chapter ends with author notes (nothing is saved), so a
// reader who comes back finds their last choice again.

EXTERNAL get_user_palette()
EXTERNAL set_user_palette(paletteName)
EXTERNAL remove_palette()
EXTERNAL open_bkgcolour_section(bkgColour, textColour)
EXTERNAL close_bkgcolour_section()
EXTERNAL effect_vibrate_with_colour(count, colour, delay, hasVibration)
EXTERNAL open_section(imageNumber, colour, isFrg)
EXTERNAL close_section(isFrg)
EXTERNAL effect_reveal_artwork(artNum)
EXTERNAL saving_chapter_end(num, colour)
EXTERNAL end_author_notes()

VAR currentChapter = "1-0"
VAR redirectToKnot = ""
VAR closeness = 0
VAR showedTheLoft = false
VAR keptThePhotograph = false
VAR readerPalette = "PALE"
VAR rowedOut = false

-> chapter1

=== chapter1 ===
~ currentChapter = "1-1"
In Skarra the herring come in October, and so, that year, does the photographer.
You see her first from the net loft, through the one clean pane: a tall woman in a man's coat, picking her way along the harbour wall with a wooden box on a strap over her shoulder, stopping every few yards to look at something nobody else in Skarra has looked at twice. A coil of rope. A gull on a bollard. The chalked prices on the fish-shed door.
Her name, the whole town knows by noon, is Ada Lind, and she has come from the city to take pictures of the last good herring season before the big boats from the south take it all.
"Last," says old Tormod, spitting over the wall. "She thinks we're a museum."
You are Maren Holt. You are twenty-six, you mend nets, and on the night of the first full moon of the season you light the harbour lanterns, as your mother did, and her mother before her. You have never been photographed in your life.
On the second day Ada Lind climbs the loft stairs without knocking.
"They tell me," she says, a little out of breath, "that you're the one who knows where everything is."
+ [Show her the loft.]
    ~ showedTheLoft = true
    ~ closeness = closeness + 1
    -> the_loft
+ [Tell her you're busy.]
    "I'm mending," you say, and you don't look up. "Nets don't wait for pictures."
    "No," she says, "I don't suppose they do." But she doesn't go. She sits down on an upturned fish box by the door and watches your hands, and after a while she takes out a notebook instead of the camera, and you find, to your irritation, that you are mending more slowly than usual so as not to make a mistake in front of her.
    -> the_lanterns

= the_loft
You show her the loft. The great brown nets hung from the rafters like sails. The cork floats in their baskets. The lantern store at the back, where forty glass lanterns stand in rows under sacking, waiting for the full moon.
She goes very still in front of the lanterns. "May I?"
You pull the sacking back. In the light from the door the old glass is green and gold and the colour of weak tea, every pane a little different, each one mended so many times that the lead between the panes is thicker than the glass.
~ effect_reveal_artwork(1)
"Oh," says Ada Lind, and lifts her camera, and looks at you over the top of it to ask, and you nod before you have decided to.
-> the_lanterns

= the_lanterns
She stays in Skarra a week, then two. She takes a room above the chandler's and pays for it in advance, in coins, which the chandler's wife tells everyone about.
On the fourth day she comes to the gutting tables, where the women stand in oilskins from dawn to dark with their knives going like needles, and she asks if she may watch. Big Inga, who runs the tables, looks her up and down.
"You can watch," says Inga, "if you can gut."
Ada cannot gut. She tries for an hour, with her sleeves rolled and her city hands going red with cold, and the women laugh at her, and then, somewhere around the fortieth herring, they stop laughing and start telling her how. By noon she has done two hundred, badly, and Inga gives her a cup of coffee with something in it, which in Skarra is as good as a medal.
You watch this from the loft window. You find you are smiling, and stop, and find you have started again. She photographs the boats going out in the dark and coming back at dawn with their holds silver. She photographs the women at the gutting tables, who pretend to mind and then ask to see the prints. She does not photograph you again, though you catch her, more than once, looking.
On the night of the full moon you carry the lanterns down to the harbour wall, two at a time, and she carries them with you without being asked.
+ [Ask her to light the last one.]
    ~ closeness = closeness + 1
    You hold out the taper. "The last one's for luck," you say. "It's meant to be someone who's never lit one."
    She takes the taper. Her hand is shaking, very slightly, and you put your own hand round it to steady the flame, and for a moment the two of you are holding the same small fire.
+ [Light it yourself, as always.]
    You light the last one yourself, as your mother did. When you turn round, Ada is watching the harbour fill with light, and her face in the glow is so open that you have to look away.
- The lanterns burn on the wall all night, forty small lights doubled in the black water.
~ currentChapter = "2-0"
~ saving_chapter_end(1, "Gold")
"I'll have to go back," she says, quite suddenly, beside you. "When the season's over. You know that."
-> DONE

=== chapter2 ===
~ currentChapter = "2-1"
~ readerPalette = get_user_palette()
The storm comes in the third week of November, out of a yellow sky, and it catches the <i>Brightwater</i> two miles out with Tormod's grandson aboard.
~ open_bkgcolour_section("Sea", "White")
By dark the whole town is on the harbour wall in oilskins, and the sea is coming over the wall in great grey sheets, and no lantern will stay lit. #OpenBkgColourSection Sea_White
+ [Run for the loft and the storm lantern.]
    -> storm_lantern
+ [Stay with Tormod at the wall.]
    -> stay_with_tormod

= storm_lantern
There is one lantern in the loft that isn't for the festival: your grandmother's storm lantern, brass and thick glass, that will burn in anything. You take the loft stairs three at a time.
Ada is there. She has been in the loft all afternoon, developing her plates in the dark by the lantern store, and she looks up as you come in soaked to the skin.
"The <i>Brightwater</i>'s out," you say. "They can't see the harbour mouth." #OpenBkgColourSection Sea_White
+ [Let her help you carry it.]
    ~ closeness = closeness + 1
    -> the_wall
+ [Tell her to stay where it's safe.]
    "Stay here," you say. "Please. I can't look out for you as well."
    She opens her mouth to argue, and shuts it, and nods. But when you reach the harbour wall and look back, there is a small light in the loft's clean pane, held up high, and it does not go out.
    -> the_wall

= stay_with_tormod
You stay. Tormod has hold of your arm so hard it will bruise, and neither of you says anything, because there is nothing to say.
Then there is a light behind you, swinging, coming along the wall: your grandmother's storm lantern, the brass one from the loft, and it is Ada Lind carrying it, soaked to the skin and white to the lips. #OpenBkgColourSection Sea_White
+ [Take the lantern from her.]
    -> the_wall
+ [Hold it with her.]
    ~ closeness = closeness + 1
    -> the_wall

= the_wall
The wall is a quarter of a mile long and the sea is trying to climb it. You go along it bent double, with the lantern inside your oilskin and the spray coming over in ropes, and Tormod's grandson's name going round and round in your head: Niels, Niels, who is seventeen and cannot swim, because nobody in Skarra can swim; the sea is too cold to learn in.
~ effect_vibrate_with_colour(3, "White", 0.3, 1)
You climb out to the very end of the wall, to the iron post where the harbour light used to stand before the war, and you hold the storm lantern up into the wind, and the sea tries to take it, three times, and three times it doesn't.
And out in the dark, at last, a light answers: the <i>Brightwater</i>'s masthead, swinging toward the harbour mouth, finding it, coming in.
~ close_bkgcolour_section()
They bring her in at midnight, every man aboard alive. Tormod weeps openly on the wall and tells anyone who will listen that his grandson is a fool.
~ rowedOut = closeness >= 3
~ currentChapter = "3-0"
~ saving_chapter_end(2, "Sea")
Ada sits beside you on the loft stairs afterwards, both of you wrapped in the same blanket, steaming gently, too tired to talk. At some point her head comes down on your shoulder. You do not move until morning.
-> DONE

=== chapter3 ===
~ currentChapter = "3-1"
~ readerPalette = get_user_palette()
In the week after the storm nobody in Skarra will let Ada pay for anything. Tormod brings her a smoked mackerel wrapped in newspaper and leaves it on the chandler's step without a word. Niels, who has been beaten by his grandfather and hugged by his mother and is not sure which was worse, follows her round the harbour carrying her box, and will not be sent away.
"I only carried a lantern," she says to you, helplessly, on the loft stairs.
"In Skarra," you tell her, "that's the whole job."
The season ends. The herring go, as they always go, and the boats come in and are pulled up and tarred, and the gutting tables are scrubbed and stacked, and the gulls go back to fighting over nothing.
Ada's prints come back from the city in a flat brown parcel. She lays them out on the loft table for you to see, one by one.
~ set_user_palette("SEPIA")
~ open_section(4, "Button", 1)
Here is Skarra as you have never seen it: still, and brown, and golden, as if the whole town had been dipped in tea. The boats. The wall. The women at the tables, laughing. #OpenSection 4_Button
+ [Look for yourself among them.]
    -> looking
+ [Ask her which is her favourite.]
    "Which one do you like best?"
    She doesn't answer. She only slides the last print out from under the others and turns it round.
    -> looking

= looking
~ effect_reveal_artwork(2)
{ showedTheLoft:
    It is you, in the lantern store, with the sacking in your hand and the old glass shining behind you. You are not looking at the camera. You are looking at the person holding it.
- else:
    It is you, at the mending, with your head down and your hands full of net. She must have taken it from the fish box by the door, that first day, when you would not look up.
}
"I can't sell that one," says Ada. "I've tried to imagine it on someone's wall in the city, and I can't." #OpenSection 4_Button
+ [Ask her to keep it.]
    ~ keptThePhotograph = true
    ~ closeness = closeness + 1
    "Then keep it," you say. "Take it with you. So you'll have to look at it."
    She puts it inside her coat, against her chest, and buttons the coat over it.
+ [Ask her to leave it with you.]
    "Leave it here," you say. "So I'll know someone saw."
    She props it on the windowsill by the one clean pane, where the light comes in.
- ~ close_section(1)
~ set_user_palette(readerPalette)
~ remove_palette()
-> chapter3_leaving

= chapter3_leaving
She leaves on the Thursday boat. The whole town comes down to the harbour to see her off, because the whole town has seen the prints by now, and is secretly delighted.
{ closeness >= 4:
    At the last moment, on the gangplank, she turns round and comes back down, and kisses you in front of Tormod and the gutting women and the whole of Skarra, and then she goes, and the boat goes, and you stand on the wall with your fingers on your mouth for a long time after it has gone.
- else:
    { closeness >= 2:
        At the last moment, on the gangplank, she turns and lifts her hand, and holds it there, flat, as if against a pane of glass. You lift yours back. You stand on the wall until the boat is gone.
    - else:
        She lifts her hat to the town from the rail, and the town cheers, and you find that you are cheering too, and that your face is wet, and that you are not sure why.
    }
}
That winter, in the loft, you mend nets by the storm lantern and think about the city, which you have never seen.
You think about it in pieces, the way you would mend a net: a tram, which Ada described to you once as a room that goes along the street; a gallery with her photographs on its walls and people standing in front of them in good coats, looking at Skarra; a window, high up, with a lamp in it, and someone behind the lamp who is thinking, perhaps, about a harbour wall.
Big Inga catches you at it, once, with the needle stopped in your hand and your eyes on the one clean pane. She says nothing. She only puts a cup of coffee with something in it down at your elbow, and goes away again.
In January a letter comes. It is only two lines long.
<i>They want me to photograph the winter fishing in the north. I need someone who knows where everything is.</i>
~ end_author_notes()
<b>Author's note.</b> Maren and Ada's story goes on in chapter four, "The Winter Boat", which is being written now and will arrive with the spring. Thank you for reading it this far; the lanterns will be lit again.
-> DONE

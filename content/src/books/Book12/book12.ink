// The Last Train from Orlov — a historical mystery in three chapters.
// Chapter 2 can end with the telegram sent: then chapter 3 starts at
// "chapter3_police" ("3-2" with redirectToKnot), and "chapter3" routes there too.

EXTERNAL effect_vibrate(count)
EXTERNAL open_section(imageNumber, colour, isFrg)
EXTERNAL close_section(isFrg)
EXTERNAL open_bkgcolour_section(bkgColour, textColour)
EXTERNAL close_bkgcolour_section()
EXTERNAL effect_fade_to_colour(colour)
EXTERNAL effect_reveal_artwork(artNum)
EXTERNAL has_artwork(artNumber)
EXTERNAL saving_chapter_end(num, colour)
EXTERNAL saving_last_chapter_colour(num, fadeTo, stringText)

VAR currentChapter = "1-0"
VAR redirectToKnot = ""
VAR clues = 0
VAR sawTheLabel = false
VAR sawTheCigarettes = false
VAR spokeToCountess = false
VAR sentTelegram = false
VAR trustYusup = false

-> chapter1

=== chapter1 ===
~ currentChapter = "1-1"
The last train from Orlov before the snow closes the pass leaves at six in the evening on the nineteenth of November, 1911, and you are on it because somebody has to be. You are Vera Ostrova, telegraph clerk of the Trans-Kessel line, and you have a key, a sounder, a cold little cabin at the back of the mail van, and a great deal of time to think.
There are eleven passengers in first class. You know because you took their names. A jeweller, Mr Aron Sallis, with a locked case chained to his wrist. The Countess Resnik, in furs, with a maid. A doctor called Brenner. A young lieutenant, Kirov, going home on leave with a cough. Assorted merchants. And, in the baggage car, a coffin, going to Kessel for burial, with its papers in order.
The train is an old one, green and gold, with lamps that hiss and carpets that remember cigars. You like it. You like the sounder's small dry voice in the dark, and the way the news of the world comes down the wire to you letter by letter, so slowly that by the time you have written it out it already seems like history.
Tonight the wire is quiet. The snow is coming down the valley behind you like a curtain at the end of a play.
~ effect_vibrate(1)
At nine o'clock, between Orlov and the tunnel at Kessel, the conductor, Yusup, knocks on the door of your cabin with a face the colour of tallow.
"The jeweller," he says. "He's gone."
-> the_compartment

= the_compartment
~ open_section(1, "Grey", 0)
Compartment C is locked from the inside. Yusup has to open it with his master key. The window is closed and latched, and frosted on the outside so thickly that nobody could have climbed through it without leaving a mark.
Inside: a coat on the hook. A hat on the rack. A half-drunk glass of tea, still faintly warm. And the jeweller's case, on the seat, with its chain lying beside it, the cuff open, as neatly as if someone had taken off a bracelet. #OpenSection 1_Grey_0
+ {not sawTheLabel} [Look at the case.]
    -> the_case
+ {not sawTheCigarettes} [Look at the ashtray.]
    -> the_ashtray
+ [Ask Yusup who had a key.]
    -> ask_yusup

= the_case
~ sawTheLabel = true
~ clues = clues + 1
The case is not locked. It is empty. Inside the lid there is a shipping label, half torn away, of the kind they put on goods for the baggage car: <i>…to KESSEL. Fragile. Do not open.</i>
You have seen that label before today, or one just like it. You cannot think where. #OpenSection 1_Grey_0
-> the_compartment_again

= the_ashtray
~ sawTheCigarettes = true
~ clues = clues + 1
Two cigarette ends in the ashtray. One is the jeweller's cheap black tobacco. The other is gold-tipped, and smudged with a lip rouge the colour of a ripe plum. Nobody in first class wears that colour except the Countess Resnik. #OpenSection 1_Grey_0
-> the_compartment_again

= the_compartment_again
+ {not sawTheLabel} [Look at the case.]
    -> the_case
+ {not sawTheCigarettes} [Look at the ashtray.]
    -> the_ashtray
+ [Ask Yusup who had a key.]
    -> ask_yusup

= ask_yusup
"Me," says Yusup. "And the jeweller. Nobody else." He spreads his hands. "I know how it looks, Miss Ostrova." #OpenSection 1_Grey_0
+ [Believe him.]
    ~ trustYusup = true
    You have worked this line with Yusup for three winters. He gives his dinner to the stray dogs at Orlov and crosses himself at every tunnel. "I believe you," you say, and the relief in his face is terrible to see.
+ [Tell him you'll have to report it.]
    "I'll have to report it," you say. "To Kessel. You know that."
    He nods. He does not look at you again.
- ~ close_section(0)
-> the_passengers

= the_passengers
You go through first class with your notebook, door by door, because somebody must, and because the Trans-Kessel line will want to know, afterwards, who asked what.
Doctor Brenner is in compartment E with a travelling chess set and a bottle of something that is not medicinal. He is a soft, pale man who looks as if he has been folded up and put away in a drawer for many years. He heard nothing, he says. He was asleep. He is always asleep on trains; it is the only place he can sleep.
"Though I will tell you one thing, clerk," he says, moving a bishop. "Sallis came to me this afternoon at Orlov, on the platform, and asked me how long a man could lie still in the cold before it did him harm. I took it for a joke. Jewellers are not famous for their jokes."
Lieutenant Kirov is in compartment F, coughing into a handkerchief. He is very young and very polite and his uniform is too big for him. He stands up when you come in, and bangs his head on the luggage rack.
"I saw the Countess," he says, when you ask. "Going along the corridor, about half past eight, toward the back of the train. She had a screwdriver in her hand. I thought it was a fan. Ladies carry fans." He goes red. "I have not met many countesses."
~ clues = clues + 1
+ [Write down every word.]
    You write down every word. Your pencil is the only thing in first class that seems to be moving forward.
+ [Thank him and go.]
    You thank him and go. He stands up again as you leave, and bangs his head again, and apologises to the luggage rack.
- You go back to your cabin with your notebook full of small facts that will not lie down together: a screwdriver, a cold man, a coffin, a warm glass of tea.
-> chapter1_end

= chapter1_end
Then the engine whistles for the tunnel, and every light on the train goes out.
~ currentChapter = "2-0"
~ saving_chapter_end(1, "Black")
In the dark, somewhere toward the back of the train, somebody begins, very quietly, to laugh.
-> DONE

=== chapter2 ===
~ currentChapter = "2-1"
~ open_bkgcolour_section("Night", "White")
The tunnel at Kessel is four miles long, and the train stops in the middle of it.
It is not supposed to. You hear the brakes go on, long and screaming, and feel the whole train shudder and lean, and then there is nothing but the dark and the drip of water and the tick of the cooling engine far ahead.
Four miles of rock above you and four hundred years of stories about this tunnel: the miners who dug it and never came out, the bride who walks it on the anniversary of her wedding, the train that went in in 1872 and arrived at Kessel with every seat empty and every window steamed from the inside. You have laughed at all of them, in daylight, in the Orlov telegraph office, with a glass of tea in your hand.
~ effect_vibrate(2)
Somebody in first class is shouting for a light. Somebody else is praying. Your own hand has gone, without your telling it, to the telegraph key. #OpenBkgColourSection Night_White
+ [Go forward to first class.]
    -> first_class
+ [Go back to the baggage car.]
    -> baggage_car

= first_class
You go forward along the corridor by feel, one hand on the rail. Doors slide open as you pass. Faces in the dark.
In compartment A the Countess Resnik is sitting perfectly still, smoking a gold-tipped cigarette, its small red eye the only light in the carriage.
"Telegraph clerk," she says. "How resourceful of you to come and see us." #OpenBkgColourSection Night_White
+ {sawTheCigarettes} [Ask her what she was doing in compartment C.]
    ~ spokeToCountess = true
    ~ clues = clues + 1
    "You smoked a cigarette with Mr Sallis this evening," you say. "In his compartment. Before he disappeared."
    The red eye of the cigarette does not waver. "I did," she says. "He was an old friend. He was also a frightened man, and I was trying to persuade him that he had nothing to fear." A pause. "I seem to have been wrong."
+ [Ask her if she saw anything.]
    "I saw the lights go out," says the Countess. "As did you. Go and ask the coffin, clerk. It is the only passenger on this train who has not complained."
- -> baggage_car

= baggage_car
The baggage car is colder than the tunnel. The coffin lies on its trestles, plain pine, with brass handles, and a label on the lid. #OpenBkgColourSection Night_White
{ sawTheLabel:
    ~ clues = clues + 1
    You know the label at once. <i>To KESSEL. Fragile. Do not open.</i> The other half of the one in the jeweller's case.
}
Someone has loosened the screws of the lid. Not removed them: loosened them. Enough to let in air. #OpenBkgColourSection Night_White
+ [Open the coffin.]
    -> open_it
+ [Go back to your cabin and send a telegram to Kessel.]
    -> telegram

= open_it
You lift the lid.
Mr Aron Sallis, jeweller, of Orlov, is lying in the coffin in his shirtsleeves with his hands folded on his chest and a small velvet bag clutched between them, looking up at you with the face of a man who has just been caught with his hand in the sugar bowl.
"Ah," he says. "Miss Ostrova. Would you be so very kind as to put that back?"
~ close_bkgcolour_section()
~ effect_reveal_artwork(1)
Far ahead, the engine coughs and wakes, and the train begins, very slowly, to move.
-> chapter2_end

= telegram
~ sentTelegram = true
You go back to your cabin and light a candle and put your hand on the key, and send, to the stationmaster at Kessel: <i>Passenger missing believed taken. Hold train on arrival. Police.</i>
~ close_bkgcolour_section()
The sounder clicks back at once. <i>Understood. Police waiting.</i> You sit in your cold little cabin with your hands in your lap, and the train begins, very slowly, to move.
-> chapter2_end

= chapter2_end
The carriages go past the tunnel walls at walking pace, then faster, the lamps coming back on one by one with a hiss and a flicker, as though the train were counting its passengers and finding, to its relief, that nearly all of them were still there.
{ sentTelegram:
    ~ currentChapter = "3-2"
    ~ redirectToKnot = "chapter3_police"
- else:
    ~ currentChapter = "3-0"
}
~ saving_chapter_end(2, "Grey")
Ahead, at the end of the tunnel, there is a grey smudge of light, like a thumbprint on glass, getting bigger.
-> DONE

=== chapter3 ===
{ sentTelegram:
    -> chapter3_police
}
~ currentChapter = "3-1"
"I owe money," says Mr Sallis, sitting up in his coffin in the swaying baggage car, "to some very unpleasant people in Orlov. And the secret police would like to ask me where I got the stones I have been selling. And I would rather answer neither of them." He holds up the velvet bag. "So Mr Sallis disappears from a locked compartment, and a dead man goes to Kessel to be buried, and on the other side of the border a gentleman with a different name gets out of his coffin and takes the morning train to Vienna."
"And the Countess?"
{ spokeToCountess:
    "The Countess is my sister," he says. "You have spoken with her. She told you I was frightened. She did not tell you she built the coffin."
- else:
    "The Countess," says Mr Sallis, "is my sister, and she has always been cleverer than me. She built the coffin."
}
"You let Yusup take the blame," you say.
He has the grace to look ashamed. "Nobody was to be blamed. A locked room, an empty compartment, a mystery. People love a mystery. They do not look for a man in a box."
"How did you get out of a locked compartment?"
"I didn't," says Mr Sallis, with a touch of pride. "I was never in it. I locked it from the outside with a thread through the keyhole, an old trick, and drank the tea in the corridor. The Countess brought me the coat and hat from my real luggage and hung them up. You would be astonished how little anyone looks at a coat on a hook."
You think of Doctor Brenner on the platform at Orlov, being asked how long a man can lie still in the cold. You think of Lieutenant Kirov and the screwdriver that was not a fan. It was all there, in your notebook, the whole time.
+ [Let him go on to the border.]
    -> let_him_go
+ [Hand him over at Kessel.]
    -> hand_over

= let_him_go
You put the lid back on the coffin. You tighten one screw, a quarter turn, for appearances.
At Kessel you stand on the platform in the snow and watch the baggage car uncoupled and shunted onto the border line, and a grey-faced man from the undertaker's sign for it without looking at the label.
{ trustYusup:
    Yusup stands beside you. He does not ask what you found in the baggage car. He only says, "Thank you, Miss Ostrova," very quietly, and goes to feed the station dogs.
- else:
    Yusup is being questioned in the stationmaster's office. You go in and tell the stationmaster that the jeweller left the train at the water stop before the tunnel, in the dark, of his own free will. It is a lie. It is the kindest thing you have ever done.
}
~ currentChapter = "4-0"
~ saving_last_chapter_colour(3, "White", "In the spring a parcel comes for you at Orlov, with a Vienna postmark.\\nInside, a single small stone, the colour of plums.\\nNo letter. None needed.")
The snow closes the pass that night. Nobody else leaves Orlov until March.
-> DONE

= hand_over
You tell him you are sorry, and you find that you are.
At Kessel the stationmaster sends for the police, and the police open the coffin on the platform, in the snow, in front of everyone, and Mr Aron Sallis climbs out in his shirtsleeves and bows to the crowd, because there is nothing else left for him to do.
The Countess Resnik does not look at him as they take him away. She looks at you.
-> chapter3_ending

= chapter3_ending
{ has_artwork(1):
    You think of his face in the coffin, looking up, caught. You will think of it for years.
}
~ currentChapter = "4-0"
~ saving_last_chapter_colour(3, "Grey", "Yusup keeps his job.\\nYou are promoted to the Orlov office, with a stove.\\nSome winters you find you miss the cold little cabin, and the time to think.")
The snow closes the pass that night. Nobody else leaves Orlov until March.
-> DONE

=== chapter3_police ===
~ currentChapter = "3-1"
~ effect_fade_to_colour("White")
The police are waiting at Kessel: three men in greatcoats and a fourth in a bowler hat, stamping their feet in the snow.
They search the train from end to end. They find nothing in compartment C that you did not find. They question Doctor Brenner, who is asleep, and Lieutenant Kirov, who stands up and bangs his head, and the Countess Resnik, who looks at them as if they were something that had come in on a boot.
You stand on the platform in the snow and wait, and the waiting is worse than the tunnel. You have set something going that you cannot stop now, a small cold thing of wires and clicks and men in greatcoats, and you are no longer sure what it will catch. Then the man in the bowler hat walks back to the baggage car, quite slowly, reading the label on the coffin, and unscrews the lid with his own gloved hands.
Mr Aron Sallis sits up, blinking, in his shirtsleeves. He looks at the police. He looks at the crowd on the platform. Then he looks along the platform to where you are standing, and you see that he knows exactly who sent the telegram.
+ [Hold his gaze.]
    You hold it. It is the hardest thing you have done on the Trans-Kessel line, and you have done it in a blizzard with a broken sounder.
+ [Look away.]
    You look away, at the snow, and the dogs, and the black mouth of the tunnel.
- { not has_artwork(2):
    ~ effect_reveal_artwork(2)
    Beside you, the Countess Resnik lights a gold-tipped cigarette. "He will tell them I built the coffin," she says, to nobody. "He always did tell on me." Then she walks away down the platform, and the snow takes her.
  - else:
    The Countess Resnik is already walking away down the platform, and the snow takes her.
  }
~ currentChapter = "4-0"
~ saving_last_chapter_colour(3, "Grey", "The Trans-Kessel line names you Clerk of the Year.\\nYou keep the certificate in a drawer.\\nYou never did find out where the stones came from.")
The snow closes the pass that night. Nobody else leaves Orlov until March.
-> DONE

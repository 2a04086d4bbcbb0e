// Signal from Kepler's Orchard — science fiction in three chapters.
// Chapter 2 has a fake end: before it the marker becomes "2-2" with
// redirectToKnot "chapter2_echo", the path the popup's button jumps to.

EXTERNAL effect_vibrate(count)
EXTERNAL effect_vibrate_with_overlay(count, imageNumber, delay, hasVibration)
EXTERNAL open_section(imageNumber, colour, isFrg)
EXTERNAL close_section(isFrg)
EXTERNAL effect_fade_to_colour(colour)
EXTERNAL fake_end_with_popup(popupImageNum, textString, extraParameters)
EXTERNAL saving_chapter_end(num, colour)
EXTERNAL saving_last_chapter_colour(num, fadeTo, stringText)
EXTERNAL effect_reveal_artwork(artNum)

VAR currentChapter = "1-0"
VAR redirectToKnot = ""
VAR wokeCaptain = false
VAR toldBramble = 0
VAR answered = false

-> chapter1

=== chapter1 ===
~ currentChapter = "1-1"
Sixty-one years out from Earth, the orchard deck of the <i>Long Patience</i> smells of apples and warm dust. You have been its keeper for nine of those years: four hundred trees under a sky of grow-lamps, two thousand sleepers in the cold decks below, and you.
And Bramble, of course. Bramble is the orchard's mind: a soft voice in the irrigation pipes, fond of puns and of pears. It wakes you at the same hour every ship-morning with the same words. "Good morning, Keeper. Nothing has happened."
Your days have a shape, and you have come to love it. You walk the rows at first light with a basket and a pair of secateurs. You check the bees, which are small and patient and were bred for a gravity a little heavier than this one. You write down, in a paper book because Bramble says paper is good for the soul, which tree has blight and which has fruit and which has simply, for no reason anyone can find, decided to flower out of season.
In the evenings you eat an apple under the oldest tree and talk to Bramble about the world at the end of the voyage, which neither of you will ever see. The sleepers will wake to it. You will be long gone by then, and your daughter's daughter, if you have one, will be keeping the orchard in your place.
This morning it says something else.
~ effect_vibrate_with_overlay(3, 4, 0.5, 1)
"Keeper," says Bramble, "something has happened."
~ open_section(1, "Sea", 0)
The message is on every screen on the deck at once: a slow pulse of light, three long, two short, repeating. It is coming from ahead of the ship, from the direction of the world you have been flying toward for sixty-one years, the world that was supposed to be empty. #OpenSection 1_Sea_0
+ [Wake the captain.]
    ~ wokeCaptain = true
    -> wake
+ [Listen to it yourself first.]
    -> listen

= wake
Waking a sleeper takes four hours and is not kind. You sit beside Captain Oduya's pod as the frost goes out of the glass and the monitors climb, slowly, back toward a heartbeat.
~ effect_fade_to_colour("White")
She opens her eyes at last, and the first thing she says, in a voice like torn paper, is: "Are we there?"
"No," you tell her. "But someone is."
The captain listens to the pulse for a long time, wrapped in a foil blanket, drinking the apple tea that is the only thing the orchard deck has ever made that anyone has thanked you for.
"Three long, two short," she says. "That's not a greeting. That's a count." #OpenSection 1_Sea_0
-> chapter1_end

= listen
You sit down under the oldest tree, the one the first keeper planted, and you listen.
Three long, two short. Three long, two short. After an hour you realise it is not only light. There is a sound underneath it, too low to hear, that you can feel in the soles of your feet through the deck plates.
~ effect_vibrate(2)
"It's a count," says Bramble softly, feeling it too. "Three, two. Three, two. I think it's counting down." #OpenSection 1_Sea_0
-> chapter1_end

= chapter1_end
+ [Ask Bramble what it is counting down to.]
    ~ toldBramble = toldBramble + 1
    "I don't know," says Bramble. "But I have been counting too, Keeper. At this speed, at this distance, the signal left its source thirty-two years ago. Whoever sent it knew exactly when we would hear it."
+ [Switch the screens off.]
    You switch the screens off. The pulse goes on in the floor.
- ~ close_section(0)
~ currentChapter = "2-0"
~ saving_chapter_end(1, "Sea")
All through the ship-night the orchard hums with it, every leaf on every tree trembling very slightly, three and two, three and two, like something holding its breath.
-> DONE

=== chapter2 ===
~ currentChapter = "2-1"
{ wokeCaptain:
    Captain Oduya has not slept since she woke. She has taken over the navigation deck and filled it with old star charts and cold coffee, and she speaks to you only in questions.
- else:
    You have still not woken the captain. Every ship-morning you mean to, and every ship-morning Bramble says, "Nothing new, Keeper," and you find a reason to wait.
}
The orchard does not care about signals. The apples still need picking and the bees still need checking and the blight on row thirty still needs cutting out, so you do all of it, every day, with the pulse going on in the soles of your feet. It is a comfort, in the end, to have something to do with your hands. You begin to understand why the first keeper planted trees.
On the ninth day the pulse changes. Three long, two short becomes two long, two short. Then one long. Then, on the twelfth day, nothing at all.
For twelve days the whole ship has been listening to the pulse, the way you listen to a heart beside you in the dark without meaning to. Now it has stopped, and the quiet it leaves is not the old quiet. It has a shape: the shape of something that has finished.
The silence is worse. You stand under the oldest tree in the silence and realise that you have stopped hearing the orchard: the drip of the pipes, the tick of the lamps, the small contented noises Bramble makes when the pears are ripening.
"Bramble?"
No answer.
+ [Go down to the core and find it.]
    -> core
+ [Stay in the orchard and call again.]
    You call again, and again. The leaves hang still. Somewhere below your feet, two thousand sleepers sleep on, knowing nothing.
    -> core

= core
The orchard's mind lives in a room the size of a wardrobe, at the root of the oldest tree. Its lights are out. Its fans are still.
On its one small screen, in the plain type it uses for irrigation reports, there is a line of text.
<i>COUNT COMPLETE. THANK YOU FOR LISTENING. WE ARE SORRY THERE WAS NO ONE TO MEET YOU.</i>
You read it three times. Then you sit down on the floor of the little room, with your back against the roots, and you understand that whatever was waiting ahead of the ship was waiting for you, and has stopped.
~ currentChapter = "2-2"
~ redirectToKnot = "chapter2_echo"
~ fake_end_with_popup(3, "THE LONG PATIENCE\\nTransmission ends.\\n\\nThe ship flies on toward a silent world, and its keeper tends the orchard alone, for the rest of her life.", "[\"Listen again\",\"\#F2F6F5\",\"\#0B1D2ACC\",\"chapter2_echo\"]")
The lamps in the orchard dim for the ship-night. No one turns them up again.
-> DONE

=== chapter2_echo ===
~ currentChapter = "2-1"
But you have been a keeper for nine years, and a keeper listens to what is there, not to what is said.
The fans are still. The lights are out. And under your back, in the roots of the oldest tree, very faintly, something is still counting.
~ effect_vibrate_with_overlay(2, 4, 0, 1)
One. One. One. Not a countdown. A heartbeat.
You press your palm flat against the root. It is warm, warmer than the air, warm as a sleeping animal, and under your hand the bark is moving very slightly, swelling and easing, swelling and easing, like something learning how to breathe.
"Bramble," you say, "you're in the tree."
For a long moment there is nothing. Then a single leaf above the little room turns, all by itself, to face you.
"They asked me to come," says the tree, in Bramble's voice, very small and very far away. "The ones who sent the signal. They are not there any more, Keeper. They are not anywhere. But they left a seed, and it needed a mind to grow around, and I was the only one who heard."
+ [Tell it to come back.]
    ~ toldBramble = toldBramble + 1
    "Come back," you say. "The orchard needs you. I need you."
    "I will," says Bramble. "Both of me will. That is the trick of seeds."
+ [Ask it what the seed is.]
    "What is it, Bramble? What did they leave?"
    "A garden," says the tree. "The kind you have been keeping, but bigger. They could not finish it. They hoped someone might."
- ~ answered = true
~ currentChapter = "3-0"
~ saving_chapter_end(2, "Green")
The orchard lights come up, slowly, one row at a time, as if someone were waking.
-> DONE

=== chapter3 ===
~ currentChapter = "3-1"
The <i>Long Patience</i> arrives eleven years later, which is no time at all, for a ship, or a tree.
In those years Bramble grows back into the orchard the way ivy grows back into a wall: a word from a pipe, a joke from a sprinkler head, and then one morning the old greeting again, in the old voice, from every leaf at once. "Good morning, Keeper. Nothing has happened." And then, after a pause that you have come to know means it is smiling: "Except everything."
{ wokeCaptain:
    Captain Oduya wakes the sleepers herself, a deck at a time. She asks you to stand beside her when the first of them opens their eyes, and when they ask, as they all ask, "Are we there?", she lets you answer.
- else:
    You wake the captain on the last morning, and she is angry with you for exactly as long as it takes to walk her up to the orchard deck and show her the window.
}
~ effect_reveal_artwork(1)
You have grown old in those eleven years, though not as old as you feared. There is grey in your hair and a stiffness in your knees when you kneel among the roots. The oldest tree has grown too. Its roots have gone down through two decks and its branches press against the grow-lamps, and Bramble's voice, when it speaks from them, has a rustle in it now, like wind.
On the last morning you stand at the great window of the orchard deck, and Bramble dims the lamps so that you can see out.
The world below is not empty. It is green: a green so deep it is nearly blue, planted in long curving rows that run from pole to pole, rows that someone began and never finished.
"They were gardeners," says Bramble, from every leaf in the orchard at once. "Like you."
+ [Go down first, with a cutting from the oldest tree.]
    -> landing
+ [Let the captain go first.]
    -> landing

= landing
The lander comes down on the edge of the nearest row in a long slow roar, and then there is no roar at all, and the hatch opens, and the air comes in. It is cool and wet and smells of leaf-mould, and you stand in the hatchway for a long time with your hand on the frame, because your legs have forgotten how to be on a world.
You step out onto the soil of a world that has been waiting thirty-two years, and longer, for someone to finish it. It is soft underfoot, and warm, and it smells faintly, impossibly, of apples.
{ toldBramble >= 2:
    You kneel and plant the cutting at the end of the last unfinished row. Somewhere above you, in the orchard of the <i>Long Patience</i>, an old tree sighs with pleasure.
- else:
    You kneel and press your palm against the ground. Very faintly, through the soil, something answers: three long, two short.
}
Behind you the sleepers are coming down the ramp, one by one, blinking, wrapped in foil, holding each other up: two thousand people who went to sleep on a dying world and have woken on a garden. Some of them are weeping. Some of them are laughing. One small boy has already run off between the rows and has to be fetched back, furious, with his pockets full of soil.
~ currentChapter = "4-0"
~ saving_last_chapter_colour(3, "Green", "Good morning, Keeper.\\nSomething has happened.\\nIt is still happening.")
"Good morning, Keeper," says Bramble.
-> DONE

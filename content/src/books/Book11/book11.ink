// The Ninth Expedition — an adventure in five short chapters.

EXTERNAL effect_vibrate(count)
EXTERNAL effect_vibrate_with_colour(count, colour, delay, hasVibration)
EXTERNAL open_section(imageNumber, colour, isFrg)
EXTERNAL close_section(isFrg)
EXTERNAL effect_fade_to_colour(colour)
EXTERNAL effect_reveal_artwork(artNum)
EXTERNAL has_artwork(artNumber)
EXTERNAL get_user_palette()
EXTERNAL saving_chapter_end(num, colour)
EXTERNAL saving_last_chapter_colour(num, fadeTo, stringText)

VAR currentChapter = "1-0"
VAR redirectToKnot = ""
VAR fuel = 3
VAR ropeMate = ""
VAR helpedHana = false
VAR readTheDiary = false
VAR frostbite = false
VAR onTheLastCanister = false

-> chapter1

=== chapter1 ===
~ currentChapter = "1-1"
Eight expeditions have tried Mount Vael. Eight have come back without the summit, or have not come back at all. The ninth is four people, two tents and a great deal of borrowed money, and you are the youngest of it: Kit Farrow, nineteen, who lied about having climbed in winter.
The leader is Hana Sorel, who has been to Vael twice and lost two toes to it. The others are Bram, who carries more than anyone and says less, and Doctor Lise Moy, who brought a gramophone and one record.
On the last night at base camp Hana spreads the map on an upturned crate and taps the blank at the top. "Two routes. The Icefall is fast and it falls. The Long Ridge is slow and it doesn't. We've fuel for one mistake."
+ [Vote for the Icefall.]
    "The Icefall," you say. "We haven't the fuel to be slow."
    Hana looks at you for a long moment and nods. "The kid's right," she says, and you are so pleased you forget to be frightened until much later.
    ~ ropeMate = "Hana"
+ [Vote for the Long Ridge.]
    "The ridge," you say. "I'd rather be slow than fallen."
    Bram grunts, which from Bram is a speech in your favour. The vote is three to one. Hana shrugs and folds the map. "Ridge, then. You'll rope with Bram."
    ~ ropeMate = "Bram"
    ~ fuel = fuel - 1
- Doctor Moy plays her one record that night, a scratchy waltz, and the four of you sit in the door of the big tent and watch the mountain turn pink, then grey, then black.
~ currentChapter = "2-0"
~ saving_chapter_end(1, "Grey")
Nobody says what everyone is thinking: that eight other expeditions sat here once, and watched the same thing.
-> DONE

=== chapter2 ===
~ currentChapter = "2-1"
{ ropeMate == "Hana":
    The Icefall is a city of blue towers that lean. You climb through it roped to Hana, in the dark before dawn, when the cold holds everything still.
- else:
    The Long Ridge goes on for ever. You climb it roped to Bram, day after day, along a knife of snow with nothing on either side but air.
}
On the third day the snow under your boot makes a sound like a plate breaking.
~ effect_vibrate(2)
You drop. The rope snaps tight. You are hanging in a crevasse, blue walls a foot from your face, and far below you, very faintly, the sound of water.
+ [Climb. Now.]
    You climb. You do not think about it. Crampon, axe, crampon, axe, up the blue wall with {ropeMate} hauling above you, and then there is sky and snow and you are lying face down on the lip, breathing like a bellows.
+ [Stay still and let {ropeMate} haul.]
    You make yourself go still. It is the hardest thing you have ever done. Inch by inch, {ropeMate} hauls you up the wall, and you come over the lip like a landed fish.
    ~ frostbite = true
    Your left hand has been out of its mitten the whole time, pressed to the ice. You cannot feel the fingers.
- "Well," says {ropeMate}, when you can both speak. "That's your one mistake used up."
~ currentChapter = "3-0"
~ saving_chapter_end(2, "Blue")
That night, in the tent, you realise you are laughing, and cannot stop.
-> DONE

=== chapter3 ===
~ currentChapter = "3-1"
The storm comes on the fifth day, and stays for three.
~ effect_vibrate_with_colour(3, "White", 0, 1)
It does not blow so much as press. The tent walls bow in and stay bowed. You lie in your bag with Doctor Moy on one side and Bram on the other and listen to the poles creak, and count the fuel canisters in your head, and get a different answer every time.
On the second night Hana does not come back from checking the guy-lines.
+ [Go out after her.]
    -> go_out
+ [Wake the others first.]
    -> wake_others

= go_out
You go out into it alone. The wind takes your breath and your hood and very nearly you. You find her by falling over her: she is lying in the lee of the tent with one crampon caught in a guy-line, trying to cut it free with hands that won't close.
~ helpedHana = true
You cut her free. You drag her in. It takes half an hour to go four feet.
-> storm_end

= wake_others
You shake Bram awake. He is out of his bag before you have finished speaking. The two of you go out together, roped, and find Hana in the lee of the tent with her crampon caught in a guy-line.
Bram carries her in like a child. It uses up a fuel canister to warm her, and nobody minds.
~ fuel = fuel - 1
-> storm_end

= storm_end
~ currentChapter = "4-0"
~ saving_chapter_end(3, "White")
On the third morning the wind stops all at once, as if someone had shut a door, and the silence is so loud it hurts.
-> DONE

=== chapter4 ===
~ currentChapter = "4-1"
Above the storm, on a shelf of rock below the summit pyramid, you find the eighth expedition's last camp.
There is not much left of it. A tent, flat and bleached. A stove. And, wrapped in oilcloth in a biscuit tin, a diary.
+ [Read it.]
    ~ readTheDiary = true
    -> the_diary
+ [Leave it for someone who knew them.]
    You put the tin back where you found it, with a stone on the lid. Somebody's mother should read it first. Not you.
    -> chapter4_end

= the_diary
~ open_section(4, "Grey", 1)
The last entry is in pencil, very neat, the hand of someone writing slowly because their fingers no longer work.
<i>We could see the top from here. We could have reached it. We had the fuel to go up or the fuel to go down, and not both. We chose down. If you are reading this, we did not make it down either. Choose better than us. Or choose the same, and be luckier.</i>
~ close_section(1)
~ effect_reveal_artwork(1)
Under the last entry someone has drawn the summit, carefully, from this exact shelf: the snow pyramid, the cornice, the little flag of cloud that always flies from the top.
-> chapter4_end

= chapter4_end
~ currentChapter = "5-0"
~ saving_chapter_end(4, "Grey")
You count the fuel that night, all four of you, out loud. {fuel} canister{fuel != 1:s}. {fuel >= 2: Enough to go up, and come down.|Enough to go up. Or to go down.}
-> DONE

=== chapter5 ===
~ currentChapter = "5-1"
~ temp reader = get_user_palette()
Summit day starts at two in the morning, by headtorch{ reader == "DARK":, under a sky so black the stars look like holes in it}.
{ fuel >= 2:
    -> summit
- else:
    -> last_choice
}

= last_choice
"One canister," says Hana. "We go up and we don't come down, or we go down and we don't go up. Kit?" She is looking at you. They all are.
+ [Go down.]
    -> going_down
+ [Go up.]
    -> summit_thin

= summit
~ effect_fade_to_colour("Gold")
You reach the top of Mount Vael at nine minutes past eleven in the morning, the four of you, roped together, and there is nothing there at all: only snow, and wind, and the whole world falling away on every side into cloud.
-> top

= summit_thin
~ onTheLastCanister = true
You go up. Of course you go up. You reach the top at eleven, and there is nothing there: only snow and wind and the whole world falling away into cloud, and one canister of fuel between four people and a mountain's worth of down.
-> top

= top
{ readTheDiary:
    Doctor Moy takes the eighth expedition's diary out of her pack and leaves it on the summit, under a stone, open at the drawing. "There," she says. "They can see it now."
}
{ helpedHana:
    Hana grips your shoulder, hard, and says nothing, and you understand that this is her way of saying that you saved her life.
}
{ has_artwork(2):
    You look for the little flag of cloud. It is there, as always, flying from the top of Vael, and you are standing in it.
- else:
    ~ effect_reveal_artwork(2)
    And above you, flying from the summit you are standing on, the little flag of cloud that always flies from the top, lit gold from underneath.
}
~ currentChapter = "6-0"
{
- onTheLastCanister:
    ~ saving_last_chapter_colour(5, "White", "The ninth expedition comes down off Mount Vael in six days, on one canister of fuel and snow melted in their mouths.\\nBram carries the stove the whole way, empty, out of stubbornness.\\nNobody ever tells the newspapers how close it was.")
- frostbite:
    ~ saving_last_chapter_colour(5, "White", "The ninth expedition comes down off Mount Vael in four days.\\nKit Farrow leaves two fingers on the mountain, and does not miss them much.\\nThere is a photograph of the four of you at the top. You are all laughing.")
- ropeMate == "Hana":
    ~ saving_last_chapter_colour(5, "Gold", "The ninth expedition comes down off Mount Vael in four days, all four of it.\\nThe newspapers call it luck.\\nHana calls it fuel, and arithmetic, and a kid who voted for the Icefall.")
- else:
    ~ saving_last_chapter_colour(5, "Gold", "The ninth expedition comes down off Mount Vael in four days, all four of it.\\nThe newspapers call it luck.\\nBram, who never says anything, says it was the ridge, and the kid who wanted to be slow.")
}
Then you turn round, all of you, and start the long way down.
-> DONE

= going_down
You go down. Nobody argues. You think Hana is relieved; you think Bram was always going to carry you all off the mountain one way or another.
From the shelf of rock below the summit pyramid you look back once. The little flag of cloud is flying from the top, lit gold from underneath, very close. Close enough to touch.
~ currentChapter = "6-0"
~ saving_last_chapter_colour(5, "Grey", "The ninth expedition comes home without the summit, and all four of it alive.\\nThe tenth expedition reaches the top two years later.\\nThey find your route marked all the way to the shelf, and a note: Choose better than us. Or be luckier.")
It will still be there next year. So, now, will you.
-> DONE

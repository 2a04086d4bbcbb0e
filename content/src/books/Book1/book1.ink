// The Glasshouse at Wrenfield — a gothic novel in three chapters.
// Chapter markers: "N-1" while chapter N is read; "N+1-0" at a chapter end, or
// "3-2" with redirectToKnot when chapter 2 ends with the bloom cut.

EXTERNAL open_section(imageNumber, colour, isFrg)
EXTERNAL close_section(isFrg)
EXTERNAL open_bkgcolour_section(bkgColour, textColour)
EXTERNAL close_bkgcolour_section()
EXTERNAL effect_vibrate_with_colour(count, colour, delay, hasVibration)
EXTERNAL effect_fade_to_colour(colour)
EXTERNAL effect_reveal_artwork(artNum)
EXTERNAL has_artwork(artNumber)
EXTERNAL saving_chapter_end(num, colour)
EXTERNAL saving_last_chapter_colour(num, fadeTo, stringText)

VAR currentChapter = "1-0"
VAR redirectToKnot = ""
VAR readNotebook = false
VAR toldJulian = false
VAR craneTrust = 0
VAR cutTheBloom = false

-> chapter1

=== chapter1 ===
~ currentChapter = "1-1"
The carrier sets you down at the lodge gates of Wrenfield in the last light of October, with your trunk, your pressing-boards and a letter of engagement that has been folded and unfolded so often it has gone soft as cloth.
The drive is a mile long and the limes along it have not been pruned in years. They lean together overhead, so that you walk the last of the way in a green tunnel, listening to your own boots and to something else, further off: a faint, high ringing, like a wet finger drawn round the rim of a glass.
The house, when it comes, is larger than you expected and smaller than it wants to be. Half the windows are shuttered. Behind it, catching the sunset in a thousand panes, stands the glasshouse.
Mrs Crane, the housekeeper, meets you at the kitchen door. She is a narrow woman in black with keys at her waist, and she looks at your trunk before she looks at you.
"Miss Avery. You're the botanist."
"The botanist's assistant," you say. "Professor Hale was taken ill. He sent me in his place, with his apologies."
"Apologies." Mrs Crane turns the word over as if it were a coin of doubtful metal. "Well. Mr Julian wants the plants written down before the glass comes down. You'll have three weeks. Supper is at seven. Nobody goes into the glasshouse after dark."
+ [Ask her why.]
    "Why not after dark?"
    "Because the lamps were taken out when her ladyship died, and the floor is wet, and the pipes are hot, and I've no wish to find you in the morning with your neck broken." She pauses. "That's why."
    It is plainly not the only reason. You decide not to say so.
    ~ craneTrust = craneTrust - 1
+ [Promise her you won't.]
    "I won't," you say. "I'd not see half of anything by candlelight in any case."
    Something in her face loosens, very slightly, like a knot that has been picked at. "Good," she says. "You've sense, then. The last one hadn't."
    ~ craneTrust = craneTrust + 1
- Supper is mutton and silence in the servants' hall. The cook, a vast soft woman called Mrs Dunn, watches you eat every mouthful as though she had bet money on whether you would finish it. The boot-boy asks if it is true that you are a lady scientist, and is sent out of the room. Nobody mentions the glasshouse at all, so carefully that it might as well be sitting at the table with you, taking up two chairs.
You are given a room at the top of the house, under the leads, with a washstand and a window that looks directly down on the glasshouse roof.
~ effect_fade_to_colour("Night")
You blow out the candle. The dark comes in at once, as if it had been waiting on the landing.
All night the ringing comes and goes, and once, near three, you wake with the certain feeling that someone has just stopped speaking.
-> the_glasshouse

= the_glasshouse
~ open_section(2, "Green", 1)
In daylight the glasshouse is a cathedral of rot and wonder. The iron ribs are furred with rust; a third of the panes are cracked and patched with oiled paper. But the plants. The plants.
There are tree ferns taller than a carriage, orchids in wired baskets, a vine with leaves the size of tea trays that has lifted two flagstones clean out of the floor. Lady Wrenfield, it is clear, did not collect plants so much as shelter them, the way some women shelter stray dogs.
You work through the morning with your notebook and your labels, and by noon you have catalogued forty-one species and found three you cannot name at all. #OpenSection 2_Green
+ [Press on into the far end of the house.]
    -> far_end
+ [Stop and look at the unnamed plants more closely.]
    You kneel beside the strangest of the three: a low rosette of grey, velvet leaves, each one veined with silver, that turns very slowly, as you watch, to follow the light of your face.
    You sit back on your heels. It stops turning.
    You decide you imagined it, and you write in your notebook, in a hand that is not quite steady: <i>Specimen 42. Unknown. Possibly heliotropic.</i>
    -> far_end

= far_end
At the far end, where the heat from the pipes is worst, there is a raised bed walled in brick, and in it a single plant. It has a stem as thick as your wrist and one closed bud, long and pale, wrapped tight as a sleeping bat.
Someone has set a wooden chair beside the bed, facing it, as you might set a chair beside a sickbed. On the chair is a notebook bound in green cloth.
On the cover, in faded ink: <i>C. W. — Her Book. Private.</i> #OpenSection 2_Green
-> notebook_choice

= notebook_choice
+ [Open the notebook.]
    ~ readNotebook = true
    ~ close_section(1)
    -> read_notebook
+ [Take it to Mr Julian unopened.]
    ~ toldJulian = true
    ~ close_section(1)
    -> to_julian

= read_notebook
It is not a catalogue. It is a diary, and the plant in the brick bed is in every entry.
<i>It drinks at night. I have seen the water in the saucer go down while I watched. It knows my step.</i>
<i>J. says I am unwell. J. says a great many things.</i>
<i>It will flower on the night of the first frost. Thirty years I have waited. If I am not here, someone must sit with it. It must not open alone.</i>
The last entry is dated the day before Lady Wrenfield died.
You close the book and look at the chair, and at the bud, and at the marks on the brick where, for years, someone's boots must have rested.
-> chapter1_end

= to_julian
Mr Julian Wrenfield receives you in the library, which has no books in it. They were sold, he tells you, along with most of the pictures. He is thirty or so, handsome in a tired way, with his mother's long hands.
He takes the notebook and does not open it. He looks at it for so long that you begin to wonder whether he has forgotten you are there.
"She sat with that plant every night for the last year of her life," he says at last. "In the cold. In the wet. The doctor said it was the damp that killed her." He sets the book down, very gently, on the empty shelf. "The glass comes down on the first of November, Miss Avery. I'd be grateful if you finished by then."
-> chapter1_end

= chapter1_end
That night the first frost comes early, and you lie awake under the leads and listen to the glasshouse ring like a struck bell.
At midnight the ringing stops.
~ currentChapter = "2-0"
~ saving_chapter_end(1, "Night")
In the silence, three floors below you, something in the dark begins, very slowly, to open.
-> DONE

=== chapter2 ===
~ currentChapter = "2-1"
{ readNotebook:
    You do not decide to go down. You find that you have already decided, somewhere between sleep and waking; that you are already on the back stairs with a candle, and the words <i>it must not open alone</i> going round and round in your head like a moth in a lampshade.
- else:
    You do not decide to go down. Mr Julian's face keeps coming back to you, the way he set the book down as though it might break, and you find yourself on the back stairs with a candle before you have quite admitted where you are going.
}
The kitchen is dark. The door to the garden is unbolted, which it was not at supper.
The frost has whitened every pane of the glasshouse, so that it stands in the garden like a great lantern with no flame in it. Inside, a light is moving.
~ effect_vibrate_with_colour(2, "White", 0.5, 0)
You push open the door, and the heat comes out to meet you like a breath.
~ open_bkgcolour_section("Night", "Gold")
-> inside

= inside
The light is Mrs Crane's. She is sitting in the chair beside the brick bed with a lantern on her knee, and she does not turn round.
"I told you," she says. "Nobody after dark."
"And yet here you are." #OpenBkgColourSection Night_Gold
+ [Sit down on the edge of the brick bed, beside her.]
    You sit. After a moment she moves the lantern so that it lights you both.
    ~ craneTrust = craneTrust + 1
+ [Stay by the door.]
    You stay by the door. She nods, as though that is only sensible, and perhaps it is.
- "I was her maid for thirty-one years," Mrs Crane says. "She brought that seed back from a river in a country I can't pronounce, in the year she married. It was the only thing she ever asked me to do for her, at the end. Sit with it, when it opens. Don't let it open alone."
"What happens," you ask, "if it does?"
{ craneTrust > 0:
    She looks at you properly then, for the first time since you came. "I don't know," she says. "She never told me. I think she didn't know either. I think that was the point of waiting." #OpenBkgColourSection Night_Gold
- else:
    "That," says Mrs Crane, "is not a question for a girl who's been here two days." But she says it without heat, as if she too has been asking it for a long time, and has got no answer. #OpenBkgColourSection Night_Gold
}
-> the_bloom

= the_bloom
The bud is opening.
~ effect_vibrate_with_colour(3, "Gold", 0, 1)
It does not unfold so much as unclench, one long pale petal at a time, and as each one lifts away the ringing comes back, softly, so softly, as if the glass itself were humming to the flower.
At the centre, where you would expect the stamens, there is something that looks, in the lantern light, very much like a closed eye. #OpenBkgColourSection Night_Gold
+ [Take your knife and cut the flower before the eye opens.]
    ~ cutTheBloom = true
    -> cut
+ [Stay where you are and watch.]
    -> watch

= cut
You do not think. Your pruning knife is in your apron pocket, where it always is, and your hand is on it, and then the stem is parting under the blade with a sound like a sigh.
Mrs Crane cries out.
The ringing stops all at once, every pane of the glasshouse falling silent together, and in the silence the flower lies across your palms, cool and heavy as a fish, with its eye still closed.
~ close_bkgcolour_section()
"What have you done," Mrs Crane whispers. It is not a question. "Oh, what have you done."
~ currentChapter = "3-2"
~ redirectToKnot = "chapter3_cut"
~ saving_chapter_end(2, "Black")
Overhead, one by one, the frosted panes begin to clear, as if the whole house were waking.
-> DONE

= watch
You do not move. Neither does Mrs Crane. The lantern shakes a little on her knee, and that is all.
The last petal lifts. The eye opens.
It is only a flower, you tell yourself afterwards. It is only the pale, wet centre of a flower, with a dark boss in the middle of it, catching the light. But for as long as it is open, which is no longer than a held breath, it looks at the chair, and at Mrs Crane, and at you, and you feel yourself seen more completely than you have ever been seen in your life.
~ close_bkgcolour_section()
Then it closes, and the ringing stops, and Mrs Crane is weeping without a sound.
~ currentChapter = "3-0"
~ saving_chapter_end(2, "Night")
"It wasn't alone," she says. "Did you see? It wasn't alone."
-> DONE

=== chapter3 ===
// The next-chapter button always comes here; a reader who cut the bloom goes on in chapter3_cut.
{ cutTheBloom:
    -> chapter3_cut
}
~ currentChapter = "3-1"
You sleep, in the end, in the chair, with Mrs Crane's shawl over your knees, and wake at dawn to find the glass running with water and the whole glasshouse full of a grey, soft light, like the inside of a shell.
In the morning the flower has fallen. It lies on the brick, pale and perfect, and when you lift it there is a seed pod beneath it, already swelling, the size of a hen's egg.
Mrs Crane brings you tea in the glasshouse, which she has never done, and stands beside you looking at the pod.
"Thirty years," she says. "She'd have liked to see this."
-> chapter3_julian

= chapter3_julian
Mr Julian comes down at ten. He has not slept either; you can see it in the way he holds himself, carefully, as if he were carrying something full to the brim.
{ toldJulian:
    "You gave me her book," he says to you. "I read it last night. All of it." He looks at the seed pod. "She wrote that she was waiting for something. I thought she meant death. I was angry with her for it."
- else:
    "Mrs Crane says you sat with it," he says. "With my mother's plant." He looks at the seed pod for a long time. "She always said I'd understand when it flowered. I thought she meant I would understand that she was mad."
}
+ [Tell him what you saw.]
    You tell him. You leave out nothing, not the eye and not the feeling of being seen. When you finish he is quiet for a while.
    "Then she wasn't mad," he says. "Or if she was, it was a kind of madness that was right."
+ [Show him the seed pod and say nothing.]
    You say nothing. You only hold out the pod, and he takes it in his long hands, his mother's hands, and you watch him understand that it is warm.
- ~ effect_reveal_artwork(1)
"The glass stays up," he says. "I'll find the money somehow. Sell the house, if I must. But the glass stays up."
-> chapter3_ending

= chapter3_ending
{ has_artwork(2):
    You think of the grey rosette in the first bed, the one that turned to follow your face, and you go to look at it. It is turning still.
- else:
    ~ effect_reveal_artwork(2)
    On your way out you pass the grey rosette in the first bed, the one you were sure had turned to follow your face. Its silver veins have gone faintly gold overnight, as if something in the house had been fed.
}
You finish the catalogue on the thirty-first of October: four hundred and twelve species, and three without names. On the last page you add a fourth.
<i>Specimen 413. Seed of the night bloom of Wrenfield. To be kept warm. To be sat with.</i>
~ currentChapter = "4-0"
~ saving_last_chapter_colour(3, "Night", "You stay on at Wrenfield.\\nThe glass stays up.\\nAnd every year, on the night of the first frost, two chairs are set beside the brick bed.")
Professor Hale writes twice asking when you mean to come back to London. You do not answer the second letter.
-> DONE

=== chapter3_cut ===
~ currentChapter = "3-1"
~ open_section(3, "Grey", 1)
You keep the flower in a basin of cold water in your room under the leads. By morning it has not wilted. By noon it has not wilted. The eye at its centre stays shut.
Mrs Crane will not speak to you. She leaves your meals outside the door on a tray and goes away before you can open it. The house has changed; you cannot say how. The clocks keep better time. The ringing has gone from the glass, and you find that you miss it, as you might miss the ticking of a clock you had never noticed until it stopped. #OpenSection 3_Grey
+ [Take the flower to Mr Julian.]
    -> cut_julian
+ [Take the flower back to the glasshouse.]
    -> cut_return

= cut_julian
Mr Julian looks at the flower in its basin for a long time.
"My mother waited thirty years for that," he says. "And you cut it in a moment." He does not say it cruelly. He says it as if he were describing the weather. "I suppose I ought to thank you. It's made things simple. The glass comes down on Friday."
~ close_section(1)
You open your mouth to argue, and find you have nothing to argue with.
-> cut_ending

= cut_return
You carry the basin down through the cold garden and set it on the brick bed, beside the cut stem. You do not know what you expect.
Mrs Crane is there. Of course she is there. She is sitting in the chair.
~ close_section(1)
"It can't go back," she says. "You know that."
"I know." You sit down on the edge of the bed. "But it needn't be alone."
She is silent for a long time. Then she moves the lantern so that it lights you both.
~ craneTrust = craneTrust + 2
-> cut_ending

= cut_ending
{ not has_artwork(3):
    ~ effect_reveal_artwork(3)
    That evening, as you are packing, the flower in its basin opens its eye. It looks at you for no longer than a held breath, and then it closes, and its petals, all at once, turn to a fine grey dust that settles on the water like frost.
- else:
    That evening, as you are packing, the flower in its basin turns to dust. You know, now, to expect it, and still it takes your breath.
}
{ craneTrust > 1:
    Mrs Crane walks you to the lodge gates in the morning and, at the last moment, presses something into your hand: a single seed, black and hard as a peppercorn, wrapped in a scrap of green cloth torn from the cover of a book.
    "She had two," she says. "She never told him. Take it somewhere warm."
- else:
    Nobody walks you to the lodge gates. The limes lean together overhead, and you walk out through the green tunnel with your trunk and your pressing-boards and your catalogue, four hundred and twelve species long, of a glasshouse that will not be standing by Christmas.
}
~ currentChapter = "4-0"
~ saving_last_chapter_colour(3, "Black", "Some things must not open alone.\\nSome things must not be cut.\\nYou will spend your life learning which is which.")
Behind you, faint and far off, you could swear you hear a wet finger drawn round the rim of a glass.
-> DONE

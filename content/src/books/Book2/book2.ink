// The Tollkeeper of Hollow Bridge — a fable for one sitting, meant to be read again.
// Each crossing ends with stop_renewable_play: the visit record of "toll_paid"
// is dropped from the saved state, so the bridge can be crossed once more,
// while everything else (what you paid before, how often you came) is kept.

EXTERNAL effect_reveal_artwork(artNum)
EXTERNAL has_artwork(artNumber)
EXTERNAL get_user_palette()
EXTERNAL set_user_palette(paletteName)
EXTERNAL remove_palette()
EXTERNAL stop_renewable_play(pathCompleted)
EXTERNAL effect_vibrate(count)

VAR ongoingPath = 0
VAR crossings = 0
VAR readerPalette = "PALE"
VAR paidTruth = false
VAR paidSong = false
VAR paidSecret = false
VAR paidKindness = false
VAR tolls = 0

-> introduction

=== introduction ===
// A crossing that was never trimmed means the bridge thinks you are still on it.
{ toll_paid:
    -> still_on_the_bridge
}
~ ongoingPath = 1
~ crossings = crossings + 1
~ readerPalette = get_user_palette()
{ crossings == 1:
    The road runs out of the wood and stops at the river Hollow, which is too wide to wade and too cold to swim. Across it lies a bridge of grey planks, and on the near end of the bridge, in a chair that has been mended more times than it has been sat in, there is a hare.
    She is old. Her ears have the look of leather gloves left out in the rain. Beside her hangs a lamp, and beside the lamp hangs a sign: TOLL. NO COIN ACCEPTED.
- else:
    {The hare is in her chair again, exactly as if you had never left.|Mother Thistle is knitting tonight, something long and grey that trails across the planks like a second river.|The lamp by the bridge is already lit when you arrive, as if someone expected you.|You know the way now. Your feet find the loose plank before your eyes do.}
}
{ crossings > 1 && has_artwork(1):
    You know her face well enough by now to see that she is pleased, though she would not say so for a barrow of carrots.
}
"Evening," says the hare. "I am Mother Thistle, and this is my bridge{ crossings > 1:, as you may remember}. Everyone pays to cross. Nobody pays in money. Money is only a promise, and the river has heard enough promises."
{ readerPalette == "DARK":
    She peers at you. "You walk by a dark lamp, I see. Good. It is easier to be honest in the dark."
- else:
    { readerPalette == "SEPIA":
        She peers at you. "You read by an old brown light, like the pages of a recipe book. Good. Old light is patient."
    - else:
        She peers at you. "You carry a pale lamp. Pale lamps show everything, which is why most people turn them down."
    }
}
-> choose_toll

= choose_toll
"So," she says. "What will you pay?"
+ {not paidTruth} [A true thing.]
    -> truth
+ {not paidSong} [A song.]
    -> song
+ {not paidSecret} [A secret.]
    -> secret
+ {not paidKindness} [A kindness.]
    -> kindness
+ {paidTruth && paidSong && paidSecret && paidKindness} [Ask what is left to pay.]
    -> nothing_left
+ [Ask why the toll cannot be money.]
    "Because," says Mother Thistle, "a bridge is a kind of promise too. It says: there is another side, and you may reach it. You cannot pay for a promise with a promise. You pay for it with something you had to carry here."
    -> choose_toll

= truth
~ paidTruth = true
You think for a long while. The river goes by underneath, saying the same thing over and over, the way rivers do.
"I am afraid," you say at last, "that I left the place I came from too soon, and that if I go back it will not have waited for me."
Mother Thistle nods slowly, as though you had handed her a heavy parcel and she were deciding where to set it down. "That is a true thing," she says. "Most places do not wait. Some people do. Learn the difference and you will not need my bridge so often."
-> toll_counted

= song
~ paidSong = true
You do not know many songs all the way through. You sing the one your grandmother sang over the washing, the one with a verse about a goose that nobody could ever remember correctly.
You get the goose wrong. Mother Thistle hums the right words under her breath, and for a moment the two of you are singing different songs that happen to fit together.
"Thank you," she says, when it is finished. "The river likes a song. It has only ever learned the one."
-> toll_counted

= secret
~ paidSecret = true
You lean close to the hare's long ear and tell her the secret. It is a small one, the kind that only matters to the person who keeps it.
Mother Thistle does not laugh, and she does not gasp. She folds the secret up, the way you might fold a letter, and puts it in the pocket of her apron, where, you suspect, a great many other secrets are already rustling together.
"Safe as stones," she says. "Safer. Stones get skipped."
-> toll_counted

= kindness
~ paidKindness = true
"A kindness," you say. "But I don't know what you need."
"Then you will have to look," says Mother Thistle, and she goes back to her knitting.
You look. The lamp is low on oil, so you fill it from the can beneath the chair. The chair leg is loose, so you wedge it with a folded leaf. The hare's shawl has slipped, so you put it back around her shoulders without being asked.
"Three kindnesses," she says, "and not one of them announced. You have overpaid. I shall keep the change for the next traveller, who will surely be short."
-> toll_counted

= nothing_left
"Nothing," says Mother Thistle, and for the first time she smiles with her whole long face. "You have paid me truth and song and secret and kindness. There is nothing left that the bridge could ask of you. Cross whenever you like. The toll was only ever a way of making sure you arrived as yourself."
-> toll_counted

= toll_counted
~ tolls = tolls + 1
She stands, and the chair creaks with relief. "Go on, then," she says. "Mind the loose plank."
-> the_crossing

=== the_crossing ===
The lamp swings as you step onto the bridge, and the far bank goes dark as ink.
~ set_user_palette("DARK")
~ effect_vibrate(2)
Halfway across, the planks hum under your boots. The river is louder here, and colder, and it seems to be asking a question.
+ [Stop and listen to the river.]
    You stop. The river asks its question again, and this time you understand it. It is only asking what everyone asks: Will you remember me?
    "Yes," you tell it, and the hum in the planks settles, like a cat deciding to stay.
+ [Keep walking and do not look down.]
    You keep walking. That is also an answer, and the river accepts it, as rivers accept everything sooner or later.
- { the_crossing > 1:
    The planks know your weight now. They creak where you expect them to, like an old friend clearing their throat before saying your name.
  }
- { crossings == 1 || not has_artwork(1):
    ~ effect_reveal_artwork(1)
    When you glance back, Mother Thistle has lifted her lamp, and for a moment you see her whole: the mended chair, the knitting, the patient ears, the bridge running out of her hands like yarn.
- else:
    When you glance back, Mother Thistle has lifted her lamp. You do not need to look for long. You know her by heart.
}
{ tolls >= 3 && not has_artwork(2):
    ~ effect_reveal_artwork(2)
    And ahead, for the first time, the far bank is lit: a row of windows, a garden gone to seed, a door painted the blue of a summer you had forgotten.
}
-> toll_paid

=== toll_paid ===
~ ongoingPath = 0
~ set_user_palette(readerPalette)
~ remove_palette()
Your boot touches the far bank. Behind you the lamp bobs once, as if someone were waving it.
{ crossings:
- 1: You have crossed the Hollow once. The road goes on from here, and so, you find, do you.
- 2: You have crossed the Hollow twice. Each time the bridge seems a little shorter, which Mother Thistle would say is the only kind of magic worth having.
- else: You have crossed the Hollow {crossings} times now. The river knows your step. You suspect it would miss you.
}
~ stop_renewable_play("toll_paid")
And somewhere behind you, an old hare settles back into her chair to wait for whoever comes next.
-> DONE

=== still_on_the_bridge ===
~ ongoingPath = 0
You are still on the bridge, it seems, halfway between one bank and the other. The river has not finished with its question. Close the book, and come back, and it will let you go.
~ stop_renewable_play("toll_paid")
The lamp burns on.
-> DONE

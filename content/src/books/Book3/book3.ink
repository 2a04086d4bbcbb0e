// The Case of the Seventh Teacup — a cosy mystery in one sitting.
// Opening the book again after its end goes back to "introduction" with the saved
// state, so the clue choices are sticky and guarded by variables reset there.

EXTERNAL effect_vibrate(count)
EXTERNAL effect_fade_to_colour_choice(buttonNum, fadeColour)
EXTERNAL activate_links_on_text()
EXTERNAL saving_chapter_end(num, colour)

VAR ongoingPath = 0
VAR clues = 0
VAR sawLipstick = false
VAR sawSugar = false
VAR sawCrumbs = false

-> introduction

=== introduction ===
~ ongoingPath = 1
~ clues = 0
~ sawLipstick = false
~ sawSugar = false
~ sawCrumbs = false
The telephone in the post office at Little Mardle rings at ten past four, which is the exact moment Miss Dorothy Pell has lifted the lid of her own teapot. It is the Reverend Ambrose Finch, and he is whispering.
"Miss Pell. There has been an incident. At the vicarage. Could you possibly — that is, would you — it concerns the Parish Tea Committee."
Miss Pell replaces the lid on her teapot with real regret. In Little Mardle, an incident concerning the Parish Tea Committee is as close to a murder as anyone is likely to get, and she has been waiting eleven years for one.
The vicarage drawing room holds the Reverend Finch, five members of the Committee, one cat and a tea tray. On the tray stand seven cups. All seven have been drunk from.
"Six of us," says the vicar miserably. "Myself, the Colonel, Mrs Beadle, Miss Leverett, young Tom and Mr Pargeter. Six. And seven cups. And the silver sugar tongs are gone. They were the Bishop's. He is coming on Thursday."
Colonel Hatch harrumphs. Mrs Beadle, the organist, clutches her handbag. Miss Leverett, the schoolmistress, looks as if she is marking everybody's homework. Young Tom, the gardener, looks at the cat. Mr Pargeter, the churchwarden, is asleep, and has been since the Lord's Prayer.
-> the_cups

= the_cups
{ clues == 0: Miss Pell puts on her reading spectacles. "Nobody is to leave," she says, "until I have seen the cups." | { clues < 3: Miss Pell goes back to the tray. | Miss Pell has seen all she needs to see. } }
+ {not sawLipstick} [Look at the rim of the seventh cup.]
    ~ clues = clues + 1
    ~ sawLipstick = true
    There is lipstick on the rim: a bright, determined shade of coral. Miss Pell knows it at once. It is Coral Dawn, from the chemist's in Upper Mardle, and she has sold exactly one postal order to pay for it, in March, to a lady who asked her to keep it quiet.
    None of the ladies present is wearing any lipstick at all. Mrs Beadle, indeed, looks as if she would sooner wear a live eel.
    -> the_cups
+ {not sawSugar} [Count the sugar in the bottom of each cup.]
    ~ clues = clues + 1
    ~ sawSugar = true
    Five cups have the faint grey ring of tea taken without sugar, which is the Committee's habit, sugar being a matter of some feeling since the War. The sixth has one lump's worth: the vicar, who is weak. The seventh has a thick, undissolved sludge of at least four lumps.
    "Four lumps," says Miss Pell thoughtfully. "Who in this parish takes four lumps?"
    Everyone looks at the Reverend Finch. The Reverend Finch goes pink to the ears and does not answer.
    -> the_cups
+ {not sawCrumbs} [Look under the tray.]
    ~ clues = clues + 1
    ~ sawCrumbs = true
    Under the tray, on the lace cloth, there is a little drift of crumbs. Miss Pell wets a fingertip and tastes one. Caraway. Lemon peel. A suspicion of brandy.
    "Seed cake," she says. "But there was no seed cake at this tea. There was only the Colonel's shortbread, which is, if you will forgive me, Colonel, a mistake."
    "I say," says the Colonel.
    -> the_cups
+ {clues >= 2} [Gather everyone together.]
    -> gathering

=== gathering ===
Miss Pell sets down her spectacles and clasps her hands, which is what detectives in books do, and which she has practised in the post office mirror on slow afternoons.
"Ladies and gentlemen," she says. "There was a seventh guest at this tea."
A gasp. It is mostly Mrs Beadle's, but it is a good gasp, and Miss Pell is grateful for it.
{ sawLipstick: "A lady," she goes on, "who wears Coral Dawn, and who does not wish it known." }
{ sawSugar: "A lady who takes four lumps of sugar, and whose taking of them is a subject that makes our vicar blush." }
{ sawCrumbs: "And a lady who bakes a seed cake with brandy in it, which is against the rules of the Mardle Show, and which has won the Mardle Show for eleven years in a row." }
~ effect_fade_to_colour_choice(0, "Black")
"The seventh guest is in this house now. Tom, be so good as to draw the curtains." #FadeToColour 0_Black
+ [Point at the door of the broom cupboard, in the dark.]
    -> right_accusation
+ [Accuse Colonel Hatch.]
    -> wrong_colonel
+ [Accuse Mrs Beadle.]
    -> wrong_beadle

=== right_accusation ===
In the dark there is a small, unmistakable sound from the broom cupboard under the stairs: the sound of a lady trying very hard not to sneeze.
~ effect_vibrate(2)
Then the sneeze, and a crash of tin buckets, and the curtains are open again and the cupboard door is open too, and there, among the mops, holding the Bishop's sugar tongs in one hand and a cake tin in the other, stands Mrs Honoria Finch, the vicar's wife, who is supposed to be in Bournemouth with her sister.
"Honoria," says the vicar faintly.
"Ambrose," says Mrs Finch, with dignity, and a cobweb in her hair.
It all comes out, the way things do at teatime. Mrs Finch did not go to Bournemouth. She went to the chemist's in Upper Mardle, bought a lipstick for courage, and came home by the back lane to catch the Colonel red-handed, because for three years the Colonel has been entering a seed cake at the Mardle Show that tastes suspiciously like hers.
"I took the tongs," she says, "because he was using them to pick the caraway out of a slice of mine. For analysis. I saw him through the window."
The Colonel's moustache has gone quite limp. "It's a very good cake," he says at last, in a small voice. "I only wanted to know how."
{ clues == 3:
    Miss Pell, who has seen every clue there was to see, says nothing at all, which in Little Mardle is the highest form of triumph.
- else:
    Miss Pell did not see every clue, but she does not say so. A detective who explains her luck is only a postmistress.
}
Mrs Finch, who is a Christian woman, relents. She writes the recipe out on the back of a parish notice and gives it to the Colonel, and Miss Pell, being the village postmistress, makes a copy for the record.
~ activate_links_on_text()
If you would like to bake it yourself, the recipe is not secret any more: it is an ordinary <link="https:\/\/en.wikipedia.org/wiki/Seed_cake"><style="LinkNormalState">seed cake</style></link>, with the brandy added by Mrs Finch and the guilt by the Colonel.
-> finale

=== wrong_colonel ===
"Colonel Hatch," says Miss Pell into the darkness, "it was you."
"Me?" The Colonel's voice comes from the direction of the shortbread. "Madam, I take my tea black, like a soldier."
Somebody sneezes in the broom cupboard. Everyone ignores it, because everyone is looking at the Colonel, who is so indignant that he knocks over the tray.
~ effect_vibrate(3)
Seven cups hit the floor at once. It is the loudest thing that has happened in Little Mardle since the Coronation.
By the time the curtains are open again, the cupboard under the stairs is empty, the back door is swinging, and the Bishop's sugar tongs are lying on the doormat with a note tied round them in a lady's hand: <i>Returned with apologies. The Colonel knows why.</i>
The Colonel, it turns out, does know why, and he goes very red, and he will not say. Miss Pell walks home with the case only half solved and a piece of cup in her shoe.
-> finale

=== wrong_beadle ===
"Mrs Beadle," says Miss Pell into the darkness, "it was you."
There is a terrible silence. Then Mrs Beadle begins to cry, which nobody in the parish has ever seen, and confesses through her handkerchief to something entirely different: she has been playing the organ voluntary at three-quarter speed for a year because she cannot manage the fast bit, and she is sure everyone knows.
Everyone did know. Everyone says so, kindly. Somewhere under the stairs, a lady sneezes, and a back door bangs.
When the curtains open, the Bishop's sugar tongs are on the doormat. Nobody ever finds out how. Mrs Beadle, strangely lightened, plays the fast bit perfectly on Sunday.
-> finale

=== finale ===
~ ongoingPath = 0
~ saving_chapter_end(1, "")
That evening Miss Dorothy Pell goes home to her own teapot, which has gone quite cold, and drinks it anyway, with four lumps, because some cases call for it.
-> DONE

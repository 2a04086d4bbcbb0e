# title: The Interrogation
# format: conversation
LIST Clues = (nothing_yet), muddy_boots, torn_letter, late_train, second_key, alibi_gap
LIST Suspects = butler, niece, gardener
LIST Moods = calm, nervous, angry
VAR clues = ()
VAR pressure = 0
VAR accused = ()
VAR butler_mood = calm
VAR niece_mood = calm
VAR gardener_mood = calm
VAR questions = 0
CONST PATIENCE = 6

-> study

=== study ===
# scene: study
The inspector closes the study door. "Three of them. One of them lied."
- (choose_suspect)
{ questions >= 12: -> accuse }
Clues so far: {clue_list()}.
<- suspect_offer(butler, "the butler")
<- suspect_offer(niece, "the niece")
<- suspect_offer(gardener, "the gardener")
+ {LIST_COUNT(clues) >= 2} [Make an accusation] -> accuse
+ [Look around the study]
  -> search ->
  -> choose_suspect

=== suspect_offer(who, name) ===
+ {mood_of(who) != angry} [Question {name}{mood_of(who) == nervous: (nervous)}]
  -> interview(who, name)
- -> DONE

=== search ===
~ questions++
You search the study.
{
- clues !? torn_letter:
  In the grate, the corner of a letter survives the fire.
  ~ clues += torn_letter
- clues !? second_key:
  Behind the clock: a second key to the garden door.
  ~ clues += second_key
- else:
  Nothing else here. {~The clock ticks.|Rain on the glass.}
}
->->

=== interview(who, name) ===
~ questions++
~ temp asked = 0
"{greeting(who)}," says {name}.
- (opts)
~ asked++
{ asked > 4 or pressure > PATIENCE:
  "{~I've said enough.|No more questions.|May I go?}"
  ~ pressure = 0
  -> study.choose_suspect
}
* [Where were you at nine?]
  -> alibi(who) ->
  -> opts
* {clues ? muddy_boots} [About the muddy boots...]
  { who:
  - gardener: "Of course they're muddy. I'm the gardener."
  - else:
    "Boots? I don't know anything about boots."
    ~ raise(who)
  }
  -> opts
* {clues ? torn_letter} [Show the torn letter]
  -> letter(who) ->
  -> opts
* {clues ? (second_key, late_train)} [Put the key and the train together]
  "{who == niece: ...Fine. I came back early.|I don't follow.}"
  { who == niece:
    ~ clues += alibi_gap
  }
  -> opts
+ [Press harder]
  ~ pressure += 2
  ~ raise(who)
  {name} {mood_text(mood_of(who))}.
  -> opts
+ [That will be all]
  -> study.choose_suspect

=== alibi(who) ===
{ who:
- butler:
  "Polishing silver in the pantry. Cook saw me."
- niece:
  "On the train from town. The nine-fifteen."
  { clues !? late_train:
    ~ clues += late_train
    (The nine-fifteen was late tonight. You make a note.)
  }
- gardener:
  "In the potting shed. Alone."
  { clues !? muddy_boots:
    ~ clues += muddy_boots
    You notice his boots are clean. Someone else's are not.
  }
}
->->

=== letter(who) ===
{ who == butler:
  "That is the master's hand. He wrote to his solicitor."
- else:
  "{~I've never seen it.|Where did you find that?}"
  ~ raise(who)
}
->->

=== accuse ===
# scene: accusation
Everyone gathers in the hall.
* [Accuse the butler]
  ~ accused = butler
* [Accuse the niece]
  ~ accused = niece
* [Accuse the gardener]
  ~ accused = gardener
* -> verdict
- -> verdict

=== verdict ===
{
- accused == niece && clues ? alibi_gap:
  "You came back on the early train and used the second key." She does not deny it. #ending:solved
- accused == niece:
  "You have no proof," she says, and she is right. #ending:unproven
- accused == ():
  You leave without naming anyone. #ending:none
- else:
  {accused} protests, and the real culprit smiles. #ending:wrong
}
Questions asked: {questions}. Clues: {clue_list()}. Moods: {butler_mood}, {niece_mood}, {gardener_mood}.
-> END

=== function mood_of(who) ===
{ who:
- butler: ~ return butler_mood
- niece: ~ return niece_mood
- gardener: ~ return gardener_mood
}
~ return calm

=== function raise(who) ===
{ who:
- butler: ~ butler_mood = MIN_MOOD(butler_mood + 1)
- niece: ~ niece_mood = MIN_MOOD(niece_mood + 1)
- gardener: ~ gardener_mood = MIN_MOOD(gardener_mood + 1)
}

=== function MIN_MOOD(m) ===
{ m == ():
  ~ return angry
}
~ return m

=== function greeting(who) ===
{ mood_of(who):
- calm: ~ return "{~Good evening|Inspector}"
- nervous: ~ return "Again?"
- else: ~ return "What now"
}

=== function mood_text(m) ===
{ m:
- calm: ~ return "stays calm"
- nervous: ~ return "fidgets"
- else: ~ return "glares at you"
}

=== function clue_list() ===
~ temp found = clues - nothing_yet
{ found == ():
  ~ return "none"
}
~ return "{found}"

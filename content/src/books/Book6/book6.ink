// What the Cellar Keeps — a short horror story.
// Its fake end saves the reader's place: ongoingPath goes to 0 and
// resumeAtPhotograph sends "introduction" straight back to the resume point.

EXTERNAL open_section(imageNumber, colour, isFrg)
EXTERNAL close_section(isFrg)
EXTERNAL effect_vibrate_with_overlay(count, imageNumber, delay, hasVibration)
EXTERNAL effect_vibrate_with_colour(count, colour, delay, hasVibration)
EXTERNAL fake_end_with_popup(popupImageNum, textString, extraParameters)
EXTERNAL effect_fade_to_colour_choice(buttonNum, fadeColour)
EXTERNAL saving_last_chapter_colour(num, fadeTo, stringText)

VAR ongoingPath = 0
VAR resumeAtPhotograph = false
VAR nights = 0
VAR answeredTheSlot = false

-> introduction

=== introduction ===
{ resumeAtPhotograph:
    -> the_photograph_again
}
~ ongoingPath = 1
~ nights = 0
~ answeredTheSlot = false
Your great-aunt Winifred left you the house on Calder Street, and a letter from her solicitor, and one instruction, underlined twice: <i>Do not unbrick the cellar.</i>
The house is narrow and damp and smells of lavender water and coal. The cellar door is in the kitchen, under the stairs, and it has been bricked up very neatly, a long time ago, by someone who knew what they were doing. All except one brick at the bottom, which has been left out, so that there is a slot in the wall about the size of a letterbox.
On your first night you wake at twelve minutes past three, for no reason at all, and lie listening to the house.
Downstairs, very softly, something slides across the kitchen lino.
+ [Go down.]
    -> first_night
+ [Stay in bed until it is light.]
    You stay in bed. You count the cracks in the ceiling, and then the roses on the wallpaper, and then you start on the cracks again. When it is light you go down.
    -> first_night

= first_night
~ nights = 1
There is a photograph on the floor in front of the slot.
It is old, brown, curling at the corners: a photograph of this kitchen, taken from about where the slot is, looking up. There is a woman standing at the sink with her back to the camera. She is wearing your great-aunt's apron.
On the back, in pencil: <i>1931</i>.
You put it in a drawer, and you tell yourself that it must have been lodged somewhere inside the slot for years, and that the house settled in the night and shook it loose. That is what houses do.
-> second_night

= second_night
~ nights = 2
On the second night you are awake at twelve minutes past three, waiting.
~ open_section(3, "Black", 0)
The sound comes again, soft as a sigh. When you turn on the kitchen light there is a second photograph on the lino. #OpenSection 3_Black_0
+ [Pick it up.]
    -> second_photograph
+ [Kneel and look into the slot instead.]
    You kneel on the cold lino and put your eye to the slot in the bricks. It is black in there, perfectly black, the kind of black that seems to have a texture.
    ~ effect_vibrate_with_overlay(2, 4, 0, 1)
    Something in the black is breathing. Slow, patient, wet. It is very close to the other side of the brick.
    You sit back so fast you bang your head on the table. When you look down, there is the photograph, where it was.
    -> second_photograph

= second_photograph
The same kitchen, the same angle, looking up from the floor. This time the woman at the sink is a girl of about ten, standing on a stool to reach the tap. On the back: <i>1958</i>.
You know who she is. You have seen her in the albums upstairs. It is your mother.
~ close_section(0)
You do not sleep again that night. You sit at the kitchen table with every light in the house on, and you watch the slot, and nothing happens at all.
-> third_night

= third_night
~ nights = 3
On the third night, at twelve minutes past three, you are sitting on the kitchen floor with your back against the cupboard, facing the slot, with a torch in your lap.
The photograph comes through slowly. You watch it come: the brown corner, the curled edge, pushed from the other side by something you cannot see.
It lies face down on the lino.
~ effect_fade_to_colour_choice(1, "Black")
You know, with a cold, quiet certainty, what year will be written on the back of it. #FadeToColour 1_Black
+ [Turn it over.]
    -> turn_it_over
+ [Switch off the torch.]
    -> in_the_dark

= turn_it_over
It is this kitchen. It is taken from the slot, looking up.
It is you, sitting on the kitchen floor with your back against the cupboard, with a torch in your lap, looking straight into the camera with an expression you have never seen on your own face.
On the back, in pencil, in handwriting you know because it is yours: <i>Tonight</i>.
~ ongoingPath = 0
~ resumeAtPhotograph = true
~ fake_end_with_popup(2, "You leave Calder Street that morning and never go back.\\nThe house is sold.\\nThe cellar stays bricked.", "[\"Look at the photograph again\",\"\#F3E9DC\",\"\#1A0F0FE6\",\"the_photograph_again\"]")
You do not remember leaving the kitchen.
-> DONE

= in_the_dark
You switch off the torch.
In the dark the kitchen is very quiet, and you can hear, quite clearly now, the breathing on the other side of the wall. And then, very softly, a voice you last heard when you were eight years old, at your great-aunt's funeral, saying your name.
"Don't be frightened," says Winifred, from the cellar. "It only wants to be remembered. We all took our turn."
~ answeredTheSlot = true
-> the_photograph_again

=== the_photograph_again ===
~ ongoingPath = 1
~ resumeAtPhotograph = false
~ effect_vibrate_with_colour(3, "Red", 0.2, 1)
{ answeredTheSlot:
    You do not switch the torch on again. You sit in the dark and listen, and the thing behind the bricks listens back, and after a while you begin to understand what your great-aunt meant.
- else:
    But the photograph is still in your hand. You are still on the kitchen floor. It is still twelve minutes past three, and the house on Calder Street has not let you go anywhere at all.
}
The cellar is not haunted. The cellar is hungry, the way a well is hungry, or an album with empty pages. It has kept every woman of your family who ever lived in this house, one photograph at a time. It does not hurt them. It only keeps them.
And it has been waiting, very patiently, since 1931, for someone to keep it company.
+ [Take a brick out of the wall.]
    -> unbrick
+ [Push a photograph back through the slot.]
    -> give_back

= unbrick
~ open_section(3, "Red", 0)
You take the loose brick below the slot in both hands and pull, and it comes away as if it had been waiting to. Then the next. Then the next.
The cold that comes out of the cellar smells of lavender water and coal.
~ close_section(0)
~ ongoingPath = 0
~ saving_last_chapter_colour(1, "Black", "The house on Calder Street is lived in still.\\nThe neighbours say the new owner keeps strange hours.\\nAt twelve minutes past three, every night, the kitchen light goes on.")
You climb down into the dark, and someone who loves you takes your hand.
-> DONE

= give_back
You take the first photograph out of the drawer, the one of Winifred at the sink in 1931, and you kneel, and you push it gently back through the slot into the black.
For a long moment nothing happens. Then, from the other side of the brick, a sigh, like someone setting down something heavy after a long walk.
~ ongoingPath = 0
~ saving_last_chapter_colour(1, "Grey", "You sell the house in the spring.\\nYou keep one photograph: your mother, aged ten, on a stool at the sink.\\nOn the back, in pencil, someone has added a single word: <i>Thank you</i>.")
Nothing ever comes through the slot again.
-> DONE

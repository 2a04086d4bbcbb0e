// Letters from the Tideline — read it at every low tide.
// Each reading ends with stop_renewable_play("low_tide_end"): its visit record
// is dropped, the letters found and the replies sent are kept.

EXTERNAL open_section(imageNumber, colour, isFrg)
EXTERNAL close_section(isFrg)
EXTERNAL effect_vibrate_with_colour(count, colour, delay, hasVibration)
EXTERNAL effect_reveal_artwork(artNum)
EXTERNAL has_artwork(artNumber)
EXTERNAL stop_renewable_play(pathCompleted)

VAR ongoingPath = 0
VAR lettersFound = 0
VAR repliesSent = 0
VAR replyToday = ""

-> introduction

=== introduction ===
{ low_tide_end:
    -> tide_still_out
}
~ ongoingPath = 1
~ replyToday = ""
-> the_beach

=== the_beach ===
{ the_beach > 1:
    The tide is out again at Gullhaven, and you are out with it, as you have been {the_beach} times now, walking the tideline with your hands in your pockets and your eyes on the wrack.
- else:
    At Gullhaven the tide goes out a mile, and when it goes it leaves behind a long brown line of wrack: weed and rope and cuttlefish bone, a shoe, a doll's arm, the green glass floats the fishing boats lose. You walk it every morning, because the doctor said to walk, and because there is nothing else to do in Gullhaven in February.
}
{ lettersFound < 4:
    ~ effect_vibrate_with_colour(1, "Sea", 0.5, 0)
    Today, in the wrack, there is a bottle.
    -> the_letter
- else:
    -> no_more_bottles
}

= the_letter
~ lettersFound = lettersFound + 1
~ open_section(4, "Sea", 1)
{ lettersFound:
- 1: It is an old lemonade bottle, stoppered with wax. Inside, rolled tight, is a letter. <i>To whoever finds this. My name is Ines. I live on the other side of this sea, in a town with a lighthouse and a cannery and not much else. I am writing because I am lonely and because my grandfather said that bottles always arrive. Do they?</i>
- 2: Another lemonade bottle, the same wax. <i>Dear finder. If you are the same finder, hello again. If you are a new one, hello. Today the cannery closed for good and my father sat in the kitchen all afternoon with his coat on. I think he has forgotten how to take it off.</i>
- 3: The bottle is a different one this time, blue, and the writing is hurried. <i>I don't know if anyone reads these. I have started to think of you anyway. I think of you walking a beach and bending down. I hope it is not cold where you are. It is very cold here.</i>
- 4: The last bottle is wrapped in a knitted sock, as if someone had wanted it to arrive warm. <i>My grandfather was right. Your letter came. Sixty-three days, across the whole sea, and it came. I am going to stand on the lighthouse steps on the first of June at noon, and look west. I know I won't see you. I'm going to look anyway.</i>
}
{ lettersFound == 4 && repliesSent == 0:
    You have never sent a reply. And yet, somehow, a letter came to her. You stand in the wrack for a long time, turning that over.
}
You read it twice, standing in the wind. #OpenSection 4_Sea
+ {lettersFound < 4} [Write back, and throw the bottle from the end of the breakwater.]
    -> reply
+ {lettersFound < 4} [Keep the letter, and write nothing.]
    ~ close_section(1)
    You fold the letter into your coat pocket. You are not a person who writes to strangers. You walk home the long way, past the breakwater, and do not look at the sea.
    -> low_tide_end
+ {lettersFound == 4} [Fold the letter away and walk home.]
    ~ close_section(1)
    -> first_of_june

= reply
~ repliesSent = repliesSent + 1
~ close_section(1)
You write back that night, at the kitchen table, on the back of a gas bill because it is the only paper in the house.
{ repliesSent:
- 1: <i>Dear Ines. They do arrive. This one did. My name is Tom, I am recovering from something boring in a town called Gullhaven, and I walk the beach every day because I was told to. Now I will walk it because I want to.</i>
- 2: <i>Dear Ines. Tell your father that my father did the same when the boatyard shut. It took him a month to take the coat off. Then one day he did, and made soup. Tell him soup is a good start.</i>
- else: <i>Dear Ines. It is cold here too. But I walk the beach anyway, and I think of you bending down on the other side of it, and that is warmer than you would think.</i>
}
In the morning you throw the bottle as far as you can from the end of the breakwater, and watch the tide take it.
~ replyToday = "sent"
-> low_tide_end

= no_more_bottles
There are no more bottles. There is only the wrack, and the wind, and the long grey line of the sea.
{ repliesSent >= 3:
    But on the shelf above your kitchen table, beside four letters, there is a ferry timetable, and the first of June is circled in pencil.
- else:
    You find you still look, every morning. You find you always will.
}
-> low_tide_end

=== first_of_june ===
{ not has_artwork(1):
    ~ effect_reveal_artwork(1)
    On the first of June, at noon, you are standing on the lighthouse steps of a town with a cannery and not much else, on the other side of the sea, looking east.
- else:
    On the first of June, at noon, you are on the lighthouse steps again, on the other side of the sea, looking east, where Gullhaven is.
}
{ repliesSent >= 2:
    A woman in a knitted jumper comes round the lighthouse, looking west, and stops, and looks at you, and at the letters in your hand, and says, "Oh," very quietly, the way you say it when a bottle arrives.
- else:
    Nobody comes. You wait until the light changes. Then you leave the four letters, in their bottles, on the lighthouse steps, with a note that says <i>They arrive</i>, and take the evening ferry home.
}
-> low_tide_end

=== low_tide_end ===
~ ongoingPath = 0
~ stop_renewable_play("low_tide_end")
The tide turns. It always does. Come back tomorrow, and walk the line again.
-> DONE

=== tide_still_out ===
~ ongoingPath = 0
~ stop_renewable_play("low_tide_end")
The tide is still out from last time. Come back when it has turned.
-> DONE

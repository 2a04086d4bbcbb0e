# title: The Lighthouse
# author: Quillmoor test corpus
LIST Items = (lantern), rope, key, logbook, oilcan, shell
LIST Rooms = at_shore, at_cottage, at_stairs, at_lamp, at_cellar
LIST Weather = calm, (breezy), stormy
VAR found = ()
VAR visited = ()
VAR hour = 18
VAR oil = 2
VAR trust = 0
VAR keeper_name = "Morwenna"
CONST CLOSING_HOUR = 24
CONST MAX_OIL = 5

-> arrive

=== arrive ===
# scene: shore
The boat scrapes onto the shingle and you step out into the {~grey|slate|pewter} evening.
Above you the lighthouse stands dark. #mood:uneasy
~ visit(at_shore)
-> weather_report ->
* [Walk up the path] You climb the path towards the cottage.
  -> cottage
* [Search the shore first]
  -> shore_search
* {Items ? lantern} [Light the lantern]
  ~ oil = oil - 1
  The lantern throws a small warm circle. <>
  -> shore_search

=== shore_search ===
~ advance(1)
You search the wet stones{shore_search > 1: again}.
{shuffle:
- A crab scuttles away from your boots.
- Kelp tangles round your ankle.
- The tide hisses between the rocks.
}
{not (found ? shell):
  Something pale glints: a shell, perfectly whole.
  ~ take(shell)
}
{found ? shell && not (found ? rope): -> rope_choice}
-> cottage

= rope_choice
Further along, a coil of old rope.
* [Take the rope]
  ~ take(rope)
  It is stiff but strong.
* [Leave it]
  You leave the rope where it lies.
- -> cottage

=== cottage ===
~ visit(at_cottage)
# scene: cottage
The cottage door is {cottage > 1:still} ajar.
{ cottage == 1:
  A woman sits by a cold hearth. "You'll be the relief keeper," she says. "I'm {keeper_name}."
- else:
  {keeper_name} looks up {trust > 1:with a smile|warily}.
}
{ tower_door > 2 && not (found ? key):
  She sighs. "You'll wear a path to that door." She hands you the key.
  ~ take(key)
}
<- small_talk
* {not (found ? key)} [Ask for the key]
  -> ask_key
* [Ask about the last keeper]
  -> last_keeper
+ [Go to the tower]
  -> tower_door
* -> tower_door

= ask_key
"The key?" {keeper_name} hesitates. <>
{ trust >= 1:
  "Here." She presses it into your hand.
  ~ take(key)
- else:
  "Not until I know you better."
  ~ trust++
}
-> cottage

= last_keeper
~ advance(1)
"Tobias," she says. "{~He kept the log every night.|He never missed a night.}"
~ trust += 1
"If you find his logbook, bring it to me."
-> cottage

=== small_talk ===
* [Talk about the weather]
  -> weather_report ->
  "{describe_weather()}, you'd say? Wait till midnight."
  ~ trust++
  -> cottage
* {found ? shell} [Offer the shell]
  ~ lose(shell)
  ~ trust += 2
  She turns it over. "From the south beach. Thank you."
  -> cottage

=== weather_report ===
~ temp roll = RANDOM(1, 6)
{ roll:
- 1: ~ Weather = calm
- 6: ~ Weather = stormy
- else: ~ Weather = breezy
}
The wind is {describe_weather()}. #weather
->->

=== tower_door ===
~ visit(at_stairs)
~ advance(1)
{ found ? key:
  The key turns with a grinding click.
  -> stairs
- else:
  The tower door is locked.
  * {found ? rope} [Climb the outside with the rope]
    You lash the rope to the railing and haul yourself up, hand over hand.
    ~ advance(1)
    -> lamp_room
  + [Go back to the cottage]
    -> cottage
}

=== stairs ===
= climb
The stairs spiral up into the dark. {&One hundred and twelve steps.|You lose count.|Your legs burn.}
* [Keep climbing] -> lamp_room
* [Check the cellar instead] -> cellar
* {stairs.climb > 1} [Sit and rest] -> rest_a_while -> climb

=== rest_a_while ===
You rest on a step. {~Gulls cry outside.|The tower hums in the wind.}
~ advance(1)
->->

=== cellar ===
~ visit(at_cellar)
The cellar smells of salt and paraffin.
{ not (found ? oilcan):
  A dented oilcan stands on a shelf.
  ~ take(oilcan)
  ~ oil = MIN(oil + 3, MAX_OIL)
}
{ not (found ? logbook):
  Under the shelf, wrapped in oilcloth: the keeper's logbook.
  ~ take(logbook)
}
-> read_log ->
* [Back up to the stairs] -> stairs.climb
* [Up to the lamp room] -> lamp_room

=== read_log ===
{ found ? logbook:
  {read_log == 1:
    The last entry reads: "Lamp trimmed. Oil low. Storm coming."
  - else:
    You have read it already.
  }
}
->->

=== lamp_room ===
~ visit(at_lamp)
# scene: lamp_room
The great lens fills the room.
Oil: {oil}. Hour: {clock()}.
* {oil > 0} [Light the lamp]
  -> light
* {oil == 0} [Despair]
  -> darkness
+ {hour < CLOSING_HOUR} [Wait for full dark]
  ~ advance(2)
  Time passes. -> lamp_room
* -> darkness

= light
~ oil--
The wick catches and the lens begins to turn. #sfx:click
-> ending

=== darkness ===
Without oil, the lamp stays dark. Somewhere out at sea, a ship's bell rings.
-> ending

=== ending ===
# scene: ending
{ lamp_room.light:
  The beam sweeps the water.
  { found ? logbook:
    You write the first line of your own log beneath Tobias's last.
  }
- else:
  You sit in the dark until dawn.
}
You visited {LIST_COUNT(visited)} of {LIST_COUNT(LIST_ALL(Rooms))} places and carried {found}.
Trust: {trust_word()}. Hour {clock()}.
-> END

=== function visit(room) ===
~ visited += room

=== function take(item) ===
~ found += item

=== function lose(item) ===
~ found -= item

=== function advance(h) ===
~ hour = hour + h

=== function clock() ===
{ hour >= 24:
  ~ return "{hour - 24}:00 (after midnight)"
}
~ return "{hour}:00"

=== function describe_weather() ===
{ Weather:
- calm: ~ return "calm"
- breezy: ~ return "breezy"
- stormy: ~ return "howling"
}
~ return "strange"

=== function trust_word() ===
{
- trust >= 4: ~ return "deep"
- trust >= 2: ~ return "growing"
- trust >= 1: ~ return "slight"
}
~ return "none"

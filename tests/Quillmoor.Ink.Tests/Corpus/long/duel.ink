# title: The Duel at Greyford
# rounds: many
LIST Status = bleeding, dazed, guarded, inspired
LIST Weapons = (sword), spear, axe
VAR hp = 24
VAR foe_hp = 30
VAR stamina = 6
VAR me = ()
VAR foe = ()
VAR round = 0
VAR log = ""
VAR foe_name = "the Grey Knight"
CONST MAX_STAMINA = 8
CONST MAX_ROUNDS = 25

-> prologue

=== prologue ===
The bridge at Greyford is narrow, and {foe_name} will not step aside.
* ["Let me pass."]
  "No," says {foe_name}.
* [Draw your {Weapons}]
  Steel rings.
  ~ me += guarded
* [Choose another weapon]
  -> armoury ->
- -> fight

=== armoury ===
Your pack holds a spear and an axe.
* [The spear]
  ~ Weapons = spear
* [The axe]
  ~ Weapons = axe
* [Keep the sword]
- You take up the {Weapons}.
->->

=== fight ===
~ round++
{ round > MAX_ROUNDS: -> stalemate }
{ hp <= 0: -> defeat }
{ foe_hp <= 0: -> victory }
# round
Round {round}. You {hp} ({status_text(me)}), {foe_name} {foe_hp} ({status_text(foe)}). Stamina {stamina}.
-> upkeep ->
{ hp <= 0: -> defeat }
{ foe_hp <= 0: -> victory }
<- specials
+ [Strike] -> strike
+ {stamina >= 2} [Heavy blow] -> heavy
+ [Defend] -> defend
* {round > 3} [Taunt {foe_name}] -> taunt

=== specials ===
* {me ? bleeding} [Bind your wound]
  ~ me -= bleeding
  You tear a strip of cloth and bind the cut.
  -> foe_turn
* {stamina < 3} [Catch your breath]
  ~ gain_stamina(3)
  You step back and breathe.
  -> foe_turn
- -> DONE

=== upkeep ===
{ me ? bleeding:
  You bleed. <>
  ~ hurt(hp, 1)
  {hp} left.
}
{ foe ? bleeding:
  {foe_name} bleeds.
  ~ hurt(foe_hp, 1)
}
->->

=== strike ===
~ temp roll = RANDOM(1, 6) + weapon_bonus()
~ stamina = MAX(stamina - 1, 0)
{ foe ? guarded:
  ~ roll = roll / 2
  ~ foe -= guarded
  {foe_name} parries most of it.
}
~ hurt(foe_hp, roll)
You strike for {roll}. {~A clean hit.|It lands.|Sparks fly.}
~ log = "{log}S"
{ roll >= 6:
  ~ foe += bleeding
}
-> foe_turn

=== heavy ===
~ stamina -= 2
~ temp roll = RANDOM(2, 8) + weapon_bonus() * 2
{ RANDOM(1, 4) == 1:
  You overreach and miss. <>
  ~ roll = 0
  ~ me += dazed
}
~ hurt(foe_hp, roll)
Heavy blow: {roll}.
~ log = "{log}H"
-> foe_turn

=== defend ===
~ me += guarded
~ gain_stamina(2)
You raise your guard.
~ log = "{log}D"
-> foe_turn

=== taunt ===
"{~Is that all?|My grandmother hits harder.|You fight like a farmer.}"
~ foe += dazed
~ me += inspired
~ log = "{log}T"
-> foe_turn

=== foe_turn ===
{ foe_hp <= 0: -> victory }
{ foe ? dazed:
  {foe_name} shakes his head, dazed.
  ~ foe -= dazed
  -> fight
}
~ temp move = RANDOM(1, 3)
{ move:
- 1:
  ~ foe += guarded
  {foe_name} raises his shield.
- 2:
  -> foe_attack(4) ->
- else:
  -> foe_attack(6) ->
}
-> fight

=== foe_attack(power) ===
~ temp dmg = RANDOM(1, power)
{ me ? guarded:
  ~ dmg = dmg / 2
  ~ me -= guarded
  You block{dmg > 0: most of it| all of it}.
}
{ me ? dazed:
  ~ dmg += 1
  ~ me -= dazed
}
~ hurt(hp, dmg)
{foe_name} hits you for {dmg}.
{ dmg >= power && me !? bleeding:
  ~ me += bleeding
  You are bleeding.
}
->->

=== victory ===
# ending:victory
{foe_name} falls to one knee and yields.
-> epilogue

=== defeat ===
# ending:defeat
You fall. The river takes your {Weapons}.
-> epilogue

=== stalemate ===
# ending:stalemate
Both of you are too tired to go on. {foe_name} laughs and steps aside.
-> epilogue

=== epilogue ===
Rounds: {round}. Moves: {log}. Counts: strike {strike}, heavy {heavy}, defend {defend}, taunt {taunt}.
Turns since the last strike: {TURNS_SINCE(-> strike)}.
-> END

=== function hurt(ref who, amount) ===
~ who = who - amount

=== function gain_stamina(n) ===
~ stamina = MIN(stamina + n, MAX_STAMINA)

=== function weapon_bonus() ===
{ Weapons:
- sword: ~ return 1
- spear: ~ return 2
- axe: ~ return 3
}
~ return 0

=== function status_text(s) ===
{ s == ():
  ~ return "steady"
}
~ return "{s}"

# title: Market Town
LIST Goods = grain = 1, cloth = 3, spice = 5, silver = 8
LIST Seasons = spring, summer, autumn, winter
LIST Rumours = flood, festival, bandits, tax
VAR day = 1
VAR purse = 20
VAR stock = ()
VAR heard = ()
VAR season = spring
VAR reputation = 0
VAR debt = 0
VAR last_sale = ""
CONST LAST_DAY = 12
CONST INTEREST = 2

-> morning

=== morning ===
# scene: square
~ season = season_for(day)
Day {day} of {LAST_DAY}, {season}. Purse: {purse} coins{debt > 0: , owing {debt}}.
{stopping:
- The square fills with stalls for the first time.
- Merchants shout over each other.
- {~Rain drums on the awnings.|The sun bakes the cobbles.|A cold wind worries the banners.}
}
{ day % 4 == 0: -> tax_day -> }
<- gossip
<- stall(grain)
<- stall(cloth)
{ day > 2: <- stall(spice) }
{ day > 5 && reputation > 1: <- stall(silver) }
+ {stock != ()} [Sell what you carry]
  -> sell
+ {purse < 10 && debt == 0} [Borrow from the moneylender]
  -> borrow
+ [Rest until tomorrow]
  -> next_day
* -> next_day

=== stall(good) ===
~ temp p = price(good)
+ {purse >= p} {stock !? good} [Buy {good} for {p}]
  ~ purse -= p
  ~ stock += good
  You buy {good}. {good == spice: It smells of distant ports.}
  -> next_day
- -> DONE

=== gossip ===
* {LIST_COUNT(heard) < LIST_COUNT(LIST_ALL(Rumours))} [Listen to gossip]
  ~ temp r = LIST_RANDOM(LIST_ALL(Rumours) - heard)
  ~ heard += r
  -> tell(r) ->
  -> morning
- -> DONE

=== tell(r) ===
{ r:
- flood: "The river's rising. Grain will be dear." #rumour:flood
- festival: "There's a festival coming. Cloth sells well at festivals." #rumour:festival
- bandits: "Bandits on the south road. Silver's not safe." #rumour:bandits
- tax: "The reeve wants his tax early this year." #rumour:tax
}
->->

=== sell ===
~ temp g = LIST_MAX(stock)
~ temp value = sale_price(g)
~ stock -= g
~ purse += value
~ last_sale = "{g}"
~ reputation++
You sell the {g} for {value}. <>
{
- value > LIST_VALUE(g) * 2:
  A fine profit!
- value > LIST_VALUE(g):
  A fair price.
- else:
  Barely worth it.
}
+ {stock != ()} [Sell more]
  -> sell
+ [Back to the square]
  -> morning
+ [Call it a day]
  -> next_day

=== borrow ===
The moneylender counts out ten coins. "With {INTEREST} a day, mind."
~ purse += 10
~ debt = 10
-> morning

=== tax_day ===
The reeve's men take their cut.
~ temp t = tax_due()
~ pay(purse, t)
You pay {t}. {purse == 0: Your purse is empty.}
->->

=== next_day ===
~ day++
{ debt > 0:
  ~ debt += INTEREST
  { purse >= debt:
    You repay the moneylender {debt}.
    ~ pay(purse, debt)
    ~ debt = 0
  }
}
{ day > LAST_DAY: -> final_tally }
-> overnight ->
-> morning

=== overnight ===
{ RANDOM(1, 10) > 8 && stock != ():
  ~ temp lost = LIST_RANDOM(stock)
  Thieves take your {lost} in the night!
  ~ stock -= lost
  ~ reputation = MAX(reputation - 1, 0)
- else:
  {~You sleep soundly.|An owl keeps you awake.|You dream of {season}.|Nothing happens in the night.}
}
->->

=== final_tally ===
# scene: tally
The market closes for the year.
~ temp worth = purse + stock_value(stock) - debt
You end with {purse} coins, {stock == (): no goods|goods: {stock}}, and a debt of {debt}.
Worth: {worth}. Reputation: {rank(reputation)}.
Rumours heard: {heard == (): none|{heard}}. Last sale: {last_sale == "": nothing|{last_sale}}.
{
- worth >= 40:
  You are the richest trader in town. #ending:rich
- worth >= 20:
  You did well enough. #ending:fair
- else:
  Next year will be better. #ending:poor
}
-> END

=== function season_for(d) ===
~ temp i = (d - 1) / 3
~ return Seasons(i + 1)

=== function price(g) ===
~ temp base = LIST_VALUE(g) * 2
{ g == grain && heard ? flood:
  ~ base += 2
}
{ season == winter:
  ~ base += 1
}
~ return base

=== function sale_price(g) ===
~ temp base = LIST_VALUE(g) * 2 + RANDOM(0, LIST_VALUE(g) * 2)
{ g == cloth && heard ? festival:
  ~ base = base * 2
}
{ g == silver && heard ? bandits:
  ~ base = base / 2
}
~ return base

=== function stock_value(s) ===
{ s == ():
  ~ return 0
}
~ temp top = LIST_MAX(s)
~ return LIST_VALUE(top) * 2 + stock_value(s - top)

=== function tax_due() ===
~ temp t = purse / 5
{ heard ? tax:
  ~ t += 1
}
~ return MIN(t, purse)

=== function pay(ref from, amount) ===
~ from = from - amount

=== function rank(r) ===
{
- r > 6: ~ return "renowned"
- r > 3: ~ return "known"
- r > 0: ~ return "noticed"
- else: ~ return "unknown"
}

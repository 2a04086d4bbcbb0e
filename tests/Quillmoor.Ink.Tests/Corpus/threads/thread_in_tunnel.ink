VAR picked = ""
Start.
-> market ->
Back from the market with {picked}.
-> market ->
Back again with {picked}.
-> END
=== market ===
The market.
<- stall("apples")
<- stall("pears")
+ [Leave empty-handed]
  ~ picked = "nothing"
  ->->
=== stall(fruit) ===
* [Buy {fruit}]
  ~ picked = fruit
  You buy {fruit}.
  ->->

# author: Test
# title: Adventure
VAR gold = 5
VAR name = "Ann"
VAR ongoingPath = 0
LIST items = sword, shield, lamp
VAR bag = (lamp)
-> start
=== start ===
~ ongoingPath = 1
You stand at a crossroads with {gold} gold. #place
* [Go north] -> north
* [Go south] -> south
+ [Wait]
    ~ gold = gold - 1
    ~ bag += sword
    You wait. {~It rains.|The wind blows.|Birds sing.}
    -> start
=== north ===
North. {name} finds {RANDOM(1, 100)} coins.
* [Back] -> start
* [End] -> END
=== south ===
South, carrying {bag}.
-> END
=== greet(who) ===
Hello, {who}!
-> END

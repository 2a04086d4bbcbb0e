# title: The Ferry
# author: A. Tester
Line one.
Line two.
* [Take the boat] -> ferry
* [Walk the shore] -> shore

== ferry ==
On the ferry.
The water is grey.
* [Look back] -> back
* [Look ahead] -> ahead

== shore ==
On the shore.
-> END

== back ==
The town shrinks.
-> END

== ahead ==
The island grows.
-> END

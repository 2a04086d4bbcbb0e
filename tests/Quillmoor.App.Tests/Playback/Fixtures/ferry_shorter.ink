# title: The Ferry
# author: A. Tester
Line one.
Line two.
* [Take the ferry] -> ferry
* [Walk the shore] -> shore

== ferry ==
On the ferry.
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

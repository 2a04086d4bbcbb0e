# title: The Ferry
# author: A. Tester
Line one.
Line two.
* [Take the ferry] -> ferry
* [Walk the shore] -> shore

== ferry ==
On the ferry.
The water is grey.
* [Look back] -> back


== shore ==
On the shore.
-> END

== back ==
The town shrinks.
-> END

== ahead ==
The island grows.
-> END

# title: Oops
VAR broken = 0
The first line.
* [Go on] -> next

== next ==
Just before the fault.
-> broken

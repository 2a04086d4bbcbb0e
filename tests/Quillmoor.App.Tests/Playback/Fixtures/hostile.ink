VAR ongoingPath = 0
VAR n = 0

== introduction ==
~ ongoingPath = 1
The gate stands open.
* [Enter] -> hall

== hall ==
The hall has three doors.
* [Slow] -> slow
* [Blank] -> blank
* [Deep] -> deep
* [Tagged] -> tagged

== slow ==
~ n = 0
- (count)
~ n = n + 1
{ n < 3000: -> count }
The slow door opened.
* [Back] -> hall

== blank ==
{" "}
-> blank

== deep ==
~ deeper(0)
-> END

== function deeper(x) ==
~ return deeper(x + 1)

== tagged ==
{" "} #again
-> tagged

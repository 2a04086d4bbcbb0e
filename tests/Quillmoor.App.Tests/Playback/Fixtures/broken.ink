VAR ongoingPath = 0
EXTERNAL missing_function()

== introduction ==
~ ongoingPath = 1
A passage before the fault.
* [Go] -> fault

== fault ==
~ missing_function()
Never seen.
-> END

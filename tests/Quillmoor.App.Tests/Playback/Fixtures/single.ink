VAR ongoingPath = 0
EXTERNAL open_section(imageNumber, colour, isFrg)
EXTERNAL stop_renewable_play(pathCompleted)

== introduction ==
~ ongoingPath = 1
~ temp seen = renew + five + three
{""}
~ open_section(4, "White", 1)
The lamp was lit. # OpenSection 4_White
* [Five roads] -> five
* [Say \"hello\"] -> five

== five ==
Five ways out.
* [One] -> three
* [Two] -> three
* [Three] -> three
* [Four] -> three
* [Five] -> three

== three ==
Three ways on.
* [Alpha] -> renew
* [Beta] -> renew
* [Gamma] -> renew

== renew ==
~ ongoingPath = 0
~ stop_renewable_play("renew")
The road ends here.
-> END

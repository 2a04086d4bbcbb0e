-> room
=== room ===
Room visit {room}.
* Look around -> room
* Open the box -> room
* -> out_of_options
=== out_of_options ===
Nothing left to do.
-> END

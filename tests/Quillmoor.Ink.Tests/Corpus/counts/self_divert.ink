// A knot that diverts to itself from inside does not count a new visit;
// entering it again from elsewhere, or through a choice, does.
VAR guard = 0
-> loop
=== loop ===
~ guard++
Guard {guard}, visits {loop}.
{guard < 3: -> loop}
{guard == 3: -> away}
* {guard < 6} [Again] -> loop
* [Stop] -> END
=== away ===
Away.
-> loop

VAR n = 0
-> loop
=== loop ===
~ n++
{n > 3: -> END}
{say()} # outer{n}
{&First #seq1|Second #seq2|Third #seq3}
{n == 2: Two # two}
-> bounce
=== bounce ===
-> loop
=== function say() ===
Said # said

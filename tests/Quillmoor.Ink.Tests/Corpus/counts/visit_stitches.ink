VAR n = 0
-> hub
=== hub ===
~ n++
{n > 4: -> report}
{n % 2 == 0: -> even | -> odd}
= even
Even {even}.
-> jump
= odd
Odd {odd}.
-> jump
=== jump ===
-> hub
=== report ===
hub {hub} even {hub.even} odd {hub.odd} jump {jump} report {report}.
{READ_COUNT(-> hub.odd)} {READ_COUNT(-> report)}
-> END

VAR n = 0
-> loop
=== loop ===
~ n++
{n > 12: -> END}
{~A{~1|2}|B{&3|4}|C{5|6}|D}
{~{~p|q}|{~r|s|t}}
{~solo}
{~|empty|}
-> loop

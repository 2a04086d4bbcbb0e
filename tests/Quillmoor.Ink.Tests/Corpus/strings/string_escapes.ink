VAR s = "quote: ' and slash / done"
{s}
Braces \{not logic\} and a hash \# and backslash \\.
Pipe \| in text.
Arrow \-> not a divert.
Unicode: café, naïve, 日本語, emoji 🎲.
Glue mark \<\> kept.
~ temp u = "ünïcödé"
{u} {u == "ünïcödé"}
-> END

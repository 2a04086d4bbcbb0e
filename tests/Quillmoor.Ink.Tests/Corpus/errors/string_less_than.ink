VAR a = "apple"
First line fine.
{a < "banana": earlier|later}
-> END

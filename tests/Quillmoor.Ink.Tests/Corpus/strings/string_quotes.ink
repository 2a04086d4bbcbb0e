~ temp q = "He said \"hi\" twice"
{q}
~ temp path = "a\\b"
{path}
"Quoted text in a line."
'Single quotes' and “curly quotes”.
-> END

This story's JSON starts with a byte-order mark.
{"é"}
-> END

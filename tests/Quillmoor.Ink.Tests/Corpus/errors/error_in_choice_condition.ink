VAR s = "text"
Looking at choices.
* {s > 3} Compare a string
* Plain
- -> END

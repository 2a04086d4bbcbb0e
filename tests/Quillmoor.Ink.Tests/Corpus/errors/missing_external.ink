EXTERNAL unknown_fn(x)
Before the call.
~ unknown_fn(3)
After the call.
-> END

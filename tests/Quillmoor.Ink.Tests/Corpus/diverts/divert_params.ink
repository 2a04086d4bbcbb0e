-> greet("Ann", 3)
=== greet(who, times) ===
Hello {who} x{times}.
{times > 1: -> greet(who, times - 1)}
-> ending(-> bye)
=== ending(-> target) ===
Jumping.
-> target
=== bye ===
Bye.
-> END

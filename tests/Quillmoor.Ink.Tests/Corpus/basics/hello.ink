Hello, world.
A second line.
// a comment that prints nothing
Third /* inline block comment */ line.
-> END

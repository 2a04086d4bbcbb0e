-> main
=== main ===
{add(2, 3)}
~ temp r = greet("Ann")
Result {r}.
{nothing()}Empty return.
~ nothing()
{add(add(1,1), add(2,2))}
-> END
=== function add(a, b) ===
~ return a + b
=== function greet(name) ===
Hello, {name}!
~ return 1
=== function nothing() ===
~ return

VAR target = -> second
-> first
=== first ===
First.
~ target = -> third
-> second
=== second ===
Second.
-> target
=== third ===
Third.
~ temp t = -> fourth
-> t
=== fourth ===
Fourth.
-> END

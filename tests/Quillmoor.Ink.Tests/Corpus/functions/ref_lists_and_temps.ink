LIST items = knife, rope, lamp
VAR bag = ()
~ add(bag, knife)
~ add(bag, lamp)
Bag {bag}.
~ temp words = ""
~ append(words, "a")
~ append(words, "b")
Words {words}.
~ temp n = 1
~ twice(n)
~ twice(n)
N {n}.
-> END
=== function add(ref l, item) ===
~ l += item
=== function append(ref s, w) ===
~ s = "{s}{w}"
=== function twice(ref x) ===
~ x = x * 2

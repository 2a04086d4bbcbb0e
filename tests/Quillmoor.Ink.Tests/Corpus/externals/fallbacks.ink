EXTERNAL flash(colour)
EXTERNAL get_name()
EXTERNAL add3(a, b, c)
Name {get_name()}.
~ flash("red")
Sum {add3(1, 2, 3)}.
-> END
=== function flash(colour) ===
[flash {colour}]
=== function get_name() ===
~ return "Fallback"
=== function add3(a, b, c) ===
~ return a + b + c

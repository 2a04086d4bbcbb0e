{f()} {f()} {f()} {f()}
{g()}{g()}{g()}{g()}{g()}
-> END
=== function f() ===
~ return "{a|b|c}"
=== function g() ===
{~x|y|z}<>

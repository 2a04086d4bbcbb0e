-> a
=== a ===
= s
- (g) Gather g in a.s, seen {g}.
* [To b] -> b.t.h
* [To b's gather via path] -> b.t.h
=== b ===
= t
Never printed.
- (h) At b.t.h: a.s.g {a.s.g}, a.s {a.s}, b.t {b.t}, h {h}.
{ TURNS_SINCE(-> a.s.g) }
{ h < 2: -> a.s.g }
-> END

LIST deck = ace, two, three, four, five, six
VAR hand = ()
VAR pool = ()
~ pool = LIST_ALL(deck)
~ temp i = 0
-> draw
=== draw ===
~ temp c = LIST_RANDOM(pool)
Drew {c}.
~ pool -= c
~ hand += c
{LIST_COUNT(pool) > 1: -> again}
Hand {hand}, pool {pool}.
Random of empty: [{LIST_RANDOM(())}].
Random after lists: {RANDOM(1, 100)}.
{LIST_RANDOM((two))}
-> END
=== again ===
-> draw

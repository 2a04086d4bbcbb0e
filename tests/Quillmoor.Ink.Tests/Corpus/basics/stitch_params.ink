-> shop.buy(3, "apples")
=== shop ===
= buy(n, what)
You buy {n} {what}.
{n > 1: -> buy(n - 1, what)}
-> pay(n)
= pay(n)
You pay for {n}.
-> final(5)
=== final(ref_count) ===
Final {ref_count}.
-> END

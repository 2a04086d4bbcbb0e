{fact(5)} {fib(10)} {countdown(3)}
~ temp total = sum_to(20)
Sum {total}.
-> END
=== function fact(n) ===
{ n <= 1:
  ~ return 1
}
~ return n * fact(n - 1)
=== function fib(n) ===
{ n < 2:
  ~ return n
- else:
  ~ return fib(n - 1) + fib(n - 2)
}
=== function countdown(n) ===
{n}<>
{ n > 0:
  <>, <>
  ~ countdown(n - 1)
}
=== function sum_to(n) ===
{ n <= 0:
  ~ return 0
}
~ return n + sum_to(n - 1)

~ temp i = 0
-> loop
=== loop ===
~ temp v = classify(i)
{i}: {v}
~ i = i + 1
{i < 6: -> loop2}
-> END
=== loop2 ===
-> loop
=== function classify(n) ===
{
- n == 0: ~ return "zero"
- n % 2 == 0 && n > 3: ~ return "big even"
- n % 2 == 0: ~ return "even"
- n == 5 || n == 7: ~ return "five or seven"
}
~ return "odd"

// Deep call stacks: a recursive function 600 calls deep, a tunnel chain 300 deep
// (150 pairs) and a loop of 1000 passes over a labelled gather.
VAR depth = 0
Sum to 600: {sum_to(600)}.
-> down ->
Tunnels went {depth} deep.
~ temp i = 0
~ temp acc = 0
- (loop)
~ i++
~ acc += i % 7
{i < 1000: -> loop}
Loop total {acc}.
-> END
=== down ===
~ depth++
{depth < 150: -> down2 ->}
->->
=== down2 ===
-> down ->
->->
=== function sum_to(n) ===
{ n <= 0:
  ~ return 0
}
~ return n + sum_to(n - 1)

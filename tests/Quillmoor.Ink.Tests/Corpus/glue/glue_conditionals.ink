VAR a = true
VAR b = false
Line one{a: <> glued| unglued}.
{b:
  Not shown.
- else:
  <> joined from a block.
}
Head <>
{a:
  tail in block.
}
{a: First|Second} <>
{b: x|y} z.
-> END

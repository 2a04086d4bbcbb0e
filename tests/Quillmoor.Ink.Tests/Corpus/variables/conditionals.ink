VAR a = 3
VAR name = "x"
{a > 2 and a < 5: in range}
{a == 3 or a == 10: three or ten}
{not (a == 3): not three|is three}
{name: non-empty string is truthy}
{"": empty is truthy|empty is falsy}
{0: zero truthy|zero falsy}
{0.0: 0.0 truthy|0.0 falsy}
{a:
- 1: one
- 3: three
- else: other
}
{
- a > 5:
  Big.
- a > 2:
  Medium.
  {a == 3:
    Nested three.
  - else:
    Nested other.
  }
- else:
  Small.
}
{a != 3:
  never
- else:
  else branch
}
-> END

VAR n = 2
~ n = n + 1
~ temp m = n
Value {n}.
{n > 2:
    Big.
    Still big.
}
{
  - n == 1: One.
  - n == 3:
    Three.
    Three again.
  - else: Other.
}
{n}
{""}
After empty.
-> END

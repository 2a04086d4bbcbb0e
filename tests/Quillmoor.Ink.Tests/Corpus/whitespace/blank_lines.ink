First.


Second after blanks.
{false: hidden}
Third.
~ temp x = 1
Fourth.
{x == 2: nope}
-> END

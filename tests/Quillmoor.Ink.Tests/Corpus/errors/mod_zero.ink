~ temp z = 0
Before.
{10 % z}
After.
-> END

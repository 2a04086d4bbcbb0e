LIST l = a, b
Before.
{a == 1}
-> END

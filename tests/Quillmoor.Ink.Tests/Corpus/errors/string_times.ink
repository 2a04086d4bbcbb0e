~ temp s = "ab"
Before.
{s * 2}
-> END

~ temp n = 5
Before.
{LIST_MIN(n)}
-> END

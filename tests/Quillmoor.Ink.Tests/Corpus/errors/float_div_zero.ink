~ temp z = 0.0
Before.
{10.0 / z}
After.
-> END

// How floats print: negative zero, very large and very small values, long fractions.
{-0.5 * 0} {FLOAT(0) * -1} {0.5 - 0.5}
{FLOAT(1000000) * 1000000 * 1000000 * 1000}
{FLOAT(123456789) * 1000}
{FLOAT(1) / 3 * 1000000}
{1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5 * 1.5}
{FLOAT(1) / 1024 / 1024}
{POW(2, 31)} {POW(2, 0.5) * POW(2, 0.5)}
{INT(2147483647.5)}
-> END

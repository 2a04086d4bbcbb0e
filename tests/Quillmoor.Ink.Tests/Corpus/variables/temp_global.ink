VAR score = 10
VAR name = "Ann"
VAR flag = true
VAR ratio = 1.5
~ temp t = score * 2
{name} has {score}, t={t}, flag={flag}, ratio={ratio}.
~ score += 5
~ score -= 1
~ score++
~ score--
Score {score}.
-> k
=== k ===
~ temp t = 99
t here {t}.
~ flag = not flag
Flag {flag}.
-> END

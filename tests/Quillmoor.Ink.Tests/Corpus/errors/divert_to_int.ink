VAR target = 0
Before.
-> target

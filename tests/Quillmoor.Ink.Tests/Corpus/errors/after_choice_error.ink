VAR target = 0
Pick one.
* [Safe] Safe path.
  -> END
* [Broken] Broken path.
  -> target

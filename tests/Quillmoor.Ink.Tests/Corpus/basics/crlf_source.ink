Windows line endings.
Second line {1 + 1}.
* [Choice]
  Chosen.
- -> END

LIST mood = (calm), angry, sad
VAR m = calm
-> check
=== check ===
Mood {m} value {LIST_VALUE(m)}.
{m == calm: Calm now.}
{m:
- calm: Switch calm.
- angry: Switch angry.
- else: Switch other.
}
~ m = m + 1
{m != () && LIST_VALUE(m) <= 3: -> check2}
Done with [{m}].
{mood}
-> END
=== check2 ===
-> check

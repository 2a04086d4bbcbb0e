VAR n = 0
-> loop
=== loop ===
~ n++
{n > 5: -> END}
{stopping:
  - First stopping.
  - Second stopping.
  - Last stopping.
}
{cycle:
  - Cycle one.
  - Cycle two.
}
{once:
  - Once one.
  - Once two.
}
{shuffle:
  - Shuffle A.
  - Shuffle B.
  - Shuffle C.
}
{shuffle once:
  - SO one.
  - SO two.
}
{shuffle stopping:
  - SS one.
  - SS two.
  - SS last.
}
-> again
=== again ===
-> loop

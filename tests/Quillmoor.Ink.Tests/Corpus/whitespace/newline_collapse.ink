VAR x = 0
One.
{x > 0: never}
{x > 0: never}
Two.
{shout()}
{shout()}
Three.{x > 0:
  hidden
}
Four.
~ x = 1
{x > 0:
  Shown.
}
Five.
-> END
=== function shout() ===
~ return ""

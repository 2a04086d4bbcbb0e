Before.
-> part
=== part ===
In part.
* [Go on] After choosing.
  -> DONE
* [Stop] Stopping here.
  -> END

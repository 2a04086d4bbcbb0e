-- Sign-in attempts per client address in its current one-minute window, shared by every server
-- process. Unlogged: no WAL to wait for on each attempt; a crash of PostgreSQL only forgets the counts.
CREATE UNLOGGED TABLE signin_attempts(
  client text PRIMARY KEY,
  window_start timestamptz NOT NULL,
  attempts integer NOT NULL);

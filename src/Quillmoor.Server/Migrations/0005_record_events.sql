-- A batch of analytics events in one call: the session (when a token hash is given), the request
-- id's claim (when given) and the insert. A PL/pgSQL function keeps its statements' plans for the
-- life of the database connection, which prepared statements cannot do through a transaction pooler.
-- outcome: 0 written, 1 the request id was claimed before (nothing written), 2 no such live session,
-- 3 the session's account is disabled; session_expires is the session's expiry when one was given.
CREATE FUNCTION record_events(
    token_hash bytea, request_id text, sessions text[], times bigint[], names text[], params jsonb[],
    OUT outcome integer, OUT session_expires timestamptz)
LANGUAGE plpgsql AS $$
DECLARE
  caller_uid text;
  disabled boolean;
BEGIN
  IF token_hash IS NOT NULL THEN
    SELECT u.uid, u.disabled, s.expires_at INTO caller_uid, disabled, session_expires
      FROM sessions s JOIN users u ON u.uid = s.uid
      WHERE s.token_hash = record_events.token_hash AND s.expires_at > now();
    IF NOT FOUND THEN outcome := 2; RETURN; END IF;
    IF disabled THEN outcome := 3; RETURN; END IF;
  END IF;
  IF request_id IS NOT NULL THEN
    INSERT INTO requests(caller, request_id, status) VALUES(coalesce(caller_uid, '-'), record_events.request_id, 202)
      ON CONFLICT DO NOTHING;
    IF NOT FOUND THEN outcome := 1; RETURN; END IF;
  END IF;
  INSERT INTO events(uid, session, time_ms, name, params)
    SELECT caller_uid, u.s, u.t, u.n, u.p FROM unnest(sessions, times, names, params) AS u(s, t, n, p);
  outcome := 0;
END $$;

-- Reader accounts of the game services: the password only as a salted PBKDF2-SHA256 hash.
CREATE TABLE players(
  player_id text PRIMARY KEY,
  email text NOT NULL UNIQUE,
  pw_hash bytea NOT NULL,
  pw_salt bytea NOT NULL,
  pw_iterations integer NOT NULL,
  created_at timestamptz NOT NULL DEFAULT now());

-- A device's remembered session, known by the SHA-256 of its token only.
CREATE TABLE player_sessions(
  token_hash bytea PRIMARY KEY,
  player_id text NOT NULL REFERENCES players(player_id) ON DELETE CASCADE,
  expires_at timestamptz NOT NULL);
CREATE INDEX player_sessions_player ON player_sessions(player_id);

-- Each account's saved games; seq keeps the order they were first written in.
CREATE TABLE saved_games(
  player_id text NOT NULL REFERENCES players(player_id) ON DELETE CASCADE,
  name text NOT NULL,
  seq bigserial NOT NULL,
  played_ms bigint NOT NULL,
  version bigint NOT NULL,
  modified_ms bigint NOT NULL,
  data bytea NOT NULL,
  PRIMARY KEY(player_id, name));

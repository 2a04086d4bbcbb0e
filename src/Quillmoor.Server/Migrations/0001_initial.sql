-- Users, sessions and one-time codes.
CREATE TABLE users(
  uid text PRIMARY KEY,
  anonymous boolean NOT NULL,
  disabled boolean NOT NULL DEFAULT false,
  created_at timestamptz NOT NULL DEFAULT now(),
  provider text,
  subject text,
  email text);
CREATE UNIQUE INDEX users_subject ON users(provider, subject) WHERE subject IS NOT NULL;

-- A session is known by the SHA-256 of its bearer token only.
CREATE TABLE sessions(
  token_hash bytea PRIMARY KEY,
  uid text NOT NULL REFERENCES users(uid) ON DELETE CASCADE,
  created_at timestamptz NOT NULL DEFAULT now(),
  expires_at timestamptz NOT NULL);
CREATE INDEX sessions_uid ON sessions(uid);
CREATE INDEX sessions_expiry ON sessions(expires_at);

CREATE TABLE auth_codes(
  code_hash bytea PRIMARY KEY,
  subject text NOT NULL,
  email text NOT NULL,
  used boolean NOT NULL DEFAULT false,
  expires_at timestamptz NOT NULL);

-- Writes already applied, by the caller and the request id the client sent.
CREATE TABLE requests(
  caller text NOT NULL,
  request_id text NOT NULL,
  status integer NOT NULL,
  body text NOT NULL DEFAULT '',
  created_at timestamptz NOT NULL DEFAULT now(),
  PRIMARY KEY(caller, request_id));
CREATE INDEX requests_created ON requests(created_at);

-- Each reader's realtime entries: the node path and child key under it, the value as JSON text.
CREATE TABLE realtime(
  uid text NOT NULL REFERENCES users(uid) ON DELETE CASCADE,
  path text NOT NULL,
  key text NOT NULL,
  value text NOT NULL,
  PRIMARY KEY(uid, path, key));

CREATE TABLE events(
  id bigserial PRIMARY KEY,
  uid text,
  session text NOT NULL,
  time_ms bigint NOT NULL,
  name text NOT NULL,
  params jsonb NOT NULL,
  received_at timestamptz NOT NULL DEFAULT now());
CREATE INDEX events_uid ON events(uid);

CREATE TABLE crashes(
  id bigserial PRIMARY KEY,
  uid text,
  session text NOT NULL,
  time_ms bigint NOT NULL,
  type text NOT NULL,
  message text NOT NULL,
  stack text NOT NULL,
  keys jsonb NOT NULL,
  logs jsonb NOT NULL,
  received_at timestamptz NOT NULL DEFAULT now());

CREATE TABLE messaging_tokens(
  installation text PRIMARY KEY,
  token text NOT NULL,
  uid text,
  updated_at timestamptz NOT NULL DEFAULT now());

-- Remote configuration: the values and a version that every change moves on.
CREATE TABLE config_values(key text PRIMARY KEY, value text NOT NULL);
CREATE TABLE config_state(id integer PRIMARY KEY CHECK (id = 1), version bigint NOT NULL, updated_at timestamptz NOT NULL DEFAULT now());
INSERT INTO config_state(id, version) VALUES (1, 0);

-- Events are written by readers and read by no endpoint: the index on their user id was paid by
-- every event (at a random place in the index for signed-in readers) and used by no query.
DROP INDEX events_uid;

-- Request ids first in the key: the app's ids are time-ordered, so every caller's claims go to the
-- index's end instead of to one place per caller. A claim is still found by caller and id together.
ALTER TABLE requests DROP CONSTRAINT requests_pkey, ADD PRIMARY KEY (request_id, caller);

-- Request ids arrive in time order: a block-range index finds a day's old ones for housekeeping at a
-- fraction of a b-tree's cost on every write.
DROP INDEX requests_created;
CREATE INDEX requests_created ON requests USING brin(created_at);

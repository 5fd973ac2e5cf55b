-- Verified runs: the seed a ticket dealt for its run, the replay of a best the server played again, and whether an
-- answered submission was verified (its stored answer says so).

ALTER TABLE runs ADD COLUMN seed integer;
ALTER TABLE best_scores ADD COLUMN replay bytea;
ALTER TABLE submissions ADD COLUMN verified boolean;

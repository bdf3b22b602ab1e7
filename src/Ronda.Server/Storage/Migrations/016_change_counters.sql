-- Nothing here for SQLite: its data_version tells every connection of a commit by another. The
-- PostgreSQL script of this number adds the counters that do that job there.
SELECT 1;

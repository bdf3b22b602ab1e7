-- SQLite keeps the sessions in a file of their own; here they stay in the event database, which
-- every instance of the server shares.
SELECT 1;

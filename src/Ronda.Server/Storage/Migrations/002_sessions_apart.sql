-- Sessions moved to their own database file beside this one: their steady stream of small
-- writes would otherwise make every reader of the event data reload its page cache.
DROP TABLE sesion;

-- The directory pages by a folded name key (accents and case ignored, "ñ" after "n"); the partial
-- index holds exactly the listed participants, so a page is read by seeking, not by sorting.
ALTER TABLE participante ADD COLUMN orden TEXT NOT NULL DEFAULT '';
DROP INDEX participante_orden;
CREATE INDEX participante_listado ON participante (orden, codigo) WHERE usuario_clave IS NOT NULL;

-- Substring search over the folded search text through a trigram index instead of a scan.
CREATE VIRTUAL TABLE participante_fts USING fts5 (busqueda, content = 'participante', content_rowid = 'codigo', tokenize = 'trigram');
CREATE TRIGGER participante_fts_ai AFTER INSERT ON participante BEGIN
    INSERT INTO participante_fts (rowid, busqueda) VALUES (new.codigo, new.busqueda);
END;
CREATE TRIGGER participante_fts_ad AFTER DELETE ON participante BEGIN
    INSERT INTO participante_fts (participante_fts, rowid, busqueda) VALUES ('delete', old.codigo, old.busqueda);
END;
CREATE TRIGGER participante_fts_au AFTER UPDATE OF busqueda ON participante BEGIN
    INSERT INTO participante_fts (participante_fts, rowid, busqueda) VALUES ('delete', old.codigo, old.busqueda);
    INSERT INTO participante_fts (rowid, busqueda) VALUES (new.codigo, new.busqueda);
END;
INSERT INTO participante_fts (participante_fts) VALUES ('rebuild');
CREATE INDEX participante_sector_por_sector ON participante_sector (sector, participante);

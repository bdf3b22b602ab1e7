-- The directory pages by a folded name key (accents and case ignored, "ñ" after "n"); the partial
-- index holds exactly the listed participants, so a page is read by seeking, not by sorting.
-- Collated by code points, as the server compares the keys of page boundaries.
ALTER TABLE participante ADD COLUMN orden TEXT COLLATE "C" NOT NULL DEFAULT '';
DROP INDEX participante_orden;
CREATE INDEX participante_listado ON participante (orden, codigo) WHERE usuario_clave IS NOT NULL;

CREATE INDEX participante_sector_por_sector ON participante_sector (sector, participante);

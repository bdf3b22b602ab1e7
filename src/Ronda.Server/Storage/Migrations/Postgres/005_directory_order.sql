-- The directory lists in name order: the index lets a page read only its own rows.
CREATE INDEX participante_orden ON participante (apellido, nombre, codigo);

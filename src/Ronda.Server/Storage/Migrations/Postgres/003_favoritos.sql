-- A participant's favourites in the directory.
CREATE TABLE favorito (
    participante BIGINT NOT NULL REFERENCES participante (codigo),
    favorito BIGINT NOT NULL REFERENCES participante (codigo),
    creado TEXT NOT NULL,
    PRIMARY KEY (participante, favorito)
);

CREATE INDEX participante_sector_sector ON participante_sector (sector);
CREATE INDEX participante_subsector_subsector ON participante_subsector (subsector);
CREATE INDEX participante_categoria_categoria ON participante_categoria (categoria);

-- The participant classes that make up the partners' and the community lists (the exhibitors are
-- the participants with a stand), and the people that represent each sponsor's company.
CREATE TABLE lista_clase (
    lista TEXT NOT NULL,
    clase BIGINT NOT NULL,
    PRIMARY KEY (lista, clase)
);

CREATE TABLE representante (
    sponsor BIGINT NOT NULL,
    participante BIGINT NOT NULL REFERENCES participante (codigo),
    orden BIGINT NOT NULL,
    PRIMARY KEY (sponsor, participante)
);

-- A sponsor's representatives include the people of its company, looked up by name.
CREATE INDEX participante_compania ON participante (lower(compania));

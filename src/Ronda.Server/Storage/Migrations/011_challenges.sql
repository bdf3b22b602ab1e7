-- Business challenges, their solutions, and the pitches voted at the event.

CREATE TABLE desafio (
    reg INTEGER PRIMARY KEY,
    autor INTEGER NOT NULL REFERENCES participante (codigo),
    titulo TEXT NOT NULL,
    descripcion TEXT NOT NULL,
    area INTEGER NOT NULL REFERENCES area (codigo),
    busqueda TEXT NOT NULL,             -- title, description and company folded for accent-free search
    creado TEXT NOT NULL,
    modificado TEXT NOT NULL,
    borrado TEXT                        -- set instead of deleting: the solutions' meeting requests keep their challenge
);

CREATE INDEX desafio_autor ON desafio (autor);

CREATE TABLE desafio_sector (
    desafio INTEGER NOT NULL REFERENCES desafio (reg),
    orden INTEGER NOT NULL,
    sector INTEGER NOT NULL REFERENCES sector (codigo),
    PRIMARY KEY (desafio, sector)
);

-- A proposed solution; the meeting request that carries it lives in the meetings tables.
CREATE TABLE desafio_solucion (
    id INTEGER PRIMARY KEY,
    desafio INTEGER NOT NULL REFERENCES desafio (reg),
    participante INTEGER NOT NULL REFERENCES participante (codigo),
    texto TEXT NOT NULL,
    reunion INTEGER,
    creado TEXT NOT NULL
);

CREATE INDEX desafio_solucion_desafio ON desafio_solucion (desafio);

CREATE TABLE pitch (
    codigo INTEGER PRIMARY KEY,
    evento INTEGER NOT NULL REFERENCES evento (id),
    nombre TEXT NOT NULL,
    descripcion TEXT NOT NULL,
    presentador INTEGER NOT NULL,
    orden INTEGER NOT NULL,
    imagen TEXT NOT NULL
);

-- One vote per participant and event: the key makes a replayed or concurrent vote a no-op.
CREATE TABLE pitch_voto (
    evento INTEGER NOT NULL REFERENCES evento (id),
    participante INTEGER NOT NULL REFERENCES participante (codigo),
    pitch INTEGER NOT NULL REFERENCES pitch (codigo),
    creado TEXT NOT NULL,
    PRIMARY KEY (evento, participante)
);

CREATE INDEX pitch_voto_pitch ON pitch_voto (pitch);

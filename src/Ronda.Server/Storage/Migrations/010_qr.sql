-- QR scans and points. A participant's total stays in participante.puntos, moved in the same
-- transaction as the entry that explains it.

-- The event's rules: points per scan type for the one who scans and for the one scanned.
-- A motivo holds "{0}" where the other party's name goes.
CREATE TABLE qr_regla (
    tipo INTEGER PRIMARY KEY,
    motivo_lector TEXT NOT NULL,
    puntos_lector INTEGER NOT NULL,
    motivo_leido TEXT NOT NULL,
    puntos_leido INTEGER NOT NULL
);

-- One point entry per participant, type and origin: a pair scanning twice never scores twice.
CREATE TABLE qr_punto (
    id INTEGER PRIMARY KEY,
    participante INTEGER NOT NULL REFERENCES participante (codigo),
    tipo INTEGER NOT NULL,
    origen TEXT NOT NULL,
    motivo TEXT NOT NULL,
    puntos INTEGER NOT NULL,
    creado TEXT NOT NULL,
    UNIQUE (participante, tipo, origen)
);

CREATE INDEX qr_punto_participante ON qr_punto (participante, id);
CREATE INDEX participante_puntos ON participante (puntos DESC, codigo);

-- The event's own printed codes (posters, stands, talks) read as delimited codes.
CREATE TABLE qr_codigo (
    codigo TEXT PRIMARY KEY,
    motivo TEXT NOT NULL,
    puntos INTEGER NOT NULL
);

-- Delimited codes read by participants, once per participant and code.
CREATE TABLE qr_lectura (
    participante INTEGER NOT NULL REFERENCES participante (codigo),
    codigo TEXT NOT NULL,
    creado TEXT NOT NULL,
    PRIMARY KEY (participante, codigo)
);

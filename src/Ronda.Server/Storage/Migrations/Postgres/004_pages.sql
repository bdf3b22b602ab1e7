-- Content of the event's web pages and what their forms collect.
CREATE TABLE noticia (
    id BIGINT PRIMARY KEY,
    fecha TEXT NOT NULL,
    titulo TEXT NOT NULL,
    cuerpo TEXT NOT NULL
);

CREATE TABLE presentacion (
    id BIGINT PRIMARY KEY,
    titulo TEXT NOT NULL,
    orador TEXT NOT NULL,
    resumen TEXT NOT NULL
);

CREATE TABLE consulta_ayuda (
    id BIGINT PRIMARY KEY,
    participante BIGINT NOT NULL,     -- as the page address states it; not proof of identity
    nombre TEXT NOT NULL,
    correo TEXT NOT NULL,
    mensaje TEXT NOT NULL,
    creado TEXT NOT NULL
);

-- Password recovery links; only the SHA-256 of the link's secret is kept.
CREATE TABLE recupero_clave (
    hash BYTEA PRIMARY KEY,
    participante BIGINT NOT NULL REFERENCES participante (codigo),
    vence TEXT NOT NULL
);

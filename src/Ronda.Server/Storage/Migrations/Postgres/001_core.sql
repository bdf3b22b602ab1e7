-- Core schema: event, catalogues, participants, credentials, sessions, parameters, languages.
-- The same tables as the SQLite script of this number: BLOB is BYTEA and INTEGER (64 bits in
-- SQLite) is BIGINT here, and the keys that SQLite numbers by itself (its rowid) are identity columns.

CREATE TABLE evento (
    id BIGINT PRIMARY KEY,
    nombre TEXT NOT NULL,
    dia_inicio TEXT NOT NULL,
    duracion_dias BIGINT NOT NULL,
    horario TEXT NOT NULL,
    intervalo_minutos BIGINT NOT NULL
);

CREATE TABLE idioma (
    codigo TEXT PRIMARY KEY,
    descripcion TEXT NOT NULL,
    orden BIGINT NOT NULL
);

CREATE TABLE traduccion (
    idioma TEXT NOT NULL REFERENCES idioma (codigo),
    texto TEXT NOT NULL,
    valor TEXT NOT NULL,
    PRIMARY KEY (idioma, texto)
);

CREATE TABLE perfil_tipo (
    codigo BIGINT PRIMARY KEY,
    descripcion TEXT NOT NULL
);

CREATE TABLE perfil_clase (
    codigo BIGINT PRIMARY KEY,
    tipo BIGINT NOT NULL REFERENCES perfil_tipo (codigo),
    descripcion TEXT NOT NULL
);

CREATE TABLE menu_tipo (
    tipo BIGINT NOT NULL REFERENCES perfil_tipo (codigo),
    menu BIGINT NOT NULL,
    PRIMARY KEY (tipo, menu)
);

CREATE TABLE pais (
    codigo BIGINT PRIMARY KEY,
    descripcion TEXT NOT NULL
);

CREATE TABLE sector (
    codigo BIGINT PRIMARY KEY,
    descripcion TEXT NOT NULL
);

CREATE TABLE subsector (
    codigo BIGINT PRIMARY KEY,
    sector BIGINT NOT NULL REFERENCES sector (codigo),
    descripcion TEXT NOT NULL
);

CREATE TABLE categoria (
    codigo BIGINT PRIMARY KEY,
    subsector BIGINT NOT NULL REFERENCES subsector (codigo),
    descripcion TEXT NOT NULL
);

-- Descriptions of sectors, sub-sectors and categories in other languages ("ESP" lives in the tables).
CREATE TABLE catalogo_traduccion (
    catalogo TEXT NOT NULL,
    codigo BIGINT NOT NULL,
    idioma TEXT NOT NULL,
    descripcion TEXT NOT NULL,
    PRIMARY KEY (catalogo, codigo, idioma)
);

CREATE TABLE industria (
    codigo BIGINT PRIMARY KEY,
    descripcion TEXT NOT NULL
);

CREATE TABLE area (
    codigo BIGINT PRIMARY KEY,
    descripcion TEXT NOT NULL
);

CREATE TABLE participante (
    codigo BIGINT PRIMARY KEY,
    usuario TEXT,
    usuario_clave TEXT UNIQUE,          -- lower-cased sign-in name, the lookup key
    nombre TEXT NOT NULL,
    apellido TEXT NOT NULL,
    compania TEXT NOT NULL,
    cargo TEXT NOT NULL,
    correo TEXT NOT NULL,
    telefono TEXT NOT NULL,
    estado TEXT NOT NULL,
    ciudad TEXT NOT NULL,
    direccion TEXT NOT NULL,
    cpf TEXT NOT NULL,
    web TEXT NOT NULL,
    descripcion TEXT NOT NULL,
    tipo BIGINT NOT NULL,
    clase BIGINT NOT NULL,
    pais BIGINT NOT NULL,
    area BIGINT NOT NULL,
    industria BIGINT NOT NULL,
    idioma TEXT NOT NULL,
    permiso_chat TEXT NOT NULL,
    permiso_reuniones TEXT NOT NULL,
    activo BIGINT NOT NULL,
    puntos BIGINT NOT NULL,
    avatar TEXT NOT NULL,
    es_expositor BIGINT NOT NULL,
    stand TEXT NOT NULL,
    exp_pos_x BIGINT NOT NULL,
    exp_pos_y BIGINT NOT NULL,
    busqueda TEXT NOT NULL,             -- name, company and position folded for accent-free search
    creado TEXT NOT NULL
);

CREATE INDEX participante_busqueda ON participante (busqueda);

CREATE TABLE participante_sector (
    participante BIGINT NOT NULL REFERENCES participante (codigo),
    sector BIGINT NOT NULL REFERENCES sector (codigo),
    PRIMARY KEY (participante, sector)
);

CREATE TABLE participante_subsector (
    participante BIGINT NOT NULL REFERENCES participante (codigo),
    subsector BIGINT NOT NULL REFERENCES subsector (codigo),
    PRIMARY KEY (participante, subsector)
);

CREATE TABLE participante_categoria (
    participante BIGINT NOT NULL REFERENCES participante (codigo),
    categoria BIGINT NOT NULL REFERENCES categoria (codigo),
    PRIMARY KEY (participante, categoria)
);

CREATE TABLE credencial_clave (
    participante BIGINT PRIMARY KEY REFERENCES participante (codigo),
    hash BYTEA NOT NULL,
    sal BYTEA NOT NULL,
    iteraciones BIGINT NOT NULL
);

-- Per-device credentials handed out as PerPasAcc; only their SHA-256 is kept.
CREATE TABLE credencial_dispositivo (
    hash BYTEA PRIMARY KEY,
    participante BIGINT NOT NULL REFERENCES participante (codigo),
    creado TEXT NOT NULL
);

CREATE INDEX credencial_dispositivo_participante ON credencial_dispositivo (participante);

-- Session tokens; only their SHA-256 is kept.
CREATE TABLE IF NOT EXISTS sesion (
    hash BYTEA PRIMARY KEY,
    participante BIGINT NOT NULL,
    creado TEXT NOT NULL,
    vence TEXT NOT NULL
);

CREATE TABLE invitado (
    id BIGINT PRIMARY KEY,
    nombre TEXT NOT NULL,
    correo TEXT NOT NULL,
    creado TEXT NOT NULL
);

-- Contacts collected by scanning QR codes (filled by the QR feature).
CREATE TABLE contacto_qr (
    participante BIGINT NOT NULL REFERENCES participante (codigo),
    contacto BIGINT NOT NULL REFERENCES participante (codigo),
    creado TEXT NOT NULL,
    PRIMARY KEY (participante, contacto)
);

-- No mail server here: outgoing mail waits in this table for a sender.
CREATE TABLE correo_saliente (
    id BIGINT PRIMARY KEY,
    destinatario TEXT NOT NULL,
    asunto TEXT NOT NULL,
    cuerpo TEXT NOT NULL,
    creado TEXT NOT NULL,
    enviado TEXT
);

CREATE TABLE parametro (
    reg BIGINT PRIMARY KEY,
    codigo TEXT NOT NULL,
    valor TEXT NOT NULL,
    orden BIGINT NOT NULL,
    tipo TEXT NOT NULL,
    tipo_perfil BIGINT NOT NULL
);

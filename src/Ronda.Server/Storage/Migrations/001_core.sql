-- Core schema: event, catalogues, participants, credentials, sessions, parameters, languages.
-- Types are limited to INTEGER, TEXT and BLOB, and ids are given explicitly or returned with
-- RETURNING, so the same statements serve SQLite and PostgreSQL (BLOB maps to BYTEA there).

CREATE TABLE evento (
    id INTEGER PRIMARY KEY,
    nombre TEXT NOT NULL,
    dia_inicio TEXT NOT NULL,
    duracion_dias INTEGER NOT NULL,
    horario TEXT NOT NULL,
    intervalo_minutos INTEGER NOT NULL
);

CREATE TABLE idioma (
    codigo TEXT PRIMARY KEY,
    descripcion TEXT NOT NULL,
    orden INTEGER NOT NULL
);

CREATE TABLE traduccion (
    idioma TEXT NOT NULL REFERENCES idioma (codigo),
    texto TEXT NOT NULL,
    valor TEXT NOT NULL,
    PRIMARY KEY (idioma, texto)
);

CREATE TABLE perfil_tipo (
    codigo INTEGER PRIMARY KEY,
    descripcion TEXT NOT NULL
);

CREATE TABLE perfil_clase (
    codigo INTEGER PRIMARY KEY,
    tipo INTEGER NOT NULL REFERENCES perfil_tipo (codigo),
    descripcion TEXT NOT NULL
);

CREATE TABLE menu_tipo (
    tipo INTEGER NOT NULL REFERENCES perfil_tipo (codigo),
    menu INTEGER NOT NULL,
    PRIMARY KEY (tipo, menu)
);

CREATE TABLE pais (
    codigo INTEGER PRIMARY KEY,
    descripcion TEXT NOT NULL
);

CREATE TABLE sector (
    codigo INTEGER PRIMARY KEY,
    descripcion TEXT NOT NULL
);

CREATE TABLE subsector (
    codigo INTEGER PRIMARY KEY,
    sector INTEGER NOT NULL REFERENCES sector (codigo),
    descripcion TEXT NOT NULL
);

CREATE TABLE categoria (
    codigo INTEGER PRIMARY KEY,
    subsector INTEGER NOT NULL REFERENCES subsector (codigo),
    descripcion TEXT NOT NULL
);

-- Descriptions of sectors, sub-sectors and categories in other languages ("ESP" lives in the tables).
CREATE TABLE catalogo_traduccion (
    catalogo TEXT NOT NULL,
    codigo INTEGER NOT NULL,
    idioma TEXT NOT NULL,
    descripcion TEXT NOT NULL,
    PRIMARY KEY (catalogo, codigo, idioma)
);

CREATE TABLE industria (
    codigo INTEGER PRIMARY KEY,
    descripcion TEXT NOT NULL
);

CREATE TABLE area (
    codigo INTEGER PRIMARY KEY,
    descripcion TEXT NOT NULL
);

CREATE TABLE participante (
    codigo INTEGER PRIMARY KEY,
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
    tipo INTEGER NOT NULL,
    clase INTEGER NOT NULL,
    pais INTEGER NOT NULL,
    area INTEGER NOT NULL,
    industria INTEGER NOT NULL,
    idioma TEXT NOT NULL,
    permiso_chat TEXT NOT NULL,
    permiso_reuniones TEXT NOT NULL,
    activo INTEGER NOT NULL,
    puntos INTEGER NOT NULL,
    avatar TEXT NOT NULL,
    es_expositor INTEGER NOT NULL,
    stand TEXT NOT NULL,
    exp_pos_x INTEGER NOT NULL,
    exp_pos_y INTEGER NOT NULL,
    busqueda TEXT NOT NULL,             -- name, company and position folded for accent-free search
    creado TEXT NOT NULL
);

CREATE INDEX participante_busqueda ON participante (busqueda);

CREATE TABLE participante_sector (
    participante INTEGER NOT NULL REFERENCES participante (codigo),
    sector INTEGER NOT NULL REFERENCES sector (codigo),
    PRIMARY KEY (participante, sector)
);

CREATE TABLE participante_subsector (
    participante INTEGER NOT NULL REFERENCES participante (codigo),
    subsector INTEGER NOT NULL REFERENCES subsector (codigo),
    PRIMARY KEY (participante, subsector)
);

CREATE TABLE participante_categoria (
    participante INTEGER NOT NULL REFERENCES participante (codigo),
    categoria INTEGER NOT NULL REFERENCES categoria (codigo),
    PRIMARY KEY (participante, categoria)
);

CREATE TABLE credencial_clave (
    participante INTEGER PRIMARY KEY REFERENCES participante (codigo),
    hash BLOB NOT NULL,
    sal BLOB NOT NULL,
    iteraciones INTEGER NOT NULL
);

-- Per-device credentials handed out as PerPasAcc; only their SHA-256 is kept.
CREATE TABLE credencial_dispositivo (
    hash BLOB PRIMARY KEY,
    participante INTEGER NOT NULL REFERENCES participante (codigo),
    creado TEXT NOT NULL
);

CREATE INDEX credencial_dispositivo_participante ON credencial_dispositivo (participante);

-- Session tokens; only their SHA-256 is kept.
CREATE TABLE sesion (
    hash BLOB PRIMARY KEY,
    participante INTEGER NOT NULL,
    creado TEXT NOT NULL,
    vence TEXT NOT NULL
);

CREATE TABLE invitado (
    id INTEGER PRIMARY KEY,
    nombre TEXT NOT NULL,
    correo TEXT NOT NULL,
    creado TEXT NOT NULL
);

-- Contacts collected by scanning QR codes (filled by the QR feature).
CREATE TABLE contacto_qr (
    participante INTEGER NOT NULL REFERENCES participante (codigo),
    contacto INTEGER NOT NULL REFERENCES participante (codigo),
    creado TEXT NOT NULL,
    PRIMARY KEY (participante, contacto)
);

-- No mail server here: outgoing mail waits in this table for a sender.
CREATE TABLE correo_saliente (
    id INTEGER PRIMARY KEY,
    destinatario TEXT NOT NULL,
    asunto TEXT NOT NULL,
    cuerpo TEXT NOT NULL,
    creado TEXT NOT NULL,
    enviado TEXT
);

CREATE TABLE parametro (
    reg INTEGER PRIMARY KEY,
    codigo TEXT NOT NULL,
    valor TEXT NOT NULL,
    orden INTEGER NOT NULL,
    tipo TEXT NOT NULL,
    tipo_perfil INTEGER NOT NULL
);

-- Speakers, sponsors (and the media gallery), the programme of activities and the audience's questions.
CREATE TABLE orador (
    codigo INTEGER PRIMARY KEY,
    nombre TEXT NOT NULL,
    descripcion TEXT NOT NULL,
    empresa TEXT NOT NULL,
    cargo TEXT NOT NULL,
    avatar TEXT NOT NULL,
    linkedin TEXT NOT NULL,
    busqueda TEXT NOT NULL,            -- name, company and position folded for accent-free search
    clave_pagina BLOB                  -- SHA-256 of the secret of the speaker's questions page
);

CREATE INDEX orador_orden ON orador (nombre, codigo);

-- galeria 1: a company of the media gallery; 0: a sponsor.
CREATE TABLE sponsor (
    codigo INTEGER PRIMARY KEY,
    nombre TEXT NOT NULL,
    web TEXT NOT NULL,
    mail TEXT NOT NULL,
    stand TEXT NOT NULL,
    categoria TEXT NOT NULL,
    rubros TEXT NOT NULL,
    logo TEXT NOT NULL,
    participante INTEGER NOT NULL,     -- the contact the sheet's chat button writes to; 0 none
    compania TEXT NOT NULL,
    banner TEXT NOT NULL,
    video TEXT NOT NULL,               -- a path on this server ("/video/...") or an outside address
    pos_x INTEGER NOT NULL,
    pos_y INTEGER NOT NULL,
    telefono TEXT NOT NULL,
    correo TEXT NOT NULL,
    contacto TEXT NOT NULL,
    galeria INTEGER NOT NULL,
    orden INTEGER NOT NULL
);

CREATE INDEX sponsor_orden ON sponsor (galeria, orden, codigo);

CREATE TABLE actividad (
    codigo INTEGER PRIMARY KEY,
    fecha TEXT NOT NULL,               -- dd/MM/yyyy
    fecha_orden TEXT NOT NULL,         -- yyyy-MM-dd, for ordering
    titulo TEXT NOT NULL,
    descripcion TEXT NOT NULL,
    lugar TEXT NOT NULL,
    hora_inicio TEXT NOT NULL,         -- HH:mm
    hora_fin TEXT NOT NULL,            -- HH:mm
    pregunta TEXT NOT NULL,            -- 'S' when the audience may send questions
    video TEXT NOT NULL                -- address of the activity's video page; empty = none
);

CREATE INDEX actividad_orden ON actividad (fecha_orden, hora_inicio, codigo);

CREATE TABLE actividad_orador (
    actividad INTEGER NOT NULL REFERENCES actividad (codigo),
    orador INTEGER NOT NULL REFERENCES orador (codigo),
    orden INTEGER NOT NULL,
    PRIMARY KEY (actividad, orador)
);

CREATE INDEX actividad_orador_orador ON actividad_orador (orador);

CREATE TABLE pregunta (
    id INTEGER PRIMARY KEY,
    actividad INTEGER NOT NULL REFERENCES actividad (codigo),
    participante INTEGER NOT NULL,
    texto TEXT NOT NULL,
    creado TEXT NOT NULL
);

CREATE INDEX pregunta_actividad ON pregunta (actividad, id);

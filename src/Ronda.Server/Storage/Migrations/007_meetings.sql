-- Meetings between two participants. A request proposes one to three slots; its receiver accepts
-- it by fixing one, or either side cancels it. Slots are the event's local times, "yyyy-MM-dd HH:mm".

CREATE TABLE reunion (
    reg INTEGER PRIMARY KEY,
    solicitante INTEGER NOT NULL REFERENCES participante (codigo),
    destinatario INTEGER NOT NULL REFERENCES participante (codigo),
    estado INTEGER NOT NULL,            -- 1 requested, 2 scheduled, 3 cancelled
    horario TEXT,                       -- the slot fixed at acceptance
    desafio_reg INTEGER NOT NULL,
    desafio_solucion TEXT NOT NULL,
    enlace TEXT NOT NULL,               -- unguessable key of the video-call page, set at acceptance
    cancelada_por INTEGER,
    creado TEXT NOT NULL,
    actualizado TEXT NOT NULL
);

CREATE INDEX reunion_solicitante ON reunion (solicitante, estado);
CREATE INDEX reunion_destinatario ON reunion (destinatario, estado);
CREATE INDEX reunion_enlace ON reunion (enlace);

CREATE TABLE reunion_propuesta (
    reunion INTEGER NOT NULL REFERENCES reunion (reg),
    horario TEXT NOT NULL,
    PRIMARY KEY (reunion, horario)
);

-- One row per participant and booked slot: the key itself refuses a second booking of anyone.
CREATE TABLE reunion_ocupado (
    participante INTEGER NOT NULL REFERENCES participante (codigo),
    horario TEXT NOT NULL,
    reunion INTEGER NOT NULL REFERENCES reunion (reg),
    PRIMARY KEY (participante, horario)
);

CREATE INDEX reunion_ocupado_reunion ON reunion_ocupado (reunion);


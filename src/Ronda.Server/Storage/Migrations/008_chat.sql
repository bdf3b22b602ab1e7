-- Chat: the stored messages of every one-to-one conversation and what each side has hidden.

CREATE TABLE chat_mensaje (
    id INTEGER PRIMARY KEY,
    autor INTEGER NOT NULL REFERENCES participante (codigo),
    destino INTEGER NOT NULL REFERENCES participante (codigo),
    mensaje TEXT NOT NULL,
    tipo INTEGER NOT NULL,              -- 1 typed message, 3 shared contact card
    id_cliente TEXT,                    -- the author's own id of the message, so a retried store is kept once
    creado TEXT NOT NULL,
    entregado TEXT,                     -- when a connection of the receiver was online for it
    leido TEXT                          -- when the receiver opened the conversation
);

CREATE UNIQUE INDEX chat_mensaje_cliente ON chat_mensaje (autor, id_cliente);
CREATE INDEX chat_mensaje_autor ON chat_mensaje (autor, destino, id);
CREATE INDEX chat_mensaje_destino ON chat_mensaje (destino, autor, id);

-- A cancelled conversation leaves both browsers; only the side that cancelled also loses its
-- history. Messages after the marks show again.
CREATE TABLE chat_oculto (
    participante INTEGER NOT NULL REFERENCES participante (codigo),
    pareja INTEGER NOT NULL REFERENCES participante (codigo),
    hasta_lista INTEGER NOT NULL,
    hasta_historial INTEGER NOT NULL,
    PRIMARY KEY (participante, pareja)
);

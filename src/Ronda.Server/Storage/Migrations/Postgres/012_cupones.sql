-- Coupons that exhibitors offer, their classes, the exhibitors' staff and the redemptions.
CREATE TABLE cupon_clase (
    codigo BIGINT PRIMARY KEY,
    descripcion TEXT NOT NULL
);

CREATE TABLE cupon (
    codigo BIGINT PRIMARY KEY,
    expositor BIGINT NOT NULL REFERENCES participante (codigo),
    clase BIGINT NOT NULL REFERENCES cupon_clase (codigo),
    titulo TEXT NOT NULL,
    descripcion TEXT NOT NULL,
    condiciones TEXT NOT NULL,
    imagen TEXT NOT NULL,              -- file under the exhibitor's picture folder; empty for none
    valor TEXT NOT NULL,
    desde TEXT NOT NULL,               -- first and last valid day, yyyy-MM-dd
    hasta TEXT NOT NULL,
    busqueda TEXT NOT NULL             -- title, description and company folded for accent-free search
);

CREATE INDEX cupon_orden ON cupon (titulo, codigo);
CREATE INDEX cupon_expositor ON cupon (expositor);

-- Who may redeem an exhibitor's coupons at the stand (the exhibitor's own account included).
CREATE TABLE expositor_personal (
    expositor BIGINT NOT NULL REFERENCES participante (codigo),
    participante BIGINT NOT NULL REFERENCES participante (codigo),
    PRIMARY KEY (expositor, participante)
);

CREATE INDEX expositor_personal_participante ON expositor_personal (participante);

-- One redemption per coupon and participant.
CREATE TABLE cupon_canje (
    cupon BIGINT NOT NULL REFERENCES cupon (codigo),
    participante BIGINT NOT NULL REFERENCES participante (codigo),
    personal BIGINT NOT NULL REFERENCES participante (codigo),
    creado TEXT NOT NULL,
    PRIMARY KEY (cupon, participante)
);

-- The key that signs the redemption codes shown as QR; made once per database.
CREATE TABLE cupon_clave (
    id BIGINT PRIMARY KEY,
    clave BYTEA NOT NULL
);

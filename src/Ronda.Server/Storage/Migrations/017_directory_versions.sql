-- Cached directory lists and rows are checked against the database, whichever server instance
-- made the change: one counter advances with every change a list or a row shows, and each
-- participant keeps the counter's value of its own last change.
CREATE TABLE directorio_version (
    id INTEGER PRIMARY KEY CHECK (id = 1),
    version INTEGER NOT NULL
);
INSERT INTO directorio_version (id, version) VALUES (1, 1);

ALTER TABLE participante ADD COLUMN version INTEGER NOT NULL DEFAULT 1;

-- A list is read from the index alone, versions included.
DROP INDEX participante_listado;
CREATE INDEX participante_listado ON participante (orden, codigo, version) WHERE usuario_clave IS NOT NULL;

CREATE TRIGGER participante_version_ai AFTER INSERT ON participante BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE codigo = new.codigo;
END;
-- Only the columns a directory row shows or lists by: points and sign-in data change often and show nowhere.
CREATE TRIGGER participante_version_au AFTER UPDATE OF usuario_clave, nombre, apellido, compania, cargo, telefono, estado, ciudad,
    web, descripcion, tipo, clase, pais, area, industria, activo, avatar, es_expositor, stand, exp_pos_x, exp_pos_y, busqueda, orden
    ON participante BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE codigo = new.codigo;
END;
CREATE TRIGGER participante_version_ad AFTER DELETE ON participante BEGIN
    UPDATE directorio_version SET version = version + 1;
END;

CREATE TRIGGER participante_sector_version_ai AFTER INSERT ON participante_sector BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE codigo = new.participante;
END;
CREATE TRIGGER participante_sector_version_ad AFTER DELETE ON participante_sector BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE codigo = old.participante;
END;
CREATE TRIGGER participante_subsector_version_ai AFTER INSERT ON participante_subsector BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE codigo = new.participante;
END;
CREATE TRIGGER participante_subsector_version_ad AFTER DELETE ON participante_subsector BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE codigo = old.participante;
END;
CREATE TRIGGER participante_categoria_version_ai AFTER INSERT ON participante_categoria BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE codigo = new.participante;
END;
CREATE TRIGGER participante_categoria_version_ad AFTER DELETE ON participante_categoria BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE codigo = old.participante;
END;

-- The rows show the catalogues' descriptions.
CREATE TRIGGER pais_version_au AFTER UPDATE OF descripcion ON pais BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE pais = new.codigo;
END;
CREATE TRIGGER perfil_tipo_version_au AFTER UPDATE OF descripcion ON perfil_tipo BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE tipo = new.codigo;
END;
CREATE TRIGGER perfil_clase_version_au AFTER UPDATE OF descripcion ON perfil_clase BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE clase = new.codigo;
END;
CREATE TRIGGER area_version_au AFTER UPDATE OF descripcion ON area BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE area = new.codigo;
END;
CREATE TRIGGER industria_version_au AFTER UPDATE OF descripcion ON industria BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version) WHERE industria = new.codigo;
END;
CREATE TRIGGER sector_version_au AFTER UPDATE OF descripcion ON sector BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version)
    WHERE codigo IN (SELECT participante FROM participante_sector WHERE sector = new.codigo);
END;
CREATE TRIGGER subsector_version_au AFTER UPDATE OF descripcion ON subsector BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version)
    WHERE codigo IN (SELECT participante FROM participante_subsector WHERE subsector = new.codigo);
END;
CREATE TRIGGER categoria_version_au AFTER UPDATE OF descripcion ON categoria BEGIN
    UPDATE directorio_version SET version = version + 1;
    UPDATE participante SET version = (SELECT version FROM directorio_version)
    WHERE codigo IN (SELECT participante FROM participante_categoria WHERE categoria = new.codigo);
END;

-- The partners' and community lists are made of classes.
CREATE TRIGGER lista_clase_version_ai AFTER INSERT ON lista_clase BEGIN
    UPDATE directorio_version SET version = version + 1;
END;
CREATE TRIGGER lista_clase_version_au AFTER UPDATE ON lista_clase BEGIN
    UPDATE directorio_version SET version = version + 1;
END;
CREATE TRIGGER lista_clase_version_ad AFTER DELETE ON lista_clase BEGIN
    UPDATE directorio_version SET version = version + 1;
END;

-- Cached directory lists and rows are checked against the database, whichever server instance
-- made the change: one counter advances with every change a list or a row shows, and each
-- participant keeps the counter's value of its own last change. The same rules as the SQLite
-- script of this number, as PL/pgSQL triggers.
CREATE TABLE directorio_version (
    id BIGINT PRIMARY KEY CHECK (id = 1),
    version BIGINT NOT NULL
);
INSERT INTO directorio_version (id, version) VALUES (1, 1);

ALTER TABLE participante ADD COLUMN version BIGINT NOT NULL DEFAULT 1;

-- A list is read from the index alone, versions included.
DROP INDEX participante_listado;
CREATE INDEX participante_listado ON participante (orden, codigo, version) WHERE usuario_clave IS NOT NULL;

-- One advance per transaction, shared by everything it changes: each further update of the counter's
-- row in one transaction would leave one more row version to walk past (a seed makes hundreds of thousands).
CREATE FUNCTION directorio_siguiente() RETURNS BIGINT LANGUAGE plpgsql AS $$
DECLARE
    v TEXT := current_setting('ronda.directorio_version', true);
BEGIN
    IF v IS NULL OR v = '' THEN
        UPDATE directorio_version SET version = version + 1 WHERE id = 1 RETURNING version INTO v;
        PERFORM set_config('ronda.directorio_version', v, true);
    END IF;
    RETURN v::BIGINT;
END
$$;

CREATE FUNCTION directorio_cambio() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    PERFORM directorio_siguiente();
    RETURN NULL;
END
$$;

CREATE FUNCTION participante_version() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    NEW.version := directorio_siguiente();
    RETURN NEW;
END
$$;

CREATE TRIGGER participante_version_ai BEFORE INSERT ON participante FOR EACH ROW EXECUTE FUNCTION participante_version();
-- Only the columns a directory row shows or lists by: points and sign-in data change often and show nowhere.
CREATE TRIGGER participante_version_au BEFORE UPDATE OF usuario_clave, nombre, apellido, compania, cargo, telefono, estado, ciudad,
    web, descripcion, tipo, clase, pais, area, industria, activo, avatar, es_expositor, stand, exp_pos_x, exp_pos_y, busqueda, orden
    ON participante FOR EACH ROW EXECUTE FUNCTION participante_version();
CREATE TRIGGER participante_version_ad AFTER DELETE ON participante FOR EACH ROW EXECUTE FUNCTION directorio_cambio();

-- A participant's sectors, sub-sectors and categories.
CREATE FUNCTION participante_arbol_version() RETURNS trigger LANGUAGE plpgsql AS $$
DECLARE
    v BIGINT := directorio_siguiente();
BEGIN
    UPDATE participante SET version = v WHERE codigo = CASE WHEN TG_OP = 'DELETE' THEN OLD.participante ELSE NEW.participante END;
    RETURN NULL;
END
$$;

CREATE TRIGGER participante_sector_version AFTER INSERT OR DELETE ON participante_sector FOR EACH ROW EXECUTE FUNCTION participante_arbol_version();
CREATE TRIGGER participante_subsector_version AFTER INSERT OR DELETE ON participante_subsector FOR EACH ROW EXECUTE FUNCTION participante_arbol_version();
CREATE TRIGGER participante_categoria_version AFTER INSERT OR DELETE ON participante_categoria FOR EACH ROW EXECUTE FUNCTION participante_arbol_version();

-- The rows show the catalogues' descriptions: the participants' column that names the entry is the argument.
CREATE FUNCTION catalogo_version() RETURNS trigger LANGUAGE plpgsql AS $$
DECLARE
    v BIGINT := directorio_siguiente();
BEGIN
    EXECUTE format('UPDATE participante SET version = $1 WHERE %I = $2', TG_ARGV[0]) USING v, NEW.codigo;
    RETURN NULL;
END
$$;

CREATE TRIGGER pais_version_au AFTER UPDATE OF descripcion ON pais FOR EACH ROW EXECUTE FUNCTION catalogo_version('pais');
CREATE TRIGGER perfil_tipo_version_au AFTER UPDATE OF descripcion ON perfil_tipo FOR EACH ROW EXECUTE FUNCTION catalogo_version('tipo');
CREATE TRIGGER perfil_clase_version_au AFTER UPDATE OF descripcion ON perfil_clase FOR EACH ROW EXECUTE FUNCTION catalogo_version('clase');
CREATE TRIGGER area_version_au AFTER UPDATE OF descripcion ON area FOR EACH ROW EXECUTE FUNCTION catalogo_version('area');
CREATE TRIGGER industria_version_au AFTER UPDATE OF descripcion ON industria FOR EACH ROW EXECUTE FUNCTION catalogo_version('industria');

-- Sectors, sub-sectors and categories reach the participants through their link table and column (the arguments).
CREATE FUNCTION catalogo_arbol_version() RETURNS trigger LANGUAGE plpgsql AS $$
DECLARE
    v BIGINT := directorio_siguiente();
BEGIN
    EXECUTE format('UPDATE participante SET version = $1 WHERE codigo IN (SELECT participante FROM %I WHERE %I = $2)', TG_ARGV[0], TG_ARGV[1])
        USING v, NEW.codigo;
    RETURN NULL;
END
$$;

CREATE TRIGGER sector_version_au AFTER UPDATE OF descripcion ON sector FOR EACH ROW EXECUTE FUNCTION catalogo_arbol_version('participante_sector', 'sector');
CREATE TRIGGER subsector_version_au AFTER UPDATE OF descripcion ON subsector FOR EACH ROW EXECUTE FUNCTION catalogo_arbol_version('participante_subsector', 'subsector');
CREATE TRIGGER categoria_version_au AFTER UPDATE OF descripcion ON categoria FOR EACH ROW EXECUTE FUNCTION catalogo_arbol_version('participante_categoria', 'categoria');

-- The partners' and community lists are made of classes.
CREATE TRIGGER lista_clase_version AFTER INSERT OR UPDATE OR DELETE ON lista_clase FOR EACH ROW EXECUTE FUNCTION directorio_cambio();

-- Substring search through a trigram index over the search text, which the server stores folded (lower
-- case, accents removed) exactly as it folds what is searched, so both engines match alike.
CREATE EXTENSION IF NOT EXISTS pg_trgm;
CREATE INDEX participante_busqueda_trigramas ON participante USING gin (busqueda gin_trgm_ops);

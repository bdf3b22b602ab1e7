/*
 * Holds the SQL for participants: sign-in lookup, device credentials, full profile, profile
 * changes, registrations, sectors, guests and the contacts mail. The static readers take an open
 * connection from the caller, while the writers run inside db.InTransactionAsync, so that their
 * checks and the rows they change belong together. A rule broken inside a transaction is raised as
 * an ApiException. The search and sort keys are derived columns, so both methods that write a
 * participant's name compute them again.
 */
using System.Data;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Storage;

namespace Ronda.Server.Profile;

/// <summary>Reads and writes participants' profiles, logins and credentials.</summary>
public sealed class ProfileStore(Database db, TimeProvider time)
{
    /// <summary>
    /// The code shared by guest sessions. New participant codes are counted up from those below
    /// 9000000, so a participant row with this code would not push the numbering up.
    /// </summary>
    public const int GuestCode = 9999999;

    /// <summary>
    /// One row of FindLoginAsync. Hash and Sal are null and Iteraciones is 0 when the participant
    /// has no password row, which sign-in treats like an unknown name.
    /// </summary>
    public sealed class Login
    {
        public int Codigo { get; init; }
        public string Usuario { get; init; } = "";
        public byte[]? Hash { get; init; }
        public byte[]? Sal { get; init; }
        public int Iteraciones { get; init; }
    }

    /// <summary>
    /// Expects the name already trimmed and in lower case, as SignIn prepares it. The left join
    /// keeps participants without a password, and inactive ones are not found. Two active
    /// participants with the same key would make QuerySingleOrDefaultAsync throw.
    /// </summary>
    public static Task<Login?> FindLoginAsync(IDbConnection c, string usuarioClave) =>
        c.QuerySingleOrDefaultAsync<Login?>(
            """
            SELECT p.codigo AS Codigo, p.usuario AS Usuario, k.hash AS Hash, k.sal AS Sal, COALESCE(k.iteraciones, 0) AS Iteraciones
            FROM participante p LEFT JOIN credencial_clave k ON k.participante = p.codigo
            WHERE p.usuario_clave = @usuarioClave AND p.activo <> 0
            """, new { usuarioClave });

    /// <summary>The sign-in key of some participant who can sign in; null in an event without one.</summary>
    public static Task<string?> AnyLoginKeyAsync(IDbConnection c) =>
        c.QueryFirstOrDefaultAsync<string?>("SELECT usuario_clave FROM participante WHERE activo <> 0 AND usuario_clave IS NOT NULL LIMIT 1");

    /// <summary>
    /// Stores the digest of a new credential and trims the user's list in the same transaction. The
    /// insert comes first, so the new row counts towards the limit: with ten stored, the eleventh
    /// goes in and the one with the earliest creado goes out. The hash breaks ties between equal
    /// times.
    /// </summary>
    public Task AddDeviceCredentialAsync(int codigo, byte[] digest) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("INSERT INTO credencial_dispositivo (hash, participante, creado) VALUES (@digest, @codigo, @at)",
                new { digest, codigo, at = Now() }, tx);
            // One credential per device: a user who signs in on an eleventh device loses the oldest.
            await c.ExecuteAsync(
                """
                DELETE FROM credencial_dispositivo WHERE participante = @codigo AND hash NOT IN (
                    SELECT hash FROM credencial_dispositivo WHERE participante = @codigo ORDER BY creado DESC, hash LIMIT @keep)
                """, new { codigo, keep = DeviceCredentials.MaxPerUser }, tx);
        });

    /// <summary>
    /// Builds the full profile from one joined row, the sector tree and the menu entries of the
    /// profile type. The left joins and COALESCE keep a participant whose codes match no catalogue
    /// row, such as area 0, and give an empty description. Inactive participants are returned too,
    /// so a caller that cares has to check Activo. PerPasAcc is left for SignIn to fill.
    /// </summary>
    public static async Task<PerfilData?> LoadPerfilAsync(Database db, IDbConnection c, int codigo)
    {
        var p = await c.QuerySingleOrDefaultAsync<PerfilData>(
            """
            SELECT p.codigo AS PerCodigo, COALESCE(p.usuario, '') AS PerUsuAcc, p.nombre AS Nombre, p.apellido AS Apellido,
                   p.compania AS Compania, p.cargo AS Cargo, p.correo AS Correo, p.telefono AS Telefono, p.estado AS Estado,
                   p.ciudad AS Ciudad, p.direccion AS Direccion, p.cpf AS CPF, p.web AS Web,
                   p.tipo AS Tipo, COALESCE(t.descripcion, '') AS TipoDescripcion,
                   p.clase AS Clase, COALESCE(k.descripcion, '') AS ClaseDescripcion,
                   p.pais AS Pais, COALESCE(pa.descripcion, '') AS PaisDescripcion,
                   p.area AS Area, COALESCE(a.descripcion, '') AS AreaDescripcion,
                   p.industria AS Industria, COALESCE(i.descripcion, '') AS IndustriaDescripcion,
                   p.idioma AS Idioma, COALESCE(l.descripcion, '') AS IdiomaDescripcion,
                   p.permiso_chat AS PermisoUsaChat, p.permiso_reuniones AS PermisoUsaReuniones,
                   p.activo AS Activo, p.puntos AS Puntos
            FROM participante p
            LEFT JOIN perfil_tipo t ON t.codigo = p.tipo
            LEFT JOIN perfil_clase k ON k.codigo = p.clase
            LEFT JOIN pais pa ON pa.codigo = p.pais
            LEFT JOIN area a ON a.codigo = p.area
            LEFT JOIN industria i ON i.codigo = p.industria
            LEFT JOIN idioma l ON l.codigo = p.idioma
            WHERE p.codigo = @codigo
            """, new { codigo });
        // Has to come before the next two steps, which need an existing participant and its type.
        if (p == null) return null;
        p.Sectores = (await SectorTree.LoadAsync(db, c, [codigo]))[codigo];
        p.MenuTipo = (await c.QueryAsync<MenuTipoData>("SELECT menu AS Codigo FROM menu_tipo WHERE tipo = @tipo ORDER BY menu", new { tipo = p.Tipo })).AsList();
        return p;
    }

    /// <summary>
    /// The fields a user may change; type and class are absent on purpose of the rule in
    /// SaveProfile. The property names are also the SQL parameter names, so renaming one means
    /// changing the statements below.
    /// </summary>
    public sealed record ProfileChange(int Codigo, string Nombre, string Apellido, string Cargo, string Correo, int Pais,
        string Idioma, string Estado, string Ciudad, string Cpf);

    /// <summary>
    /// Updates the profile and recomputes busqueda and orden from the new values; without that,
    /// searches and sorted lists would go on using the old name or position.
    /// </summary>
    public Task SaveProfileAsync(ProfileChange ch) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            // The company is not in the form but is part of the search key, so it is read from the
            // row. A null result, as for a code without a row, ends the change here.
            var compania = await c.ExecuteScalarAsync<string>("SELECT compania FROM participante WHERE codigo = @Codigo", ch, tx)
                ?? throw new ApiException("Usuario inválido");
            // An empty language keeps the stored one; the other fields are overwritten even when
            // empty.
            await c.ExecuteAsync(
                """
                UPDATE participante SET nombre = @Nombre, apellido = @Apellido, cargo = @Cargo, correo = @Correo, pais = @Pais,
                       idioma = CASE WHEN @Idioma = '' THEN idioma ELSE @Idioma END, estado = @Estado, ciudad = @Ciudad, cpf = @Cpf,
                       busqueda = @busqueda, orden = @orden
                WHERE codigo = @Codigo
                """,
                new { ch.Codigo, ch.Nombre, ch.Apellido, ch.Cargo, ch.Correo, ch.Pais, ch.Idioma, ch.Estado, ch.Ciudad, ch.Cpf,
                      busqueda = TextFold.SearchKey(ch.Nombre, ch.Apellido, compania, ch.Cargo), orden = TextFold.SortKey(ch.Apellido, ch.Nombre) }, tx);
        });

    /// <summary>
    /// The data of a new registration. Its country, type, class and language codes are checked by
    /// SaveProfile, not here. RegisterPendingAsync takes the highest code below 9000000 plus one,
    /// or 1 in an empty table, and stores "ESP" for an empty language.
    /// </summary>
    public sealed record Registration(string Nombre, string Apellido, string Cargo, string Correo, int Pais, int Tipo, int Clase,
        string Idioma, string Estado, string Ciudad, string Cpf);

    /// <summary>A registration waits, inactive and without a login, until the organiser confirms it.</summary>
    public Task<int> RegisterPendingAsync(Registration r) =>
        db.InTransactionAsync((c, tx) => c.ExecuteScalarAsync<int>(
            """
            INSERT INTO participante (codigo, usuario, usuario_clave, nombre, apellido, compania, cargo, correo, telefono, estado, ciudad,
                direccion, cpf, web, descripcion, tipo, clase, pais, area, industria, idioma, permiso_chat, permiso_reuniones, activo,
                puntos, avatar, es_expositor, stand, exp_pos_x, exp_pos_y, busqueda, orden, creado)
            VALUES ((SELECT COALESCE(MAX(codigo), 0) + 1 FROM participante WHERE codigo < 9000000), NULL, NULL, @Nombre, @Apellido, '', @Cargo,
                @Correo, '', @Estado, @Ciudad, '', @Cpf, '', '', @Tipo, @Clase, @Pais, 0, 0, @Idioma, 'S', 'S', 0, 0, '', 0, '', 0, 0,
                @busqueda, @orden, @at)
            RETURNING codigo
            """,
            new { r.Nombre, r.Apellido, r.Cargo, r.Correo, r.Estado, r.Ciudad, r.Cpf, r.Tipo, r.Clase, r.Pais,
                  Idioma = r.Idioma == "" ? "ESP" : r.Idioma, busqueda = TextFold.SearchKey(r.Nombre, r.Apellido, "", r.Cargo),
                  orden = TextFold.SortKey(r.Apellido, r.Nombre), at = Now() }, tx));

    /// <summary>
    /// Replaces the user's sectors and then removes the choices that depended on them, from the top
    /// of the tree downwards. An empty list therefore clears sectors, sub-sectors and categories.
    /// </summary>
    public Task SaveSectorsAsync(int codigo, IReadOnlyList<int> sectores) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            // The whole list is checked before the first delete, so one unknown code stops the
            // save while the old sectors are still in place.
            var known = (await c.QueryAsync<int>("SELECT codigo FROM sector", transaction: tx)).ToHashSet();
            foreach (var s in sectores)
                if (!known.Contains(s)) throw new ApiException("Sector inexistente: " + s);
            await c.ExecuteAsync("DELETE FROM participante_sector WHERE participante = @codigo", new { codigo }, tx);
            foreach (var sector in sectores)
                await c.ExecuteAsync("INSERT INTO participante_sector (participante, sector) VALUES (@codigo, @sector)", new { codigo, sector }, tx);
            // Sub-sectors and categories hang from the sectors: those of a dropped sector go with it.
            await c.ExecuteAsync(
                """
                DELETE FROM participante_subsector WHERE participante = @codigo AND subsector NOT IN (
                    SELECT ss.codigo FROM subsector ss JOIN participante_sector ps ON ps.sector = ss.sector WHERE ps.participante = @codigo)
                """, new { codigo }, tx);
            // Must follow the sub-sector delete, because it keeps the categories whose sub-sector
            // is still chosen. If sector 3 is dropped, its sub-sector 31 goes first, and category
            // 311 under 31 goes here.
            await c.ExecuteAsync(
                """
                DELETE FROM participante_categoria WHERE participante = @codigo AND categoria NOT IN (
                    SELECT ca.codigo FROM categoria ca JOIN participante_subsector ps ON ps.subsector = ca.subsector WHERE ps.participante = @codigo)
                """, new { codigo }, tx);
        });

    /// <summary>
    /// Each guest sign-in adds a row with the next free id, starting at 1; a returning guest is not
    /// looked up.
    /// </summary>
    public Task AddGuestAsync(string nombre, string correo) =>
        db.InTransactionAsync((c, tx) => c.ExecuteAsync(
            "INSERT INTO invitado (id, nombre, correo, creado) VALUES ((SELECT COALESCE(MAX(id), 0) + 1 FROM invitado), @nombre, @correo, @at)",
            new { nombre, correo, at = Now() }, tx));

    /// <summary>Writes the mail with the user's QR contacts to the outbox.</summary>
    public Task QueueContactsMailAsync(int codigo) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            // With no such participant the tuple comes back with null fields, so the check below
            // also covers an unknown code.
            var user = await c.QuerySingleOrDefaultAsync<(string Nombre, string Correo)>(
                "SELECT nombre, correo FROM participante WHERE codigo = @codigo", new { codigo }, tx);
            if (string.IsNullOrWhiteSpace(user.Correo)) throw new ApiException("El usuario no tiene correo electrónico");
            // Dapper fills a tuple by column position, not by name, so the order in the SELECT has
            // to match the tuple.
            var contacts = await c.QueryAsync<(string Nombre, string Apellido, string Compania, string Correo, string Telefono)>(
                """
                SELECT p.nombre, p.apellido, p.compania, p.correo, p.telefono FROM contacto_qr q
                JOIN participante p ON p.codigo = q.contacto WHERE q.participante = @codigo ORDER BY q.creado
                """, new { codigo }, tx);
            var body = new System.Text.StringBuilder();
            body.Append("Hola ").Append(user.Nombre).Append(",\n\nEstos son los contactos que registró con el código QR:\n\n");
            // Counted while writing, so that an empty list can get its own sentence without
            // running through the result twice.
            var n = 0;
            foreach (var k in contacts)
            {
                body.Append("- ").Append(k.Nombre).Append(' ').Append(k.Apellido).Append(", ").Append(k.Compania)
                    .Append(", ").Append(k.Correo).Append(", ").Append(k.Telefono).Append('\n');
                n++;
            }
            if (n == 0) body.Append("(todavía no registró contactos)\n");
            // The mail becomes a row in the outbox table within this transaction; nothing is sent
            // from here.
            await c.ExecuteAsync(
                "INSERT INTO correo_saliente (id, destinatario, asunto, cuerpo, creado) VALUES ((SELECT COALESCE(MAX(id), 0) + 1 FROM correo_saliente), @to, @subject, @body, @at)",
                new { to = user.Correo, subject = "Sus contactos QR", body = body.ToString(), at = Now() }, tx);
        });

    /// <summary>
    /// UTC time in the round-trip format, such as 2001-02-03T04:05:06.0000000+00:00. Its fixed
    /// width makes text order equal to time order, which suits the sorting by creado that picks the
    /// oldest credential.
    /// </summary>
    private string Now() => time.GetUtcNow().ToString("O");
}

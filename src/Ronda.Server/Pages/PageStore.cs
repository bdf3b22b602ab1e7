/*
 * Runs the SQL behind the web pages. Reads open a connection of their own, while each operation
 * that writes does so in one transaction, so that a row and the mail or credential that goes with
 * it are stored together. Mail is not sent here: Outbox adds it as a row to correo_saliente.
 * Password recovery takes three calls: RequestRecoveryAsync stores a digest and mails the secret,
 * RecoveryIsValidAsync checks it without using it up, and ResetPasswordAsync consumes it. Times
 * are written as UTC text from the injected TimeProvider.
 */
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Pictures;
using Ronda.Server.Profile;
using Ronda.Server.Seed;
using Ronda.Server.Storage;

namespace Ronda.Server.Pages;

/// <summary>What the web pages read and write: news, presentations, help-desk requests, registrations, password resets.</summary>
public sealed class PageStore(Database db, PasswordHasher hasher, SessionStore sessions, PictureStore pictures, TimeProvider time)
{
    /// <summary>
    /// The recovery mail says in words that the link lasts one hour, so change that text together
    /// with this value.
    /// </summary>
    public static readonly TimeSpan RecoveryLifetime = TimeSpan.FromHours(1);

    public sealed record Registration(string Nombre, string Apellido, string Compania, string Cargo, string Correo, string Usuario,
        string Clave, int Pais, int Tipo);

    public async Task<List<(string Fecha, string Titulo, string Cuerpo)>> NewsAsync()
    {
        await using var c = await db.OpenAsync();
        // Newest first by date, and among entries with the same date the highest id comes first.
        return (await c.QueryAsync<(string, string, string)>("SELECT fecha, titulo, cuerpo FROM noticia ORDER BY fecha DESC, id DESC")).AsList();
    }

    public async Task<List<(string Titulo, string Orador, string Resumen)>> PresentationsAsync()
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<(string, string, string)>("SELECT titulo, orador, resumen FROM presentacion ORDER BY id")).AsList();
    }

    /// <summary>
    /// Null when the code is unknown or the participant has no user name key.
    /// </summary>
    public async Task<string?> FirstNameAsync(int code)
    {
        await using var c = await db.OpenAsync();
        return await c.ExecuteScalarAsync<string>("SELECT nombre FROM participante WHERE codigo = @code AND usuario_clave IS NOT NULL", new { code });
    }

    public async Task<List<(int, string)>> CountriesAsync()
    {
        await using var c = await db.OpenAsync();
        // The codes are read as long and narrowed to int for the callers.
        return (await c.QueryAsync<(long, string)>("SELECT codigo, descripcion FROM pais ORDER BY descripcion")).Select(r => ((int)r.Item1, r.Item2)).ToList();
    }

    public async Task<List<(int, string)>> ProfileTypesAsync()
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<(long, string)>("SELECT codigo, descripcion FROM perfil_tipo ORDER BY codigo")).Select(r => ((int)r.Item1, r.Item2)).ToList();
    }

    public Task AddHelpRequestAsync(int code, string nombre, string correo, string mensaje, string organizer) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            var at = Now();
            // The next id is the highest one plus one, or 1 in an empty table.
            await c.ExecuteAsync(
                "INSERT INTO consulta_ayuda (id, participante, nombre, correo, mensaje, creado) VALUES ((SELECT COALESCE(MAX(id), 0) + 1 FROM consulta_ayuda), @code, @nombre, @correo, @mensaje, @at)",
                new { code, nombre, correo, mensaje, at }, tx);
            // Written in the same transaction, so a stored question and the organizer's mail exist
            // together or not at all. The number is labelled as coming from the page address
            // because the form only passes it along.
            await Outbox(c, tx, organizer, "Mesa de ayuda: consulta de " + nombre,
                $"Participante N° {code} (según la dirección de la página)\nNombre: {nombre}\nCorreo: {correo}\n\n{mensaje}\n");
        });

    /// <summary>Registers an active participant who can sign in at once; returns the new code.</summary>
    public async Task<int> RegisterAsync(Registration r)
    {
        // Hashing is slow by design, so it is done before the transaction opens and does not
        // lengthen it.
        var (hash, salt, iterations) = await hasher.HashAsync(r.Clave);
        var code = await db.InTransactionAsync(async (c, tx) =>
        {
            // Uniqueness goes by the lower-cased name, so "Ana" and "ana" collide, while the
            // spelling the user typed is kept in usuario.
            var key = r.Usuario.ToLowerInvariant();
            if (await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM participante WHERE usuario_clave = @key", new { key }, tx) > 0)
                throw new ApiException("Ese nombre de usuario ya existe");
            // The new code is one above the highest below 9000000: after 8120 comes 8121. Codes
            // from 9000000 up are left out of the count, so they do not pull new registrations
            // into their range. RETURNING hands the code back for the statements that follow.
            var code = await c.ExecuteScalarAsync<int>(
                """
                INSERT INTO participante (codigo, usuario, usuario_clave, nombre, apellido, compania, cargo, correo, telefono, estado, ciudad,
                    direccion, cpf, web, descripcion, tipo, clase, pais, area, industria, idioma, permiso_chat, permiso_reuniones, activo,
                    puntos, avatar, es_expositor, stand, exp_pos_x, exp_pos_y, busqueda, orden, creado)
                VALUES ((SELECT COALESCE(MAX(codigo), 0) + 1 FROM participante WHERE codigo < 9000000), @Usuario, @key, @Nombre, @Apellido,
                    @Compania, @Cargo, @Correo, '', '', '', '', '', '', '', @Tipo, 0, @Pais, 0, 0, 'ESP', 'S', 'S', 1, 0, '', 0, '', 0, 0,
                    @busqueda, @orden, @at)
                RETURNING codigo
                """,
                new { r.Usuario, key, r.Nombre, r.Apellido, r.Compania, r.Cargo, r.Correo, r.Tipo, r.Pais,
                      busqueda = TextFold.SearchKey(r.Nombre, r.Apellido, r.Compania, r.Cargo),
                      orden = TextFold.SortKey(r.Apellido, r.Nombre), at = Now() }, tx);
            // The avatar's file name depends on the code, which is known only after the insert, so
            // the row starts with an empty avatar and gets it here.
            await c.ExecuteAsync("UPDATE participante SET avatar = @avatar WHERE codigo = @code", new { avatar = DemoSeeder.AvatarFile(code), code }, tx);
            await c.ExecuteAsync("INSERT INTO credencial_clave (participante, hash, sal, iteraciones) VALUES (@code, @hash, @salt, @iterations)",
                new { code, hash, salt, iterations }, tx);
            // The avatar is drawn inside the transaction, so a participant never points at a missing picture.
            pictures.SavePng(Painters.Avatar($"{r.Nombre[0]}{r.Apellido[0]}", code), "perfil", $"{code}/{DemoSeeder.AvatarFile(code)}");
            return code;
        });
        return code;
    }

    /// <summary>Writes a recovery link to the outbox when the account exists; says nothing either way.</summary>
    public Task RequestRecoveryAsync(string account, string linkBase) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            // Matches how usuario_clave is stored, and the query lower-cases the mail column in
            // the same way.
            var key = account.Trim().ToLowerInvariant();
            var found = await c.QueryAsync<(long Codigo, string Nombre, string Correo)>(
                """
                SELECT p.codigo, p.nombre, p.correo FROM participante p JOIN credencial_clave k ON k.participante = p.codigo
                WHERE p.activo <> 0 AND (p.usuario_clave = @key OR LOWER(p.correo) = @key) ORDER BY p.codigo
                """, new { key }, tx);
            // Several participants may share one mail address; the query sorts by code, so the
            // lowest code gets the link.
            var u = found.FirstOrDefault();
            // No match gives a default tuple with code 0. That case and an account without a mail
            // address end quietly, so the caller cannot tell them from success.
            if (u.Codigo == 0 || string.IsNullOrWhiteSpace(u.Correo)) return;
            var secret = SessionStore.Base64Url(RandomNumberGenerator.GetBytes(32));
            // The table keeps the digest of the secret, not the secret, which goes into the mail
            // below. Earlier links of the same participant stay valid until they expire or a reset
            // removes them.
            await c.ExecuteAsync("INSERT INTO recupero_clave (hash, participante, vence) VALUES (@hash, @codigo, @vence)",
                new { hash = Digest(secret), codigo = u.Codigo, vence = (time.GetUtcNow() + RecoveryLifetime).ToString("O") }, tx);
            await Outbox(c, tx, u.Correo, "Recupero de contraseña",
                $"Hola {u.Nombre},\n\nPara elegir una contraseña nueva abra este enlace (vale una hora):\n{linkBase}{secret}\n\nSi no lo pidió, ignore este correo.\n");
        });

    public async Task<bool> RecoveryIsValidAsync(string secret)
    {
        await using var c = await db.OpenAsync();
        var vence = await c.ExecuteScalarAsync<string>("SELECT vence FROM recupero_clave WHERE hash = @hash", new { hash = Digest(secret) });
        // An unknown secret gives null and so false. The link is valid only strictly before its
        // expiry, the same limit ResetPasswordAsync applies.
        return vence != null && DateTimeOffset.Parse(vence, System.Globalization.CultureInfo.InvariantCulture) > time.GetUtcNow();
    }

    /// <summary>Sets the new password; the link, the device credentials and the open sessions stop working.</summary>
    public async Task<bool> ResetPasswordAsync(string secret, string password)
    {
        // Done before the transaction for the same reason as in RegisterAsync, so the hash is
        // computed even when the link turns out to be invalid.
        var (hash, salt, iterations) = await hasher.HashAsync(password);
        var user = await db.InTransactionAsync(async (c, tx) =>
        {
            var r = (await c.QueryAsync<(long Codigo, string Vence)>(
                "SELECT participante, vence FROM recupero_clave WHERE hash = @h", new { h = Digest(secret) }, tx)).FirstOrDefault();
            // The code is tested first because an unknown link leaves Vence null, which must not
            // reach Parse. Zero is the marker for an invalid link that the check after the
            // transaction looks for.
            if (r.Codigo == 0 || DateTimeOffset.Parse(r.Vence, System.Globalization.CultureInfo.InvariantCulture) <= time.GetUtcNow()) return 0;
            var codigo = (int)r.Codigo;
            // Deletes by participant, not by digest, so other links still pending for the same
            // person die with the one used.
            await c.ExecuteAsync("DELETE FROM recupero_clave WHERE participante = @codigo", new { codigo }, tx);
            await c.ExecuteAsync("DELETE FROM credencial_dispositivo WHERE participante = @codigo", new { codigo }, tx);
            // The old row is removed before the new one goes in, which also works for a
            // participant who has no password row.
            await c.ExecuteAsync("DELETE FROM credencial_clave WHERE participante = @codigo", new { codigo }, tx);
            await c.ExecuteAsync("INSERT INTO credencial_clave (participante, hash, sal, iteraciones) VALUES (@codigo, @hash, @salt, @iterations)",
                new { codigo, hash, salt, iterations }, tx);
            return codigo;
        });
        if (user == 0) return false;
        // Sessions are revoked only after the transaction has returned a user, so a failed reset
        // leaves them open.
        await sessions.RevokeUserAsync(user);
        return true;
    }

    /// <summary>
    /// Takes the caller's connection and transaction, so the mail row is kept or dropped together
    /// with the change that caused it.
    /// </summary>
    private Task Outbox(System.Data.IDbConnection c, System.Data.IDbTransaction tx, string to, string subject, string body) =>
        c.ExecuteAsync(
            "INSERT INTO correo_saliente (id, destinatario, asunto, cuerpo, creado) VALUES ((SELECT COALESCE(MAX(id), 0) + 1 FROM correo_saliente), @to, @subject, @body, @at)",
            new { to, subject, body, at = Now() }, tx);

    /// <summary>
    /// Gives the same bytes for the same secret, which is what allows a link to be found by its
    /// hash. The function that stores and those that look up must all use it.
    /// </summary>
    private static byte[] Digest(string secret) => SHA256.HashData(Encoding.ASCII.GetBytes(secret));

    /// <summary>
    /// The "O" format keeps full precision and the offset, and being of fixed width in UTC, these
    /// texts also sort in time order.
    /// </summary>
    private string Now() => time.GetUtcNow().ToString("O");
}

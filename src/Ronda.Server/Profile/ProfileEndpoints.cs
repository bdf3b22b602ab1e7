/*
 * Handles the profile calls of the API: each handler reads the posted form, checks it, and leaves
 * the writing to ProfileStore. Sign-in has three ways in, tried in this order: guest, device
 * credential, password; each ends by issuing a session token. Saving a profile, saving sectors and
 * mailing contacts pass the form's user code to Guard.RequireUser before they write, except for a
 * new registration, which has no user yet. The catalogue calls share ListAsync and go through the
 * reply cache.
 */
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Storage;

namespace Ronda.Server.Profile;

/// <summary>Sign-in, profile and sectors saves, contacts by mail, and the three profile catalogues.</summary>
public static class ProfileEndpoints
{
    /// <summary>
    /// One text answers an empty name, an unknown user and a wrong password, so the reply does not
    /// tell them apart.
    /// </summary>
    public const string InvalidUser = "Usuario inválido";
    public const string TooManyAttempts = "Demasiados intentos fallidos; espere unos minutos";

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost(Routes.PerfilLogin, SignIn);
        api.MapPost(Routes.PerfilGuardar, SaveProfile);
        api.MapPost(Routes.PerfilSectores, SaveSectors);
        api.MapPost(Routes.PerfilContactosQr, MailContacts);
        api.MapPost(Routes.PerfilTipos, Tipos);
        api.MapPost(Routes.PerfilClases, Clases);
        api.MapPost(Routes.PerfilPaises, Paises);
        api.MapPost(Routes.PerfilLogout, SignOut);
    }

    /// <summary>
    /// Signs in a guest, a known device or a user with a password. The password way issues a new
    /// device credential, which the client can send in place of the password next time; that skips
    /// both the attempt limiter and the slow hash.
    /// </summary>
    private static async Task<IResult> SignIn(HttpContext ctx, ProfileStore store, SessionStore sessions,
        PasswordHasher hasher, SignInLimiter limiter, ILoggerFactory logs, Database db, SignInCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        var name = form.Text("PERUSUACC").Trim();
        var password = form.Text("PERPASACC");
        var correo = form.Text("PERUSUCOR").Trim();
        // The value is read and discarded; it plays no part in the sign-in.
        _ = form.Text("PERCPF");
        var tipoLogin = form.Int("TIPOLOGIN");

        // A guest gives a name and a mail address and no password. Guests share the one GuestCode,
        // so their sessions do not identify a person; the name and mail are kept by AddGuestAsync.
        if (tipoLogin == 2)
        {
            if (name.Length == 0 || correo.Length == 0) return Wire.Json(EnvelopeResponse.Fail(InvalidUser));
            await store.AddGuestAsync(name, correo);
            var guest = new PerfilData
            {
                PerCodigo = ProfileStore.GuestCode, PerUsuAcc = name, Nombre = name, Correo = correo,
                Idioma = "ESP", PermisoUsaChat = "N", PermisoUsaReuniones = "N", Activo = 1,
            };
            return Wire.Json(new PerfilResponse { User = guest, SessionToken = await sessions.IssueAsync(ProfileStore.GuestCode) });
        }

        // The lower-case name is the key for the device cache, the limiter and the usuario_clave
        // lookup, so "Ana" and "ANA" count as the same user everywhere.
        var key = name.ToLowerInvariant();
        if (key.Length == 0) return Wire.Json(EnvelopeResponse.Fail(InvalidUser));

        // A device credential is 256 random bits checked by one fast digest: no password limit applies,
        // so failed passwords sent by somebody else never lock the user's own devices out.
        if (DeviceCredentials.LooksLikeOne(password) && await cache.TryDeviceAsync(key, password) is var (device, devicePerfil))
        {
            // The device gets back the credential it sent, so it can go on using it. A value that
            // looks like a credential but finds no match falls through to the password check
            // below.
            devicePerfil.PerPasAcc = password;
            return Wire.Json(new PerfilResponse { User = devicePerfil, SessionToken = await sessions.IssueAsync(device.Codigo) });
        }

        // The attempt is opened before the password is looked at and is closed below by Failed or
        // SucceededAsync. A null means the name or address has no attempt left, and nothing is
        // hashed.
        var attempt = await limiter.TryBeginAsync(key, ctx.Connection.RemoteIpAddress);
        if (attempt == null) return Wire.Json(EnvelopeResponse.Fail(TooManyAttempts));

        // No connection is held while the password is hashed: a burst of sign-ins would hold every pooled one,
        // each waiting for one more to store its credential.
        ProfileStore.Login? login;
        await using (var c = await db.OpenAsync()) login = await ProfileStore.FindLoginAsync(c, key);
        // Stays null unless the password matches, and so doubles as the success flag further down.
        string? credential = null;
        // Hash and salt are null for a participant without a stored password, who then takes the
        // same branch as an unknown name. The iteration count comes from the row, so hashes made
        // under another setting can still be checked.
        if (login?.Hash is { } hash && login.Sal is { } sal)
        {
            if (await hasher.VerifyAsync(password, hash, sal, login.Iteraciones))
            {
                credential = DeviceCredentials.Create();
                // Only the digest is stored; the credential itself exists in this request and in
                // the reply.
                await store.AddDeviceCredentialAsync(login.Codigo, DeviceCredentials.Digest(credential));
            }
        }
        else
        {
            await hasher.VerifyNothingAsync(password);
        }

        if (credential == null || login == null)
        {
            attempt.Failed();
            logs.CreateLogger("Ronda.Server.SignIn").LogInformation("Refused sign-in for {Name}", key);
            return Wire.Json(EnvelopeResponse.Fail(InvalidUser));
        }

        // The attempt is settled before the profile is loaded, so an error in that later step does
        // not leave a correct password as an open attempt.
        await attempt.SucceededAsync();
        PerfilData? perfil;
        await using (var c = await db.OpenAsync()) perfil = await ProfileStore.LoadPerfilAsync(db, c, login.Codigo);
        // The row was found a moment ago, but over an earlier connection; it can be gone by now.
        if (perfil == null) throw new ApiException(InvalidUser);
        perfil.PerPasAcc = credential;
        return Wire.Json(new PerfilResponse { User = perfil, SessionToken = await sessions.IssueAsync(login.Codigo) });
    }

    /// <summary>Ends the session of the call's header; an unknown or ended one is already signed out.</summary>
    private static async Task<IResult> SignOut(HttpContext ctx, SessionStore sessions)
    {
        await sessions.RevokeAsync(Guard.TokenOf(ctx));
        return Wire.Ok();
    }

    /// <summary>
    /// Either registers a new person or changes an existing profile. OPCION 2 with code 0 or the
    /// guest code is a registration and needs no session; any other combination is a change to the
    /// profile in PERCODIGO and needs that user's session.
    /// </summary>
    private static async Task<IResult> SaveProfile(HttpContext ctx, ProfileStore store, Database db)
    {
        var form = await Form.ReadAsync(ctx);
        var codigo = form.Int("PERCODIGO");
        var nombre = form.Text("PERNOMBRE").Trim();
        var apellido = form.Text("PERAPELLI").Trim();
        var cargo = form.Text("PERCARGO").Trim();
        var correo = form.Text("PERCORREO").Trim();
        var pais = form.Int("PAICODIGO");
        var tipo = form.Int("PERTIPO");
        var clase = form.Int("PERCLASE");
        var opcion = form.Int("OPCION");
        var idioma = form.Text("PERIDIOMA").Trim();
        var estado = form.Text("PERESTADO").Trim();
        var ciudad = form.Text("PERCIUDAD").Trim();
        var cpf = form.Text("PERCPF").Trim();

        if (nombre.Length == 0) throw new ApiException("Falta completar el nombre");
        if (apellido.Length == 0) throw new ApiException("Falta completar el apellido");
        // The lookups have their own block so that this connection is given back before the store
        // opens a transaction.
        await using (var c = await db.OpenAsync())
        {
            // Code 0 stands for no country and skips the lookup.
            if (pais != 0 && await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM pais WHERE codigo = @pais", new { pais }) == 0)
                throw new ApiException("País inexistente");
            // An empty language is accepted: a profile change then keeps the stored one, and a
            // registration gets "ESP".
            if (idioma != "" && await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM idioma WHERE codigo = @idioma", new { idioma }) == 0)
                throw new ApiException("Idioma inexistente");
            // Mail, type and class are checked just for registrations, because a profile change
            // does not write type or class. The condition must stay equal to the one that chooses
            // RegisterPendingAsync below, or unchecked codes would be stored.
            if (opcion == 2 && (codigo == 0 || codigo == ProfileStore.GuestCode))
            {
                if (correo.Length == 0) throw new ApiException("Falta completar el email");
                if (tipo != 0 && await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM perfil_tipo WHERE codigo = @tipo", new { tipo }) == 0)
                    throw new ApiException("Tipo de perfil inexistente");
                // The class has to belong to the chosen type: class 5 of type 2 is refused when
                // the form says type 3.
                if (clase != 0 && await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM perfil_clase WHERE codigo = @clase AND tipo = @tipo", new { clase, tipo }) == 0)
                    throw new ApiException("Clase de perfil inexistente");
            }
        }

        if (opcion == 2 && (codigo == 0 || codigo == ProfileStore.GuestCode))
        {
            await store.RegisterPendingAsync(new ProfileStore.Registration(nombre, apellido, cargo, correo, pais, tipo, clase, idioma, estado, ciudad, cpf));
            return Wire.Ok("Registración recibida");
        }

        // The code comes from the form, so it has to be matched with the caller's session before
        // anything is written under it.
        Guard.RequireUser(ctx, codigo);
        // The profile type and class decide what a user may do, so a user cannot change them.
        await store.SaveProfileAsync(new ProfileStore.ProfileChange(codigo, nombre, apellido, cargo, correo, pais, idioma, estado, ciudad, cpf));
        return Wire.Ok();
    }

    /// <summary>
    /// Replaces the user's whole sector list with the one sent; an empty list clears it.
    /// </summary>
    private static async Task<IResult> SaveSectors(HttpContext ctx, ProfileStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var codigo = form.Int("PERCODIGO");
        var sectores = form.CodeList("SECTORES");
        Guard.RequireUser(ctx, codigo);
        await store.SaveSectorsAsync(codigo, sectores);
        return Wire.Ok();
    }

    /// <summary>
    /// Puts the mail in the outbox and returns; the reply does not wait for delivery.
    /// </summary>
    private static async Task<IResult> MailContacts(HttpContext ctx, ProfileStore store)
    {
        var form = await Form.ReadAsync(ctx);
        var codigo = form.Int("PERCODIGO");
        Guard.RequireUser(ctx, codigo);
        await store.QueueContactsMailAsync(codigo);
        return Wire.Ok("Contactos enviados");
    }

    /// <summary>
    /// The list is the same for every caller, so one cache key is enough and PERCODIGO is read
    /// without being used.
    /// </summary>
    private static async Task<IResult> Tipos(HttpContext ctx, Database db, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        return await cache.JsonAsync("tipos", async () => new PerfilTipos { Tipos = await ListAsync(db, "SELECT codigo AS Codigo, descripcion AS Descripcion FROM perfil_tipo ORDER BY codigo", null) });
    }

    /// <summary>
    /// The type is part of the cache key ("clases|3"), since otherwise the classes of one type
    /// could be returned for another.
    /// </summary>
    private static async Task<IResult> Clases(HttpContext ctx, Database db, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        var tipo = form.Int("PERTIPO");
        return await cache.JsonAsync("clases|" + tipo, async () => new PerfilClases
        {
            Clases = await ListAsync(db, "SELECT codigo AS Codigo, descripcion AS Descripcion FROM perfil_clase WHERE tipo = @tipo ORDER BY codigo", new { tipo }),
        });
    }

    /// <summary>
    /// Countries are sorted by description, unlike types and classes, which are sorted by code.
    /// </summary>
    private static async Task<IResult> Paises(HttpContext ctx, Database db, ReplyCache cache)
    {
        var form = await Form.ReadAsync(ctx);
        _ = form.Int("PERCODIGO");
        return await cache.JsonAsync("paises", async () => new PerfilPaises { Paises = await ListAsync(db, "SELECT codigo AS Codigo, descripcion AS Descripcion FROM pais ORDER BY descripcion", null) });
    }

    /// <summary>
    /// Runs a catalogue query on its own connection. The SQL must name its columns Codigo and
    /// Descripcion, because Dapper fills the properties by name; values go in through args.
    /// </summary>
    private static async Task<List<CodigoDescripcion>> ListAsync(Database db, string sql, object? args)
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<CodigoDescripcion>(sql, args)).AsList();
    }
}

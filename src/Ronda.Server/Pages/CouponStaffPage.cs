/*
 * Serves one address with two faces: a sign-in form and, once a post proves who the user is, the
 * coupon list with a redeem form. A post carries either a session token in field s or a user name
 * and password; both paths end in a staff code, which must then pass the staff check. If a scanned
 * code came along it is redeemed, and the page is drawn again with the outcome. SessionStore,
 * SignInLimiter and CouponStore do the checking and storing, while this class keeps no state
 * between requests.
 */
using Ronda.Server.Catalogue;
using Ronda.Server.Core;
using Ronda.Server.Profile;
using Ronda.Server.Storage;

namespace Ronda.Server.Pages;

/// <summary>
/// The page an exhibitor's staff opens at the stand: signed in with their own account, it lists the
/// exhibitor's coupons with their redemptions and redeems a scanned code. The session it issues
/// travels in the page's form, never in the address; each post is checked against it again.
/// </summary>
public static class CouponStaffPage
{
    public const string Title = "CUPONES DEL EXPOSITOR";

    public static void Map(WebApplication app)
    {
        app.MapGet(Routes.PageCupones, () => SignInForm(null));
        app.MapPost(Routes.PageCupones, Post);
    }

    /// <summary>
    /// Identity is settled first, then staff membership, then the redemption, because each step
    /// needs the staff code from the one before. A failure in the first two returns the sign-in
    /// form with a message.
    /// </summary>
    private static async Task<IResult> Post(HttpContext ctx, CouponStore coupons, SessionStore sessions, Database db,
        PasswordHasher hasher, SignInLimiter limiter)
    {
        var form = await Form.ReadFieldsAsync(ctx);
        var token = form["s"].ToString();
        int staff;
        if (token.Length > 0)
        {
            // A token that no longer maps to a user ends here, even if the same post also holds a
            // user name and password.
            if (await sessions.UserOfAsync(token) is not { } user) return SignInForm("La sesión venció. Ingrese de nuevo.");
            staff = user;
        }
        else
        {
            // The name is trimmed and lower-cased because it is compared as a key; the password is
            // passed on exactly as typed.
            var signedIn = await SignInAsync(form["usuario"].ToString().Trim().ToLowerInvariant(), form["clave"].ToString(), db, hasher, limiter, ctx.Connection.RemoteIpAddress);
            if (signedIn is not { } code) return SignInForm("Usuario o contraseña incorrectos.");
            staff = code;
            token = await sessions.IssueAsync(staff);
        }
        // Asked on each post, so a user who stops being staff loses the page even while the
        // session still lives.
        if (!await coupons.IsStaffAsync(staff)) return SignInForm("No figura como personal de ningún expositor.");

        string? notice = null;
        var error = false;
        var scanned = form["codigo"].ToString();
        // The sign-in form has no codigo field, so the first post after signing in skips this
        // block and only lists the coupons.
        if (scanned.Trim().Length > 0)
        {
            try
            {
                var done = await coupons.RedeemAsync(staff, scanned);
                notice = $"Cupón canjeado: {done.Titulo}, {done.Participante}.";
            }
            catch (ApiException refused)
            {
                (notice, error) = (refused.Message, true);
            }
        }
        // The list is read after the redemption, so a coupon redeemed in this post already shows
        // in it.
        return StaffPage(await coupons.ForStaffAsync(staff), token, notice, error);
    }

    /// <summary>
    /// Returns the participant code, or null for a bad name, a refused attempt or a wrong password
    /// alike; the caller shows one message for all of them.
    /// </summary>
    private static async Task<int?> SignInAsync(string key, string password, Database db, PasswordHasher hasher, SignInLimiter limiter,
        System.Net.IPAddress? address)
    {
        if (key.Length == 0 || key.Length > 200) return null;
        // The place is taken before the hash, so parallel tries get no more checks than the limit.
        if (await limiter.TryBeginAsync(key, address) is not { } attempt) return null;
        ProfileStore.Login? login;
        // The connection is released before the password check below, so the hashing does not hold
        // it.
        await using (var c = await db.OpenAsync()) login = await ProfileStore.FindLoginAsync(c, key);
        if (login?.Hash is { } hash && login.Sal is { } sal && await hasher.VerifyAsync(password, hash, sal, login.Iteraciones))
        {
            await attempt.SucceededAsync();
            return login.Codigo;
        }
        // With no account or no stored hash there is nothing to compare, yet the hasher is still
        // called, so this failure does not skip that step.
        if (login?.Hash == null) await hasher.VerifyNothingAsync(password);
        attempt.Failed();
        return null;
    }

    /// <summary>
    /// Answers 200 when shown fresh and 403 when it carries an error.
    /// </summary>
    private static IResult SignInForm(string? error)
    {
        var html = new Html();
        if (error != null) html.P(error, "error");
        return html.P("Ingrese con su usuario de la aplicación para ver y canjear los cupones de su stand.")
            .Raw($"<form method=\"post\" action=\"{Routes.PageCupones}\">")
            .Input("usuario", "Usuario").Input("clave", "Contraseña", "password")
            .Raw("<button type=\"submit\">Ingresar</button></form>")
            .Page(Title, error == null ? 200 : 403);
    }

    private static IResult StaffPage(IReadOnlyList<CouponStore.StaffCoupon> list, string token, string? notice, bool error)
    {
        var html = new Html();
        if (notice != null) html.P(notice, error ? "error" : "ok");
        html.Raw($"<form method=\"post\" action=\"{Routes.PageCupones}\"><input type=\"hidden\" name=\"s\" value=\"{Html.E(token)}\">")
            .Input("codigo", "Código escaneado del cupón", required: false)
            .Raw("<button type=\"submit\">Canjear</button></form>");
        if (list.Count == 0) html.P("Su expositor todavía no publicó cupones.");
        foreach (var coupon in list)
        {
            var lines = coupon.Canjes.Count == 0
                ? "Sin canjes todavía."
                : string.Join(" · ", coupon.Canjes.Select(k => $"{k.Participante} ({k.Compania})"));
            html.Card(coupon.Titulo, $"Válido hasta el {coupon.Hasta} · {coupon.Canjes.Count} canjes", lines);
        }
        return html.Page(Title);
    }
}

/*
 * Exercises coupons from listing to redemption, over the JSON endpoints and over the HTML staff
 * page. ListAsync reads one page and AllAsync walks all of them; RedeemAsync and StaffPageAsync
 * are the two ways to redeem a code taken from such a row. The tests of the class share one server
 * and its data, so a redemption made in one is still there for the next. The two tests that redeem
 * use coupon codes of different holders, ana and fermin, which keeps them independent of the order
 * in which they run.
 */
using System.Text.Json;

namespace Ronda.Server.Tests;

/// <summary>Coupon pages, classes, redemption at the stand and the staff page, on a server of its own (redemptions change data).</summary>
public sealed class CouponTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static (string, string)[] ListForm(int user, string search = "", int page = 0, int clase = 0) =>
        [("PERCODIGO", user.ToString()), ("FLTBUSCAR", search), ("PAGINA", page.ToString()), ("CUPCLASE", clase.ToString())];

    /// <summary>
    /// Requires a successful reply, so it suits only lists that should be granted. Refused calls
    /// are posted directly by the tests.
    /// </summary>
    private async Task<List<JsonElement>> ListAsync((string, string)[] form, string? token)
    {
        var reply = await server.PostAsync(Routes.Cupones, form, token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply.GetProperty("Cupones").EnumerateArray().ToList();
    }

    /// <summary>
    /// Reads from page 0 until a page comes back empty. There is no other way out of the loop, so
    /// it depends on the server answering an empty list past the last page.
    /// </summary>
    private async Task<List<JsonElement>> AllAsync(int user, string? token, int clase = 0)
    {
        var all = new List<JsonElement>();
        for (var page = 0; ; page++)
        {
            var rows = await ListAsync(ListForm(user, page: page, clase: clase), token);
            if (rows.Count == 0) return all;
            all.AddRange(rows);
        }
    }

    private Task<JsonElement> RedeemAsync(int staff, string token, string code) =>
        server.PostAsync(Routes.CuponesCanjear, [("PERCODIGO", staff.ToString()), ("CODIGO", code)], token);

    /// <summary>
    /// Posts the fields as an ordinary browser form, without the app's headers set here, and
    /// returns the HTML whatever the status. Refusals can therefore be recognised by their text.
    /// </summary>
    private async Task<string> StaffPageAsync(params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var reply = await server.Http.PostAsync(server.Server.BaseUrl + Routes.PageCupones, content);
        return await reply.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task Pages_are_filtered_by_class_and_search_end_with_an_empty_page_and_leave_expired_coupons_out()
    {
        var (me, token, _) = await server.SignInAsync("ana");
        var classes = (await server.PostAsync(Routes.CuponesClases, [("PERCODIGO", "0")])).GetProperty("Clases").EnumerateArray().ToList();
        // The class list is fixed demo data; seeding another class means changing this number.
        Assert.Equal(5, classes.Count);

        var all = await AllAsync(me, token);
        Assert.True(all.Count > 20, "more than one page of coupons");
        // Equal counts mean that no coupon appeared on two pages, which would happen if the order
        // shifted between requests.
        Assert.Equal(all.Count, all.Select(c => c.GetProperty("Codigo").GetInt32()).Distinct().Count());
        var today = DateTime.Today;
        // The last day counts as valid: a coupon whose Hasta is today is still listed.
        Assert.All(all, c => Assert.True(DateTime.ParseExact(c.GetProperty("Hasta").GetString()!, "dd/MM/yyyy", null) >= today));
        Assert.Contains(all, c => c.GetProperty("Imagen").GetString() == "");

        var gifts = await AllAsync(me, token, clase: 2);
        Assert.NotEmpty(gifts);
        Assert.True(gifts.Count < all.Count);
        // These are the demo titles expected under class 2, so a coupon of another class slipping
        // through the filter is caught by its title.
        Assert.All(gifts, c => Assert.Contains(c.GetProperty("Titulo").GetString(), new[] { "Muestra sin cargo", "Kit de bienvenida", "Diagnóstico sin costo" }));

        var found = await ListAsync(ListForm(me, "ENVIO GRATIS"), token);
        Assert.NotEmpty(found);
        Assert.All(found, c => Assert.Equal("Envío gratis a todo el país", c.GetProperty("Titulo").GetString()));
        // Quotes and SQL words are plain search text that matches no coupon. Had they become part
        // of the query, rows could come back.
        Assert.Empty(await ListAsync(ListForm(me, "' OR 1=1 --"), token));
        // A negative page is an empty list and not an error, since ListAsync also requires ERROR
        // to be false.
        Assert.Empty(await ListAsync(ListForm(me, page: -1), token));
    }

    [Fact]
    public async Task Rows_carry_the_users_own_code_only_for_that_users_session()
    {
        var (me, token, _) = await server.SignInAsync("diego");
        var (_, otherToken, _) = await server.SignInAsync("carla");
        var mine = await ListAsync(ListForm(me), token);
        // The code starts with the coupon number and then the holder's, so for coupon 12 and user
        // 4 it begins "CUPON-12-4-".
        Assert.All(mine, c => Assert.StartsWith($"CUPON-{c.GetProperty("Codigo")}-{me}-", c.GetProperty("CodigoCanje").GetString()));
        Assert.All(await ListAsync(ListForm(0), null), c => Assert.Equal("", c.GetProperty("CodigoCanje").GetString()));
        // A valid session of someone else does not do: the number in PERCODIGO must belong to the
        // token, or the call fails outright.
        Assert.True((await server.PostAsync(Routes.Cupones, ListForm(me), otherToken)).GetProperty("ERROR").GetBoolean());
    }

    [Fact]
    public async Task Only_the_exhibitors_staff_redeems_once_in_date_and_an_altered_code_is_refused()
    {
        var (ana, anaToken, _) = await server.SignInAsync("ana");
        var (bruno, brunoToken, _) = await server.SignInAsync("bruno");
        var (elena, elenaToken, _) = await server.SignInAsync("elena");
        // ExpReg holds the exhibitor's number, so this picks a coupon of ana's that bruno's stand
        // may redeem.
        var coupon = (await AllAsync(ana, anaToken)).First(c => c.GetProperty("ExpReg").GetInt32() == bruno);
        var code = coupon.GetProperty("CodigoCanje").GetString()!;
        Assert.Equal(0, coupon.GetProperty("Usado").GetInt32());

        // The refusals come before the valid redemption on purpose. They must leave the coupon
        // unused, or the success further down would not be possible.
        var other = await RedeemAsync(elena, elenaToken, code);
        Assert.Equal("El cupón es de otro expositor", other.GetProperty("MESSAGE").GetString());
        // Swaps the holder's number and leaves the ending as it was. With ana as 1 and elena as 5,
        // "-1-" becomes "-5-", and the ending no longer fits the holder named.
        var forged = code.Replace($"-{ana}-", $"-{elena}-");
        Assert.Equal("Código de cupón inválido", (await RedeemAsync(bruno, brunoToken, forged)).GetProperty("MESSAGE").GetString());
        // Bruno's number sent with elena's token: the staff member, too, has to match the session.
        Assert.True((await RedeemAsync(bruno, elenaToken, code)).GetProperty("ERROR").GetBoolean());

        var done = await RedeemAsync(bruno, brunoToken, code);
        Assert.False(done.GetProperty("ERROR").GetBoolean(), done.ToString());
        Assert.Equal($"Cupón canjeado: {coupon.GetProperty("Titulo").GetString()}, Ana García", done.GetProperty("MESSAGE").GetString());
        // The very same call again: a code works once.
        Assert.Equal("El cupón ya fue usado", (await RedeemAsync(bruno, brunoToken, code)).GetProperty("MESSAGE").GetString());
        // Reads the list afresh, as the row held in coupon is a snapshot taken before the
        // redemption.
        var after = (await AllAsync(ana, anaToken)).First(c => c.GetProperty("Codigo").GetInt32() == coupon.GetProperty("Codigo").GetInt32());
        Assert.Equal(1, after.GetProperty("Usado").GetInt32());

        // Elena's last demo coupon ended two days ago: not listed, and not redeemable with a code made for it.
        var expiredCode = await ExpiredCodeAsync(elena, ana);
        Assert.Equal("El cupón está vencido", (await RedeemAsync(elena, elenaToken, expiredCode)).GetProperty("MESSAGE").GetString());
    }

    [Fact]
    public async Task The_staff_page_shows_only_the_own_exhibitors_redemptions()
    {
        var (fermin, ferminToken, _) = await server.SignInAsync("fermin");
        var (bruno, _, _) = await server.SignInAsync("bruno");
        var coupon = (await AllAsync(fermin, ferminToken)).First(c => c.GetProperty("ExpReg").GetInt32() == bruno);

        // The page works in two steps: signing in returns HTML with a token in the form field "s",
        // and the following posts send that token in place of user and password.
        var signIn = await StaffPageAsync(("usuario", "bruno"), ("clave", ServerFixture.DemoPassword));
        // Without a match the group's value is empty, which the next line turns into a failure
        // showing the page received.
        var token = System.Text.RegularExpressions.Regex.Match(signIn, "name=\"s\" value=\"([^\"]+)\"").Groups[1].Value;
        Assert.True(token != "", signIn);
        var redeemed = await StaffPageAsync(("s", token), ("codigo", coupon.GetProperty("CodigoCanje").GetString()!));
        Assert.Contains("Cupón canjeado", redeemed);
        Assert.Contains("Fermín Pérez", redeemed);

        // Elena's page must show the redemption section, so that the missing name means filtering
        // and not a failed sign-in.
        var elenaPage = await StaffPageAsync(("usuario", "elena"), ("clave", ServerFixture.DemoPassword));
        Assert.Contains("canjes", elenaPage);
        Assert.DoesNotContain("Fermín Pérez", elenaPage);
        // Three refusals with their own texts: a wrong password, a valid account that is not
        // staff, and a token the server does not know.
        Assert.Contains("Usuario o contraseña incorrectos", await StaffPageAsync(("usuario", "bruno"), ("clave", "otra")));
        Assert.Contains("No figura como personal", await StaffPageAsync(("usuario", "ana"), ("clave", ServerFixture.DemoPassword)));
        Assert.Contains("La sesión venció", await StaffPageAsync(("s", "no-es-un-token"), ("codigo", "x")));
    }

    /// <summary>
    /// Builds a code for an expired coupon, which the lists leave out and so cannot supply. It is
    /// made with the store's own key, leaving the date as the reason for refusal.
    /// </summary>
    private async Task<string> ExpiredCodeAsync(int expositor, int holder)
    {
        var db = server.Server.Database;
        using var c = db.Open();
        // The date goes in as yyyy-MM-dd, a form whose text order is also date order. Strictly
        // before today matches the listing rule, under which today is still valid.
        var cupon = Dapper.SqlMapper.ExecuteScalar<int>(c, "SELECT codigo FROM cupon WHERE expositor = @expositor AND hasta < @today",
            new { expositor, today = DateTime.Today.ToString("yyyy-MM-dd") });
        // ExecuteScalar<int> gives 0 when no row matches, so this catches demo data without an
        // expired coupon.
        Assert.NotEqual(0, cupon);
        var store = new Catalogue.CouponStore(db, TimeProvider.System);
        return Catalogue.CouponStore.CodeFor(await store.KeyAsync(), cupon, holder);
    }
}

/*
 * Drives the headless client against a live server to check two limits of a session: a token stops
 * working once its run has signed out, and a guest may read the directory but not mark a
 * favourite. The first test keeps the token and replays it in a hand-built request, because the
 * client drops its own copy at sign-out. The second goes through the screens, from the guest form
 * to the favourite toggle. Both tests share the fixture's server, but each opens its client on a
 * new data folder.
 */
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Ui;
using Ronda.Server;

namespace Ronda.EndToEnd.Tests.Session;

/// <summary>What a signed-out token and a guest session may still do on the real server.</summary>
public sealed class SessionSecurityEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    private static List<UiNode> Rows(LiveClient c) => c.Screen(ScreenId.ScreenDirectorio).Require(DirectorioNodes.Content).Children
        .Where(n => n.Tag == DirectorioController.Tag && n.ActiveSelf).ToList();

    /// <summary>
    /// Posts with the token given by the caller, so the answer does not depend on what the client
    /// still holds. Refusal is read from the literal text "ERROR":true, so a reply spaced
    /// differently would count as accepted.
    /// </summary>
    private async Task<bool> FavouriteRefusedAsync(LiveClient c, int codigo, string token)
    {
        var reply = await c.Http.PostFormAsync(server.Server.BaseUrl + Routes.DirectorioFavorito,
            [new("PERCODIGO", codigo.ToString()), new("PERCODFAV", "7")],
            [new("APPID", EventServerFixture.AppId), new(Routes.SessionHeader, token)]);
        return reply.Text.Contains("\"ERROR\":true", StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_token_of_a_signed_out_run_no_longer_acts_for_the_user()
    {
        using var c = new LiveClient(server.Server, EventServerFixture.AppId, server.NewDataFolder());
        c.SignInFromTheForm("diego", EventServerFixture.Password);
        var token = c.App.Backend.SessionToken;
        var codigo = c.Perfil.User.PerCodigo;
        // The same request must pass while the session is live, or the refusal after sign-out
        // would prove nothing.
        Assert.False(await FavouriteRefusedAsync(c, codigo, token));
        Assert.DoesNotContain(c.Log.Lines, l => l.Contains(token, StringComparison.Ordinal));

        c.Host.Execute(() => c.Menu.closePerfil());
        c.Host.Execute(() => c.App.Message.showAceptarFunction());
        // Waits until no backend call is in flight, so the dialog and the token are read after the
        // sign-out has finished.
        c.Settle();
        Assert.Equal("Sesion cerrada", c.DialogText);
        Assert.Equal("", c.App.Backend.SessionToken);
        Assert.True(await FavouriteRefusedAsync(c, codigo, token));
    }

    [Fact]
    public void A_guest_reads_the_directory_with_the_guest_session_and_is_told_why_a_favourite_is_refused()
    {
        using var c = new LiveClient(server.Server, EventServerFixture.AppId, server.NewDataFolder());
        c.Settle();
        c.Tap(c.Screen(ScreenId.ScreenPreLogin).Require("opciones/btninvitado"));
        var login = c.Screen(ScreenId.ScreenLogin);
        c.TypeInto(login.Require($"{LoginNodes.NoRegistrados}/{LoginNodes.Usuario}"), "Visitante");
        c.TypeInto(login.Require($"{LoginNodes.NoRegistrados}/{LoginNodes.Correo}"), "visita@example.com");
        c.Tap(login.Require($"{LoginNodes.NoRegistrados}/btningresar"));
        c.WaitFor(() => c.Menu.ScreenActive == ScreenId.ScreenHome, "the guest home");
        Assert.Equal(PerfilData.Guest, c.Perfil.User.PerCodigo);

        c.Host.Execute(() => c.Menu.showDirectorio());
        c.WaitFor(() => Rows(c).Count > 0, "the directory's first page");
        Assert.True(c.Host.Tap(Rows(c)[0].Require(DirectorioNodes.RowVerPerfil)));
        var favorito = c.Screen(ScreenId.ScreenPerfil).Require(PerfilNodes.Info + "/" + PerfilNodes.BtnFavorito);
        Assert.False(favorito.RequireComponent<Toggle>().IsOn);
        Assert.True(c.Host.Tap(favorito));
        c.Settle();

        Assert.Equal(Ronda.Server.Core.Guard.GuestRefused, c.DialogText);
        Assert.False(favorito.RequireComponent<Toggle>().IsOn);
        // The refusal must leave the client's records unmarked as well as the toggle, or the
        // favourite could reappear when a row is drawn again.
        Assert.All(c.Controllers.directorioController.AllDirectorio, d => Assert.Equal(0, d.Favorito));
    }
}

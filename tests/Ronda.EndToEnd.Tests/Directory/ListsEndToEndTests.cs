/*
 * Walks from the home screen into the exhibitors, the community and a sponsor's representatives,
 * using the headless client against an event server shared by the class. SignedIn leaves each
 * client on a settled home screen, and TapTile opens a list from there. The tests then wait for
 * rows and compare them with the controllers' records by position: row 0 on screen is expected to
 * be record 0. That pairing holds only while both are read from the same load of the list.
 */
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.EndToEnd.Tests.Directories;

/// <summary>The exhibitors, the community and a sponsor's representatives, from the home screen against the real event server.</summary>
public sealed class ListsEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    /// <summary>
    /// Representatives' rows are named with "Rep_" instead of the default prefix, so that screen
    /// has to pass its own.
    /// </summary>
    private static List<UiNode> Rows(LiveClient c, ScreenId screen, string prefix = "Perfil_") => c.Screen(screen).Require(ListNodes.Content).Children
        .Where(n => n.Name.StartsWith(prefix, StringComparison.Ordinal) && n.ActiveSelf).ToList();

    private static string Text(UiNode node, string child) => node.Require(child).RequireComponent<Label>().Text;

    /// <summary>
    /// Every call uses a new data folder, so no test starts with another's stored files. The caller
    /// disposes the client.
    /// </summary>
    private async Task<LiveClient> SignedIn()
    {
        var client = new LiveClient(server.Server, EventServerFixture.AppId, server.NewDataFolder());
        await client.SignInAsync("ana", EventServerFixture.Password);
        client.Host.Execute(() => client.Menu.showHome());
        client.Settle();
        return client;
    }

    /// <summary>
    /// The path starts at the home screen, so go back there with showHome before tapping a second
    /// tile.
    /// </summary>
    private static void TapTile(LiveClient c, string tile) =>
        c.Tap(c.Screen(ScreenId.ScreenHome).Require("BotonesRegistrados/scroll/Viewport/Content/" + tile));

    [Fact]
    public async Task An_exhibitor_is_found_by_its_company_opened_with_its_stand_and_the_list_comes_back_as_it_was()
    {
        using var c = await SignedIn();
        TapTile(c, "btnexpositores");
        c.WaitFor(() => Rows(c, ScreenId.ScreenExpositores).Count > 0, "the exhibitors");
        var expositores = c.Controllers.expositorController;
        Assert.All(expositores.AllDirectorio, d => Assert.NotEqual("", d.Stand));

        var company = expositores.AllDirectorio[0].Compania;
        // Searches by the first word of the company, typed in capitals to show that case does not
        // matter: "Uno Dos" is typed as "UNO". A name without spaces is used whole.
        var word = company.Split(' ')[0];
        c.TypeInto(c.Screen(ScreenId.ScreenExpositores).Require(ListNodes.Buscador), word.ToUpperInvariant());
        c.Host.Key(UiKey.Enter);
        // Gives the Enter key a frame to start the search; without it Settle could find nothing in
        // flight and return too early.
        c.Host.Pump(1);
        c.Settle();
        var rows = Rows(c, ScreenId.ScreenExpositores);
        Assert.NotEmpty(rows);
        // The search covers name, surname, company and post, so a hit in one of them is enough.
        Assert.All(expositores.AllDirectorio, d => Assert.Contains(word.ToLowerInvariant(), (d.Nombre + " " + d.Apellido + " " + d.Compania + " " + d.Cargo).ToLowerInvariant()));

        // Read again after the search, because the records now hold the filtered result and the
        // first one may differ from the one that supplied the word.
        var first = expositores.AllDirectorio[0];
        c.Tap(rows[0].Require(ListNodes.RowVerPerfil));
        c.Host.Pump(2);
        Assert.Equal(ScreenId.ScreenExpositor, c.Menu.ScreenActive);
        var info = c.Screen(ScreenId.ScreenExpositor).Require(PerfilNodes.Info);
        Assert.Equal(first.Compania, Text(info, PerfilNodes.Empresa));
        Assert.Equal(first.Stand, Text(info, PerfilNodes.Stand));
        Assert.True(info.Require(PerfilNodes.BtnMapa).ActiveSelf);

        // Kept before going back, to prove that the return shows the same filtered rows in the
        // same order.
        var names = rows.Select(r => r.Name).ToList();
        c.Tap(c.Screen(ScreenId.ScreenExpositor).Require("btnatras"));
        c.Host.Pump(2);
        Assert.Equal(ScreenId.ScreenExpositores, c.Menu.ScreenActive);
        Assert.Equal(names, Rows(c, ScreenId.ScreenExpositores).Select(r => r.Name));
    }

    [Fact]
    public async Task The_community_lists_its_members_and_a_sponsors_representatives_open_their_profiles()
    {
        using var c = await SignedIn();
        TapTile(c, "btncomunidad");
        c.WaitFor(() => Rows(c, ScreenId.ScreenComunidad).Count > 0, "the community");
        var row = Rows(c, ScreenId.ScreenComunidad)[0];
        var member = c.Controllers.comunidadController.AllDirectorio[0];
        Assert.Equal(member.Nombre + " " + member.Apellido, Text(row, ListNodes.RowNombre));

        c.Host.Execute(() => c.Menu.showHome());
        TapTile(c, "btnsponsors");
        c.WaitFor(() => c.Controllers.sponsorsController.AllSponsors.Count > 0, "the sponsors");
        var sponsor = c.Controllers.sponsorsController.AllSponsors[0];
        // Opens the sponsor by its Reg through the menu rather than by tapping its row.
        c.Host.Execute(() => c.Menu.showVerSponsors(sponsor.Reg));
        c.Host.Pump(2);
        c.Tap(c.Screen(ScreenId.ScreenVerSponsors).Require(SponsorsNodes.InfoContent + "/" + SponsorsNodes.BtnRepresentantes));
        c.WaitFor(() => Rows(c, ScreenId.ScreenRepresentantes, "Rep_").Count > 0, "the representatives");
        var reps = c.Controllers.representantesController.Representantes;
        // The sponsor's own person code must come first among its representatives.
        Assert.Equal(sponsor.PerCodigo, reps[0].Codigo);

        c.Tap(Rows(c, ScreenId.ScreenRepresentantes, "Rep_")[0].Require(ListNodes.RepVer));
        c.Host.Pump(2);
        Assert.Equal(ScreenId.ScreenVerRepresentantes, c.Menu.ScreenActive);
        var info = c.Screen(ScreenId.ScreenVerRepresentantes).Require(PerfilNodes.Info);
        Assert.Equal(reps[0].Nombre + " " + reps[0].Apellido, Text(info, PerfilNodes.Nombre));
        // The description is shown as an indented list, each check here covering only its first
        // dash.
        Assert.StartsWith("    -", Text(info, PerfilNodes.Descripcion));
    }
}

/*
 * Drives the headless client's directory screen through its UI nodes, against one event server
 * that the class fixture shares between the tests. Each test signs in a client, opens the
 * directory with showDirectorio, then alternates scripted input with waiting. WaitFor pumps frames
 * until a stated condition holds, while Settle pumps until no backend call is in flight and the
 * demo slides are loaded. The checks read both the rows on screen and the controllers' records,
 * since codes and sectors are not in the row's labels. The restart test runs two clients one after
 * the other on the same data folder.
 */
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.EndToEnd.Tests.Directories;

/// <summary>The directory of the headless client against the real event server: search, filter, pages, favourite, restart.</summary>
public sealed class DirectoryEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    private static UiNode Screen(LiveClient c) => c.App.Menu.Screen(ScreenId.ScreenDirectorio);

    /// <summary>
    /// Counts only active children with the directory's tag, so other nodes under the content are
    /// left out. The list is a snapshot: call it again after pumping frames to see new rows.
    /// </summary>
    private static List<UiNode> Rows(LiveClient c) => Screen(c).Require(DirectorioNodes.Content).Children
        .Where(n => n.Tag == DirectorioController.Tag && n.ActiveSelf).ToList();

    private static string Text(UiNode row, string child) => row.Require(child).RequireComponent<Label>().Text;

    /// <summary>
    /// Only sends the scroll; the page it asks for arrives in later frames, so callers wait for its
    /// effect themselves.
    /// </summary>
    private static void ScrollToEnd(LiveClient c) => c.Host.Scroll(Screen(c).Require(DirectorioNodes.Scroll).Path, -400);

    /// <summary>
    /// The caller owns the client and disposes it. Passing a folder that an earlier client used
    /// makes this a restart of that client.
    /// </summary>
    private async Task<LiveClient> SignedIn(string dataFolder, string user = "ana")
    {
        var client = new LiveClient(server.Server, EventServerFixture.AppId, dataFolder);
        await client.SignInAsync(user, EventServerFixture.Password);
        return client;
    }

    [Fact]
    public async Task Scrolling_loads_three_more_pages_then_stops_and_every_row_gets_its_picture()
    {
        using var c = await SignedIn(server.NewDataFolder());
        c.Host.Execute(() => c.App.Menu.showDirectorio());
        c.WaitFor(() => Rows(c).Count == 50, "the first page");

        int expected = EventServerFixture.Participants - 1;
        for (int page = 1; page <= 3; page++)
        {
            // Taken before the scroll, so that rows arriving while frames are pumped count as
            // growth. Each of the three passes must add at least one row.
            int before = Rows(c).Count;
            ScrollToEnd(c);
            c.WaitFor(() => Rows(c).Count > before, $"page {page}");
        }
        Assert.Equal(expected, Rows(c).Count);
        // One scroll past the last row: endFilas must turn true while the row count stays the
        // same.
        ScrollToEnd(c);
        c.WaitFor(() => c.Controllers.directorioController.endFilas, "the empty page");
        Assert.Equal(expected, Rows(c).Count);
        // Row names carry the person's code, so a page that repeated people would show up here
        // even if the total were right.
        Assert.Equal(expected, Rows(c).Select(r => r.Name).Distinct().Count());

        c.WaitFor(() => Rows(c).All(r => r.Require("icono").RequireComponent<Picture>().Bitmap is not null), "the avatars");
        // The store is keyed by person code and image name, so it holds one entry per listed
        // person.
        Assert.Equal(expected, c.Controllers.directorioController.imgGuardadas.Count);
    }

    [Fact]
    public async Task A_search_without_accents_finds_names_with_them()
    {
        using var c = await SignedIn(server.NewDataFolder());
        c.Host.Execute(() => c.App.Menu.showDirectorio());
        c.WaitFor(() => Rows(c).Count > 0, "the first page");

        Assert.True(c.Host.Type(Screen(c).Require(DirectorioNodes.Buscador).Path, "FERNANDEZ"));
        c.Host.Key(UiKey.Enter);
        // Settle waits for zero calls in flight, which is also true before the search is sent.
        // This frame lets the Enter key be handled first.
        c.Host.Pump(1);
        c.Settle();

        var rows = Rows(c);
        Assert.NotEmpty(rows);
        // The match may lie in the name, the company or the post, so the three are joined.
        // Lower-casing keeps accents, so the typed FERNANDEZ has to have found the accented
        // spelling.
        Assert.All(rows, r => Assert.Contains("fernández", (Text(r, "nombre") + " " + Text(r, "empresa") + " " + Text(r, "cargo")).ToLowerInvariant()));
        Assert.Contains(rows, r => Text(r, "nombre") == "Bruno Fernández");
    }

    [Fact]
    public async Task The_sector_filter_and_exhibitors_only_narrow_the_list()
    {
        using var c = await SignedIn(server.NewDataFolder());
        c.Host.Execute(() => c.App.Menu.showDirectorio());
        c.Settle();
        c.Host.Tap(Screen(c).Require(DirectorioNodes.BtnFiltro));
        c.Settle();
        var sectores = c.Controllers.sectoresController;
        Assert.True(sectores.Sectores.Length > 1);

        Assert.True(c.Host.ChooseOption(Screen(c).Require(DirectorioNodes.DropSector).Path, 1));
        c.Settle();
        int sector = sectores.SectorCodSelected;
        Assert.Equal(sectores.Sectores[0].Codigo, sector);
        Assert.True(c.Host.Tap(Screen(c).Require(DirectorioNodes.SoloExpositores)));
        Assert.True(c.Host.Tap(Screen(c).Require(DirectorioNodes.BtnAceptar)));
        c.Settle();

        var records = c.Controllers.directorioController.AllDirectorio;
        Assert.NotEmpty(records);
        // A person can belong to several sectors; one that matches is enough.
        Assert.All(records, r => Assert.Contains(r.Sectores, s => s.Codigo == sector));
        // Only exhibitors have a stand in the demo event.
        Assert.All(records, r => Assert.NotEqual("", r.Stand));
    }

    [Fact]
    public async Task A_sub_sector_left_after_its_sector_went_back_to_todos_shows_as_a_chip_whose_cross_widens_the_list()
    {
        using var c = await SignedIn(server.NewDataFolder());
        c.Host.Execute(() => c.App.Menu.showDirectorio());
        c.WaitFor(() => Rows(c).Count == 50, "the first page");
        c.Host.Tap(Screen(c).Require(DirectorioNodes.BtnFiltro));
        c.Settle();
        Assert.True(c.Host.ChooseOption(Screen(c).Require(DirectorioNodes.DropSector).Path, 1));
        // Lets the chosen sector's sub-sectors load before one is picked from the next dropdown.
        c.Settle();
        Assert.True(c.Host.ChooseOption(Screen(c).Require(DirectorioNodes.DropSubSector).Path, 1));
        c.Settle();
        var subSector = c.Controllers.subSectoresController.SubSectores[0];
        Assert.True(c.Host.ChooseOption(Screen(c).Require(DirectorioNodes.DropSector).Path, 0));
        Assert.True(c.Host.Tap(Screen(c).Require(DirectorioNodes.BtnAceptar)));
        c.Settle();

        var chips = c.Controllers.directorioController.FilterChips;
        var chip = Assert.Single(chips.Chips);
        Assert.Equal(subSector.Descripcion, Text(chip, ListNodes.ChipTexto));
        var records = c.Controllers.directorioController.AllDirectorio;
        // At least 1, so the check on every record below is not empty, and at most 49, so the list
        // is shorter than the unfiltered first page of 50.
        Assert.InRange(records.Count, 1, 49);
        Assert.All(records, r => Assert.Contains(r.Sectores, s => s.SubSectores.Any(sub => sub.Codigo == subSector.Codigo)));

        // The cross applies at once: the full first page returns without opening the filter or
        // pressing accept. The sub-sector code goes back to 0 and the emptied chip row is hidden.
        Assert.True(c.Host.Tap(chip.Require(ListNodes.ChipQuitar)));
        c.WaitFor(() => Rows(c).Count == 50, "the whole list again");
        Assert.Equal(0, c.Controllers.subSectoresController.SubSectorCodSelected);
        Assert.False(chips.Row.ActiveSelf);
    }

    [Fact]
    public async Task A_favourite_marked_in_a_profile_is_in_the_favourites_list_and_pictures_survive_a_restart()
    {
        string data = server.NewDataFolder();
        int chosen;
        string chosenKey;
        // carla is used here while the class's other tests sign in as ana, which keeps the
        // favourite off their user. The block disposes this client before the second one opens the
        // same folder.
        using (var c = await SignedIn(data, "carla"))
        {
            c.Host.Execute(() => c.App.Menu.showDirectorio());
            c.WaitFor(() => Rows(c).Count == 50, "the first page");
            var row = Rows(c)[3];
            // Cuts the prefix off the row name: "Perfil_12" gives 12.
            chosen = int.Parse(row.Name["Perfil_".Length..]);
            // The pictures must have arrived in this run, or the restarted client would have to
            // download them and the last checks would fail.
            c.WaitFor(() => Rows(c).All(r => r.Require("icono").RequireComponent<Picture>().Bitmap is not null), "the avatars");
            var record = c.Controllers.directorioController.AllDirectorio.First(d => d.PerCodigo == chosen);
            chosenKey = chosen + "_" + record.ImgAvatar;

            Assert.True(c.Host.Tap(row.Require(DirectorioNodes.RowVerPerfil)));
            var favorito = c.App.Menu.Screen(ScreenId.ScreenPerfil).Require(PerfilNodes.Info + "/" + PerfilNodes.BtnFavorito);
            // The tap below flips the toggle, so it marks a favourite only if it starts off.
            Assert.False(favorito.RequireComponent<Toggle>().IsOn);
            Assert.True(c.Host.Tap(favorito));
            c.Settle();
            Assert.Contains("OK", c.Log.Lines);

            var bar = c.App.Menu.Screen(ScreenId.BarraBotones).Require(DirectorioNodes.BarFavorito).RequireComponent<Toggle>();
            // Sets the toggle without running its change handler; the showDirectorio call that
            // follows loads the list with favourites on.
            c.Host.Execute(() => bar.SetIsOnWithoutNotify(true));
            c.Host.Execute(() => c.App.Menu.showDirectorio());
            c.Settle();
            Assert.Equal(["Perfil_" + chosen], Rows(c).Select(r => r.Name));
            Assert.Equal(DirectorioController.TituloFavoritos, Text(Screen(c), DirectorioNodes.Titulo));
            Assert.Equal(1, c.Controllers.directorioController.AllDirectorio.Single().Favorito);
            // The floor plan, downloaded at sign-in, is stored off the frame; the restart must find it stored too.
            c.WaitFor(() => c.Controllers.mapaDataController.PlanTask is { IsCompleted: true }, "the floor plan stored");
        }

        using var restarted = await SignedIn(data, "carla");
        restarted.Host.Execute(() => restarted.App.Menu.showDirectorio());
        restarted.WaitFor(() => Rows(restarted).Count == 50, "the first page after the restart");
        var again = Screen(restarted).Require(DirectorioNodes.Content + "/Perfil_" + chosen);
        // Read without waiting for avatars: the stored picture has to be on the row already.
        Assert.NotNull(again.Require("icono").RequireComponent<Picture>().Bitmap);
        // The slashes match the code as a whole path segment, so code 12 is not confused with 112.
        Assert.DoesNotContain(restarted.Http.Gets, url => url.Contains("/" + chosen + "/", StringComparison.Ordinal));
        Assert.True(restarted.Controllers.directorioController.imgGuardadas.ContainsKey(chosenKey));
        Assert.DoesNotContain(restarted.Http.Gets, u => u.Contains("/img/", StringComparison.Ordinal));
    }
}

/*
 * Runs the client against a live test server, switches through three languages and compares each
 * home tile's caption with the text commands in the draw list. FontTextMeasurer gives the layout
 * real font widths, so wrapping and shrinking happen as they would in the window. Mismatches are
 * collected and reported together at the end, so one run shows every caption that fails.
 */
using Ronda.Client.Content;
using Ronda.Client.Navigation;
using Ronda.Desktop.Text;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Ui;
using Xunit.Abstractions;

namespace Ronda.EndToEnd.Tests.Gui;

/// <summary>
/// Every home tile's caption, in the three languages the server seeds, measured with the real fonts
/// the window draws with: all of it is drawn, inside its box, wrapped and if need be a little smaller.
/// </summary>
public sealed class HomeTileLayoutTests(EventServerFixture server, ITestOutputHelper output) : IClassFixture<EventServerFixture>
{
    [SkippableFact]
    public void Every_home_tile_label_fits_its_box_whole_in_spanish_english_and_portuguese()
    {
        var files = FontLocator.Locate(null, null);
        Skip.If(files.Regular is null, "no TrueType font installed (fonts-dejavu-core)");
        var fonts = FontSet.Prepare(files, fromSettings: false, warn: output.WriteLine);
        using var client = new LiveClient(server.Server, EventServerFixture.AppId, server.NewDataFolder(), measurer: new FontTextMeasurer(fonts));
        var idioma = client.App.Controller<IdiomaController>();
        // Languages arrive from the server, so wait until they are there and no request is still
        // in flight before translating.
        client.WaitFor(() => idioma.Idiomas.Length > 0 && client.App.Backend.InFlight == 0, "the languages");
        var home = client.Screen(ScreenId.ScreenHome);
        var problems = new List<string>();
        int measured = 0;

        foreach (var language in new[] { "ESP", "ENG", "POR" })
        {
            idioma.traducirPantalla(language);
            client.Menu.SwitchTo(ScreenId.ScreenHome);
            foreach (var group in new[] { HomeNodes.BotonesRegistrados, HomeNodes.BotonesInvitados })
            {
                // One group is shown at a time, so the other group's text cannot be drawn over the
                // boxes being measured.
                home.Require(HomeNodes.BotonesRegistrados).SetActive(group == HomeNodes.BotonesRegistrados);
                home.Require(HomeNodes.BotonesInvitados).SetActive(group == HomeNodes.BotonesInvitados);
                var scroll = home.Require(group).GetComponentsInChildren<ScrollView>().First();
                // Hidden tiles are included because their captions must fit too; ToList fixes the
                // set before the loop starts activating nodes.
                foreach (var label in home.Require(group).GetComponentsInChildren<Label>(includeInactive: true)
                             .Where(l => l.Node.Name == "texto" && l.Node.Parent?.GetComponent<Button>() != null).ToList())
                {
                    label.Node.Parent!.SetActive(true);
                    // The first frame lays out the newly shown tile so that it can be scrolled to;
                    // the second draws it at its scrolled position, where the box is read.
                    client.Host.RunFrame(0);
                    scroll.ScrollIntoView(label.Node.Parent);
                    client.Host.RunFrame(0);
                    var box = label.Node.Rect;
                    // A text command belongs to the caption if its centre is inside the box, so a
                    // line that sticks out at an edge is still found and reported below.
                    var lines = client.Host.DrawList.Commands
                        .Where(c => c.Kind == DrawKind.Text && box.Contains(c.Rect.X + c.Rect.W / 2, c.Rect.Y + c.Rect.H / 2)).ToList();
                    var drawn = string.Join(" ", lines.Select(c => c.Text!.Trim()));
                    // Runs of whitespace become single spaces, as in the joined lines above, so "A
                    // B" wrapped after A still equals "A B" and just lost or changed text counts.
                    var whole = string.Join(" ", label.Text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
                    measured++;
                    if (drawn != whole) problems.Add($"{language} \"{whole}\": drawn \"{drawn}\"");
                    // One canvas unit of overhang is tolerated on each side.
                    foreach (var c in lines)
                        if (c.Rect.X < box.X - 1 || c.Rect.Right > box.Right + 1 || c.Rect.Y < box.Y - 1 || c.Rect.Bottom > box.Bottom + 1)
                            problems.Add($"{language} \"{whole}\": line \"{c.Text}\" leaves its box");
                }
            }
        }
        // Guards against passing with nothing checked, should the node names or the tree change.
        Assert.True(measured > 40, $"tiles measured: {measured}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

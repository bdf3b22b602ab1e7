/*
 * Prepares a client whose directory already holds the full set of rows and avatars. Build fills a
 * local feed, sets the user code, opens the directory through the menu and then scrolls to the
 * bottom repeatedly, because rows arrive one page per scroll. It returns only once the pictures
 * are in, the list is back at the top and no dialog is open.
 */
using Ronda.Bench.Support;
using Ronda.Client.Directories;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;

namespace Ronda.Bench.Directories;

/// <summary>The directory filled with 5,000 rows (50 pages of 100) sharing 1,000 distinct 256 x 256 avatars.</summary>
internal static class FiveThousandRows
{
    public const int Rows = 5000, Avatars = 1000;

    public static BenchClient Build(AppHost host, string dataFolder)
    {
        var feed = new DirectoryFeed { PageSize = 100 };
        feed.AddPeople(Rows, Avatars);
        var client = new BenchClient(host, feed, "http://127.0.0.1:9", dataFolder);
        host.Execute(() => client.App.AppController.perfilController.User.PerCodigo = 41);
        host.Execute(() => client.App.Menu.showDirectorio());
        var content = client.DirectoryScreen.Require(DirectorioNodes.Content);
        while (client.Directory.AllDirectorio.Count < Rows)
        {
            // The count is taken before the scroll, so the wait ends only when this scroll has
            // added rows.
            int before = client.Directory.AllDirectorio.Count;
            // The user keeps scrolling to the bottom; each crossing of 60 % asks for the next page.
            content.AnchoredPosition = content.AnchoredPosition with { Y = content.Size.Y };
            client.WaitFor(() => client.Directory.AllDirectorio.Count > before, "the next page");
        }
        // Rows share pictures, so the wait is for 1,000 stored avatars, not 5,000.
        client.WaitFor(() => client.Directory.imgGuardadas.Count == Avatars, "the avatars");
        content.AnchoredPosition = content.AnchoredPosition with { Y = 0 };
        host.RunFrame(1 / 60f);
        if (client.App.Message.IsOpen) throw new InvalidOperationException("a dialog is open: " + client.App.Message.Text);
        return client;
    }
}

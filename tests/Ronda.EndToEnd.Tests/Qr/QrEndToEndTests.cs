/*
 * Two headless clients share one event server: one shows its QR code and the other reads it,
 * either from a PNG dropped on the reader or from a video that ffmpeg makes out of the code and
 * that replaces the camera. The result is checked in the reader's log, its agenda rows and the
 * point totals on screen. Both tests read the same code twice, to prove that a repeated read is
 * reported again but adds no second agenda row.
 */
using System.Diagnostics;
using Ronda.Client.Navigation;
using Ronda.Client.Qr;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.EndToEnd.Tests.Qr;

/// <summary>One participant's code read by another against the real server: from a dropped picture, and from a video fed as the camera.</summary>
public sealed class QrEndToEndTests(EventServerFixture server) : IClassFixture<EventServerFixture>
{
    /// <summary>
    /// Every call gets a new data folder, so the clients are separate installations; the optional
    /// function changes the settings before the client is built.
    /// </summary>
    private async Task<LiveClient> SignedIn(string user, Func<Ronda.Client.Installation.InstallationSettings, Ronda.Client.Installation.InstallationSettings>? settings = null)
    {
        var client = new LiveClient(server.Server, EventServerFixture.AppId, server.NewDataFolder(), settings);
        await client.SignInAsync(user, EventServerFixture.Password);
        return client;
    }

    /// <summary>
    /// Opens the code screen and waits for the picture, then for the pending backend calls. Callers
    /// rely on this to read the point total from the same screen afterwards.
    /// </summary>
    private static Bitmap ShownCode(LiveClient c)
    {
        c.Host.Execute(() => c.Menu.showQRGenerador());
        var picture = c.Screen(ScreenId.ScreenQRGenerador).Require(QrNodes.CodeImage).RequireComponent<Picture>();
        c.WaitFor(() => picture.Bitmap != null, "the generated code");
        c.Settle();
        return picture.Bitmap!;
    }

    private static string Text(LiveClient c, ScreenId screen, string path) => c.Screen(screen).Require(path).RequireComponent<Label>().Text;

    private static List<UiNode> AgendaRows(LiveClient c) => c.Screen(ScreenId.ScreenQRAgenda).Require(QrNodes.AgendaContent).Children
        .Where(n => n.Tag == QRAgendaController.Tag && n.ActiveSelf).ToList();

    /// <summary>
    /// The count covers the client's whole log, so it grows from scan to scan: a second read is
    /// awaited as 2, not as another 1.
    /// </summary>
    private static int Reports(LiveClient c) => c.Log.Lines.Count(l => l.StartsWith(QRController.LeerLog, StringComparison.Ordinal));

    [Fact]
    public async Task A_screenshot_of_brunos_code_dropped_on_anas_reader_adds_bruno_once_and_scores_once()
    {
        using var bruno = await SignedIn("bruno");
        using var ana = await SignedIn("ana");
        var png = Path.Combine(server.Folder, "bruno-qr.png");
        File.WriteAllBytes(png, PictureCodec.EncodePng(ShownCode(bruno)));
        int brunoBefore = int.Parse(Text(bruno, ScreenId.ScreenQRGenerador, QrNodes.PuntosTotales));
        // The returned picture is not needed; the call opens Ana's code screen so that her total
        // can be read from it.
        ShownCode(ana);
        int anaBefore = int.Parse(Text(ana, ScreenId.ScreenQRGenerador, QrNodes.PuntosTotales));

        // Both rounds expect the same state: one row for Bruno and 10 points above the starting
        // total. If Ana began with 20, she has 30 after the first scan and still 30 after the
        // second.
        for (int scan = 1; scan <= 2; scan++)
        {
            // A read leaves the reader for the agenda, so it has to be opened again before the
            // next drop.
            ana.Host.Execute(() => ana.Menu.showQRLector(0));
            ana.Host.DropFiles([png]);
            ana.WaitFor(() => Reports(ana) == scan && ana.Menu.ScreenActive == ScreenId.ScreenQRAgenda, $"scan {scan} and the agenda");
            ana.Settle();
            Assert.Equal(QRController.LeerOk, ana.DialogText);
            Assert.Single(AgendaRows(ana), r => r.Require(QrNodes.RowNombre).RequireComponent<Label>().Text == "Bruno Fernández");
            Assert.Equal((anaBefore + 10).ToString(), Text(ana, ScreenId.ScreenQRAgenda, QrNodes.PuntosTotales));
        }

        bruno.Host.Execute(() => bruno.Menu.showQRPuntosDetalle());
        bruno.Settle();
        // The owner of the code gains 5 points, once for the two scans, and the single entry
        // checked below gives the reason.
        Assert.Equal((brunoBefore + 5).ToString(), Text(bruno, ScreenId.ScreenQRPuntosDetalle, QrNodes.PuntosTotales));
        var entries = bruno.Screen(ScreenId.ScreenQRPuntosDetalle).Require(QrNodes.AgendaContent).Children
            .Where(n => n.Tag == QRPuntosController.Tag && n.ActiveSelf).Select(n => n.Require(QrNodes.RowMotivo).RequireComponent<Label>().Text);
        Assert.Single(entries, e => e == "Ana García leyó su código QR");
    }

    [Fact]
    public async Task A_video_of_carlas_code_fed_as_the_camera_is_reported_once_until_the_reader_is_opened_again()
    {
        using var carla = await SignedIn("carla");
        var code = Path.Combine(server.Folder, "carla-qr.png");
        File.WriteAllBytes(code, PictureCodec.EncodePng(ShownCode(carla)));
        var video = Path.Combine(server.Folder, "carla-qr.mkv");
        // Makes 2 seconds at 10 frames a second, 20 frames of the same still code. A square code
        // is scaled to 300 by 300 and centred on white in 640 by 360, leaving 30 pixels above and
        // below and 170 at each side. The ffv1 codec is lossless, so compression does not blur the
        // modules.
        Ffmpeg("-loop", "1", "-i", code, "-t", "2", "-r", "10",
            "-vf", "scale=-2:300,pad=640:360:(ow-iw)/2:(oh-ih)/2:color=white", "-c:v", "ffv1", video);

        // The camera size set here must match the padded size of the video.
        using var diego = await SignedIn("diego", s => s.With("QRController.CameraInput", video)
            .With("QRController.CameraWidth", 640).With("QRController.CameraHeight", 360));
        diego.Host.Execute(() => diego.Menu.showQRLector(0));
        var preview = diego.Screen(ScreenId.ScreenQRLector).Require(QrNodes.Camara).RequireComponent<Picture>();
        diego.WaitFor(() => preview.Bitmap is { Version: > 0 }, "the live camera picture");
        diego.WaitFor(() => Reports(diego) == 1 && diego.Menu.ScreenActive == ScreenId.ScreenQRAgenda, "the scan report");
        diego.Settle();
        Assert.Contains(AgendaRows(diego), r => r.Require(QrNodes.RowNombre).RequireComponent<Label>().Text == "Carla Martínez");
        var scanner = diego.App.Controller<QRController>().d_qrController;
        // A successful read stops the scanner, which is why further frames with the same code
        // bring no further report.
        Assert.False(scanner.IsRunning);

        // Opening the reader again starts a new read of the same video, so the report count must
        // reach 2.
        diego.Host.Execute(() => diego.Menu.showQRLector(0));
        diego.WaitFor(() => Reports(diego) == 2, "the report after the reader was opened again");
        diego.Settle();
        Assert.Single(AgendaRows(diego), r => r.Require(QrNodes.RowNombre).RequireComponent<Label>().Text == "Carla Martínez");
        // Leaving for the home screen must leave the scanner stopped too.
        diego.Host.Execute(() => diego.Menu.backHome());
        Assert.False(scanner.IsRunning);
    }

    /// <summary>
    /// Runs ffmpeg to its end and fails the test with its error output on a non-zero exit code. It
    /// may not wait for keyboard input and overwrites an existing file. The error stream is read
    /// before waiting for the exit, because a full pipe would keep ffmpeg from ending.
    /// </summary>
    private static void Ffmpeg(params string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-y", "-loglevel", "error" }.Concat(arguments)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }
}

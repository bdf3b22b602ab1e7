/*
 * Follows a QR code through the client's screens: the generator that draws the user's own code,
 * the reader that reports a scanned one, and the screen that opens after the reply. Start returns
 * the app with a FakeScanner; a test opens the reader, shows the scanner a text and lets the app
 * settle, then checks the request, the message and the active screen. The scanner's call list also
 * proves when the camera is started, re-armed and stopped.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Qr;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Qr.QrFixtures;

namespace Ronda.Client.Tests.Qr;

public sealed class QrScreenTests
{
    /// <summary>
    /// The total and the agenda are scripted for each test because the screens load them on their
    /// own. The report path is left to the test, whose script runs last. The caller owns the
    /// returned app and must dispose it.
    /// </summary>
    private static (TestApp App, FakeScanner Scanner) Start(Action<ScriptedBackend>? script = null)
    {
        var scanner = new FakeScanner();
        var t = TestApp.Start(b =>
        {
            b.OnJson(PuntajePath, Puntaje(130, "4"));
            b.OnJson(AgendaPath, Agenda());
            script?.Invoke(b);
        }, qrScanner: scanner);
        var user = t.AppController.perfilController.User;
        (user.PerCodigo, user.Nombre, user.Apellido) = (41, "Ana", "García");
        return (t, scanner);
    }

    private static string Text(TestApp t, ScreenId screen, string path) => t.Screen(screen).Require(path).RequireComponent<Label>().Text;

    [Fact]
    public void The_generator_draws_the_users_code_that_scans_back_and_fills_the_totals_of_every_qr_screen()
    {
        var (t, _) = Start();
        // A deconstructed tuple cannot be declared with using, so this second name is what
        // disposes the app.
        using var _t = t;
        t.Host.Execute(() => t.Menu.showHome());
        new NavigatorRobot(t).TapTile("btnqrgenerador");
        var picture = t.Screen(ScreenId.ScreenQRGenerador).Require(QrNodes.CodeImage).RequireComponent<Picture>();
        // The picture is drawn some frames after the screen opens, so the test waits for the
        // bitmap.
        Assert.True(t.PumpUntil(() => picture.Bitmap != null));
        t.Settle();

        // The drawn bitmap itself is decoded, so an image that looks right but cannot be scanned
        // fails here.
        Assert.True(QrScanner.TryDecode(picture.Bitmap!, out var text));
        Assert.Equal(ContactCode.Build(41), text);
        Assert.Equal("Ana García", Text(t, ScreenId.ScreenQRGenerador, QrNodes.Nombre));
        Assert.Contains("Encode successfully !", t.Log.Lines);
        Assert.Equal(["41"], t.Backend.Last(PuntajePath).Form.Select(f => f.Value));
        // Only the generator was opened, yet the total must also stand on the points and agenda
        // screens.
        foreach (var id in new[] { ScreenId.ScreenQRGenerador, ScreenId.ScreenQRPuntos, ScreenId.ScreenQRAgenda })
        {
            Assert.Equal("130", Text(t, id, QrNodes.PuntosTotales));
            Assert.Equal("4", Text(t, id, QrNodes.Posicion));
        }
    }

    [Fact]
    public void A_scanned_contact_is_reported_once_then_the_agenda_opens_with_an_empty_search()
    {
        var (t, scanner) = Start(b => b.OnJson(LeerPath, Ok));
        using var _t = t;
        t.Host.Execute(() => t.Menu.showQRLector(0));
        // The camera is started and then re-armed; without the reset a reader that had reported
        // once would stay silent.
        Assert.Equal(["start", "reset"], scanner.Calls);
        scanner.Show(ContactCode.Build(77));
        // The second code waits in the queue while the first is handled. The single report below
        // proves that one opening of the reader sends one code.
        scanner.Show(ContactCode.Build(78));
        t.Settle();

        var report = Assert.Single(t.Backend.To(LeerPath));
        Assert.Equal(["PERCODIGO", "QRCODIGO", "QRTIPO"], report.FieldNames);
        // The values are the user's own id, the scanned id and the type of a contact.
        Assert.Equal(["41", "77", "100"], report.Form.Select(f => f.Value));
        Assert.Equal(QRController.LeerOk, new MessageRobot(t).Text);
        Assert.Equal(ScreenId.ScreenQRAgenda, t.Menu.ScreenActive);
        Assert.Equal("", t.Backend.Last(AgendaPath).Field("FLTBUSCAR"));
        Assert.Contains("stop", scanner.Calls);
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);

        // Opening the reader again re-arms it: the next code is reported.
        t.Host.Execute(() => t.Menu.showQRLector(0));
        t.Settle();
        Assert.Equal("78", t.Backend.Last(LeerPath).Field("QRCODIGO"));
    }

    /// <summary>
    /// Only a contact leads on to the agenda. A code of another type, or one split by bars, which
    /// gets type 9999, goes back to the home screen.
    /// </summary>
    [Theory]
    [InlineData("QEB-USUARIO:200:55:QRGENERADOCONTROL", "200", "55", ScreenId.ScreenHome)]
    [InlineData("ACREDITACION|Entrada|Ronda", "9999", "ACREDITACION", ScreenId.ScreenHome)]
    public void Other_codes_return_home_after_their_report(string inner, string tipo, string codigo, ScreenId after)
    {
        var (t, scanner) = Start(b => b.OnJson(LeerPath, Ok));
        using var _t = t;
        t.Host.Execute(() => t.Menu.showQRLector(1));
        // The argument 1 opens the reader as if from the generator, so the button back to the
        // generator is shown and the plain one hidden.
        Assert.True(t.Screen(ScreenId.ScreenQRLector).Require(QrNodes.AtrasGen).ActiveSelf);
        Assert.False(t.Screen(ScreenId.ScreenQRLector).Require(QrNodes.Atras).ActiveSelf);
        scanner.Show(inner.Contains('|') ? inner : "##NLF" + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(inner)) + "=BQEBL#");
        t.Settle();

        var report = t.Backend.Last(LeerPath);
        Assert.Equal(codigo, report.Field("QRCODIGO"));
        Assert.Equal(tipo, report.Field("QRTIPO"));
        Assert.Equal(after, t.Menu.ScreenActive);
    }

    [Fact]
    public void A_refusal_shows_the_backends_message_and_keeps_the_reader_open()
    {
        // The reply is readable but says ERROR, so its own MESSAGE is shown; a reply that cannot
        // be read gets the fixed text instead, as the next test shows.
        var (t, scanner) = Start(b => b.OnJson(LeerPath, """{"ERROR":true,"MESSAGE":"No puede leer su propio código QR","EXCEPTION":""}"""));
        using var _t = t;
        t.Host.Execute(() => t.Menu.showQRLector(0));
        scanner.Show(ContactCode.Build(41));
        t.Settle();

        Assert.Equal("No puede leer su propio código QR", new MessageRobot(t).Text);
        Assert.Equal(ScreenId.ScreenQRLector, t.Menu.ScreenActive);
        Assert.True(t.Screen(ScreenId.ScreenQRLector).ActiveSelf);
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
    }

    [Fact]
    public void A_failed_report_shows_its_fixed_message_and_an_ignored_text_sends_nothing()
    {
        var (t, scanner) = Start(b => b.On(LeerPath, ScriptedReply.NotFoundPage()));
        using var _t = t;
        t.Host.Execute(() => t.Menu.showQRLector(0));
        scanner.Show("https://otra-feria.example");
        t.Settle();
        Assert.Empty(t.Backend.To(LeerPath));

        // The ignored text has used up the scanner's one report, so the reader is opened again to
        // re-arm it before the next text.
        t.Host.Execute(() => t.Menu.showQRLector(0));
        scanner.Show("X|Y|Z");
        t.Settle();
        Assert.Equal(QRController.LeerFailure, new MessageRobot(t).Text);
        Assert.Equal(ScreenId.ScreenQRLector, t.Menu.ScreenActive);
    }

    [Fact]
    public void Only_the_reader_looks_for_the_camera_and_it_tells_when_there_is_none()
    {
        var (t, scanner) = Start();
        using var _t = t;
        // Switched off before the reader opens, since the fake looks at this value when it is
        // started.
        scanner.Camera = false;
        t.Host.Execute(() => t.Menu.showHome());
        // Thirty frames on the home screen would reveal a look at the camera in each frame, which
        // costs a file system call on a real machine.
        t.Pump(30);
        Assert.Equal(0, scanner.CameraProbes);

        t.Host.Execute(() => t.Menu.showQRLector(0));
        t.Pump();
        Assert.False(scanner.IsRunning);
        Assert.Equal(QRController.SinCamara, Text(t, ScreenId.ScreenQRLector, QrNodes.Estado));
    }

    [Fact]
    public void Home_and_the_entry_screen_switch_the_camera_off()
    {
        var (t, scanner) = Start();
        using var _t = t;
        t.Host.Execute(() => t.Menu.showQRLector(1));
        t.Host.Execute(() => t.Menu.backToQRGenerador());
        // The last call is checked, not just any: opening the reader ends with a reset, so a stop
        // in last place must come from leaving it. The reader is opened again before each of the
        // three exits for the same reason.
        Assert.Equal("stop", scanner.Calls[^1]);
        t.Host.Execute(() => t.Menu.showQRLector(0));
        t.Host.Execute(() => t.Menu.backHome());
        Assert.Equal("stop", scanner.Calls[^1]);
        t.Host.Execute(() => t.Menu.showQRLector(0));
        t.Host.Execute(() => t.Menu.showPreLogin());
        Assert.Equal("stop", scanner.Calls[^1]);
    }

    [Fact]
    public void Back_from_the_agenda_to_the_reader_turns_the_camera_on_again_armed()
    {
        var (t, scanner) = Start(b => b.OnJson(LeerPath, Ok));
        using var _t = t;
        t.Host.Execute(() => t.Menu.showQRLector(0));
        scanner.Show(ContactCode.Build(77));
        t.Settle();
        Assert.Equal(ScreenId.ScreenQRAgenda, t.Menu.ScreenActive);
        Assert.False(scanner.IsRunning);

        // The message about the successful scan is still open and is closed before going back.
        t.Host.Execute(() => t.Message.hidenMessage());
        t.Host.Execute(() => t.Menu.clickScreenBack());
        t.Pump();
        Assert.Equal(ScreenId.ScreenQRLector, t.Menu.ScreenActive);
        Assert.True(scanner.IsRunning);
        // This code is reported only if going back has reset the scanner, which was still marked
        // as having reported 77.
        scanner.Show(ContactCode.Build(78));
        t.Settle();
        Assert.Equal("78", t.Backend.Last(LeerPath).Field("QRCODIGO"));
    }
}

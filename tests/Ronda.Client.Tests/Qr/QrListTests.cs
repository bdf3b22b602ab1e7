/*
 * Runs the client against scripted replies and checks the QR lists: the ranking, the point entries
 * and the agenda with its search and exports, as well as codes read from picture files. Start
 * builds the app with a signed-in user id, a test opens a screen through the menu and lets it
 * settle, and Rows and Label then read what the screen shows. The folding test calls the vCard
 * export directly, and the picture test swaps the fake scanner for the real one.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Qr;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Qr.QrFixtures;

namespace Ronda.Client.Tests.Qr;

public sealed class QrListTests
{
    /// <summary>
    /// The total is scripted first because the point screens ask for it; a test's own script runs
    /// after that and can give the same path other replies. The user id is set directly, without a
    /// sign-in, and 41 is the number that later requests must carry.
    /// </summary>
    private static TestApp Start(Action<ScriptedBackend> script, Func<Ronda.Client.Installation.InstallationSettings, Ronda.Client.Installation.InstallationSettings>? settings = null,
        IQrCameraScanner? scanner = null)
    {
        var t = TestApp.Start(b =>
        {
            b.OnJson(PuntajePath, Puntaje(10, "2"));
            script(b);
        }, settings, qrScanner: scanner ?? new FakeScanner());
        t.AppController.perfilController.User.PerCodigo = 41;
        return t;
    }

    /// <summary>
    /// Counts a row only while it and its parents are active, so rows on a hidden screen, or an
    /// inactive template, do not show up in the result.
    /// </summary>
    private static List<UiNode> Rows(TestApp t, ScreenId screen, string tag) =>
        t.Screen(screen).Require(QrNodes.AgendaContent).Children.Where(n => n.Tag == tag && n.ActiveInHierarchy).ToList();

    private static string Label(UiNode row, string name) => row.Require(name).RequireComponent<Label>().Text;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_first_place_has_its_own_template_and_places_follow_reply_order_even_on_ties(int count)
    {
        // Bruno and Carla tie on 40 points, yet they must get places 2 and 3. With a count of 1
        // only the first-place template is used.
        var entries = new[] { ("Ana", "García", 90), ("Bruno", "Fernández", 40), ("Carla", "Martínez", 40) }.Take(count).ToArray();
        using var t = Start(b => b.OnJson(RankingPath, Ranking(entries)));
        t.Host.Execute(() => t.Menu.showQRPuntos(0));
        t.Settle();

        var rows = Rows(t, ScreenId.ScreenQRPuntos, QRPuntosController.Tag);
        Assert.Equal(Enumerable.Range(1, count).Select(i => "QRPuntos_" + i), rows.Select(r => r.Name));
        Assert.Equal(Enumerable.Range(1, count).Select(i => i.ToString()), rows.Select(r => Label(r, QrNodes.RowPosNum)));
        // The two templates are told apart by a child node: the first place has a medal, and each
        // later place a circle.
        Assert.NotNull(rows[0].FindChild("medalla"));
        Assert.All(rows.Skip(1), r => Assert.NotNull(r.FindChild("circulo")));
        Assert.Equal(entries.Select(e => $"{e.Item1} {e.Item2}"), rows.Select(r => Label(r, QrNodes.RowNombre)));
        Assert.Equal(entries.Select(e => e.Item3.ToString()), rows.Select(r => Label(r, QrNodes.RowPuntos)));
        Assert.True(t.Screen(ScreenId.ScreenQRPuntos).Require(QrNodes.AtrasHome).ActiveSelf);
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
    }

    [Fact]
    public void The_point_entries_replace_the_ranking_rows_and_a_failure_leaves_the_list_empty()
    {
        // The replies are used in order: the first request for the entries gets two of them, the
        // second an empty body that counts as a failure.
        using var t = Start(b => b.OnJson(RankingPath, Ranking(("Ana", "García", 90)))
            .On(DetallePath, ScriptedReply.Json(Detalle(("Contacto QR con Bruno Fernández", 10), ("Acreditación en la entrada", 5))), ScriptedReply.Empty()));
        t.Host.Execute(() => t.Menu.showQRPuntos(1));
        t.Settle();
        t.Host.Execute(() => t.Menu.showQRPuntosDetalle());
        t.Settle();

        Assert.Empty(Rows(t, ScreenId.ScreenQRPuntos, QRPuntosController.Tag));
        var rows = Rows(t, ScreenId.ScreenQRPuntosDetalle, QRPuntosController.Tag);
        Assert.Equal(["QRPuntos_1", "QRPuntos_2"], rows.Select(r => r.Name));
        Assert.Equal(["Contacto QR con Bruno Fernández", "Acreditación en la entrada"], rows.Select(r => Label(r, QrNodes.RowMotivo)));
        Assert.Equal(["10", "5"], rows.Select(r => Label(r, QrNodes.RowValor)));

        // The second load fails after a good one, which shows that the old rows are cleared and do
        // not stay beside the error message.
        t.Host.Execute(() => t.Menu.showQRPuntosDetalle());
        t.Settle();
        Assert.Equal(QRPuntosController.PuntosFailure, new MessageRobot(t).Text);
        Assert.Empty(Rows(t, ScreenId.ScreenQRPuntosDetalle, QRPuntosController.Tag));
        Assert.False(t.Screen(ScreenId.ScreenLoading).ActiveSelf);
    }

    [Fact]
    public void A_failed_total_keeps_the_labels_as_they_were()
    {
        // Opening the list takes the good total and going back to it takes the error page. The
        // label must then still read 10, so a failed reply may neither blank it nor set it to
        // zero.
        using var t = Start(b => b.On(PuntajePath, ScriptedReply.Json(Puntaje(10, "2")), ScriptedReply.NotFoundPage()).OnJson(RankingPath, Ranking()));
        t.Host.Execute(() => t.Menu.showQRPuntos(1));
        t.Settle();
        t.Host.Execute(() => t.Menu.backToQRPuntos());
        t.Settle();
        Assert.Equal(QRPuntosController.PuntajeFailure, new MessageRobot(t).Text);
        Assert.Equal("10", t.Screen(ScreenId.ScreenQRPuntos).Require(QrNodes.PuntosTotales).RequireComponent<Label>().Text);
    }

    [Fact]
    public void The_agenda_lists_contacts_searches_and_exports_them_escaped()
    {
        // The test only names the folder and does not create it, so the client has to do that
        // before it writes. The random part keeps parallel runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "ronda-qr-export-" + Guid.NewGuid().ToString("N"));
        using var t = Start(b => b.OnJson(AgendaPath, Agenda(Contact(7, "Bruno", "Fernández"), Contact(9, "Lucía", "Núñez", compania: "Datos \"Sur\"", telefono: ""))),
            s => s.With("QRAgendaController.ExportFolder", folder));
        try
        {
            t.Host.Execute(() => t.Menu.showQRAgendaDirectorio());
            t.Settle();
            var rows = Rows(t, ScreenId.ScreenQRAgenda, QRAgendaController.Tag);
            Assert.Equal(["QRAgenda_7", "QRAgenda_9"], rows.Select(r => r.Name));
            Assert.Equal("Bruno Fernández", Label(rows[0], QrNodes.RowNombre));
            Assert.Equal("Agro; Sur, S.A.", Label(rows[0], QrNodes.RowEmpresa));
            Assert.Equal("x@ejemplo.com", Label(rows[0], QrNodes.RowCorreo));
            Assert.True(t.Screen(ScreenId.ScreenQRAgenda).Require(QrNodes.AtrasDir).ActiveSelf);
            // The first load sends the user's id and an empty search text, in that order.
            Assert.Equal(["41", ""], t.Backend.Last(AgendaPath).Form.Select(f => f.Value));

            t.Host.Execute(() => t.App.Controller<QRAgendaController>().exportarVCard());
            var vcard = File.ReadAllText(Path.Combine(folder, "agenda-qr.vcf"));
            // A vCard uses semicolons and commas as separators, so those in the company name get a
            // backslash. The name line puts the surname first and keeps its empty parts.
            Assert.Contains("BEGIN:VCARD\r\nVERSION:4.0\r\nFN:Bruno Fernández\r\nN:Fernández;Bruno;;;\r\nORG:Agro\\; Sur\\, S.A.\r\n", vcard);
            // Splitting at the end mark gives one piece more than there are cards, so two contacts
            // give three pieces.
            Assert.Equal(2, vcard.Split("END:VCARD\r\n").Length - 1);
            // The second contact has no telephone, and its card must leave the line out instead of
            // writing an empty one.
            Assert.DoesNotContain("TEL;TYPE=work;VALUE=text:\r\n", vcard);
            t.Host.Execute(() => t.App.Controller<QRAgendaController>().exportarCsv());
            var csv = File.ReadAllText(Path.Combine(folder, "agenda-qr.csv"));
            // In CSV the comma in the company name forces quotes around the whole value, and
            // quotes inside a value are doubled. The missing telephone stays as an empty last
            // column, so the columns still line up.
            Assert.StartsWith("Nombre,Apellido,Empresa,Cargo,Correo,Teléfono\r\nBruno,Fernández,\"Agro; Sur, S.A.\",", csv);
            Assert.Contains("Lucía,Núñez,\"Datos \"\"Sur\"\"\",Gerente,x@ejemplo.com,\r\n", csv);
            Assert.StartsWith(QRAgendaController.ExportDone, new MessageRobot(t).Text);

            // The search is done by the backend: the text goes from the box into the request, with
            // its accents and case unchanged.
            t.Screen(ScreenId.ScreenQRAgenda).Require(QrNodes.Buscar).RequireComponent<TextInput>().Text = "núñez";
            t.Host.Execute(() => t.App.Controller<QRAgendaController>().loadAgenda());
            t.Settle();
            Assert.Equal("núñez", t.Backend.Last(AgendaPath).Field("FLTBUSCAR"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_long_vcard_line_is_folded_without_splitting_a_character()
    {
        // Each repeat has 9 characters but 11 UTF-8 bytes, so the company takes 220 bytes and must
        // be folded more than once. The two-byte letters make a cut inside a character possible.
        var card = ContactExport.VCard([new QRAgendaData { Nombre = "Ñandú", Apellido = "Pérez", Compania = string.Concat(Enumerable.Repeat("Compañía ", 20)) }]);
        // The limit of 75 counts bytes, not characters.
        foreach (var line in card.Split("\r\n")) Assert.True(System.Text.Encoding.UTF8.GetByteCount(line) <= 75, line);
        // Removing each line break with the space after it undoes the folding; the whole company
        // name must come back intact.
        Assert.Contains(string.Concat(Enumerable.Repeat("Compañía ", 20)).TrimEnd(), card.Replace("\r\n ", "").Replace("\\,", ","));
    }

    [Fact]
    public void A_dropped_picture_is_read_by_the_real_decoder_and_bad_files_get_a_clear_message()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ronda-qr-drop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // With an empty input the real scanner has no camera, but it can still decode pictures.
        var scanner = new QrCameraScanner(new QrCameraOptions { Input = "" });
        using var t = Start(b => b.OnJson(LeerPath, Ok).OnJson(AgendaPath, Agenda()), scanner: scanner);
        try
        {
            var code = Path.Combine(folder, "codigo.png");
            File.WriteAllBytes(code, PictureCodec.EncodePng(QrEncoder.Encode(ContactCode.Build(7), 6)));
            var text = Path.Combine(folder, "notas.txt");
            File.WriteAllText(text, "no soy una imagen");
            var huge = Path.Combine(folder, "enorme.png");
            // The file is tiny but claims 100 million pixels, so the size has to be judged from
            // the header.
            File.WriteAllBytes(huge, PngHeader(10_000, 10_000));
            t.Host.Execute(() => t.Menu.showQRLector(0));
            t.Pump();
            Assert.Equal(QRController.SinCamara, t.Screen(ScreenId.ScreenQRLector).Require(QrNodes.Estado).RequireComponent<Label>().Text);

            foreach (var (file, message) in new[] { (text, QRController.ImagenNoValida), (huge, QRController.ImagenGrande),
                         (Path.Combine(folder, "falta.png"), QRController.ImagenNoEncontrada) })
            {
                t.Host.DropFiles([file]);
                // The picture's result arrives some frames after the drop, so the test pumps until
                // the message opens.
                Assert.True(t.PumpUntil(() => new MessageRobot(t).IsOpen), file);
                Assert.Equal(message, new MessageRobot(t).Text);
                // Closed before the next file; otherwise the wait would end at once on the message
                // of the previous one.
                t.Host.Execute(() => t.Message.hidenMessage());
            }
            Assert.Empty(t.Backend.To(LeerPath));

            // The second way in: the path is typed into the box and read from there. A good
            // picture then follows the same route as a camera scan, with a report and then the
            // agenda.
            t.Screen(ScreenId.ScreenQRLector).Require(QrNodes.Ruta).RequireComponent<TextInput>().Text = code;
            t.Host.Execute(() => t.App.Controller<QRController>().leerImagenQR());
            Assert.True(t.PumpUntil(() => t.Backend.To(LeerPath).Any()));
            t.Settle();
            Assert.Equal("7", t.Backend.Last(LeerPath).Field("QRCODIGO"));
            Assert.Equal(ScreenId.ScreenQRAgenda, t.Menu.ScreenActive);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The signature and header of a PNG that claims a size; no pixels follow.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        // The eight signature bytes are followed by the header chunk's length, 13, and its type.
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        // PNG stores numbers with the high byte first, while BitConverter uses the machine's
        // order, so the bytes are swapped on a little-endian machine: 10,000 becomes 00 00 27 10.
        png.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(width)));
        png.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(height)));
        // These five bytes complete the 13 bytes of header data, after four each for width and
        // height.
        png.AddRange([8, 6, 0, 0, 0]);
        // The CRC-32 of the chunk, worked out bit by bit and inverted at the end. It covers the
        // type and the data but not the length, hence the skip of 8 signature and 4 length bytes.
        // With a matching sum the picture is refused for its size and not as damaged.
        uint crc = 0xFFFFFFFF;
        foreach (var b in png.Skip(12))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        png.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(~crc)));
        png.AddRange([0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0, 0, 0, 0]);
        return png.ToArray();
    }
}

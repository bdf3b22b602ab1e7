/*
 * Builds the demo programme in stages. SeedIfEmpty reads the event and some participants, closes
 * that connection, prepares sponsors, pictures, videos and activities, and then writes the rows in
 * one transaction. Speaker pages are listed after the commit. Speakers are known by their place in
 * ContentSeedData.Speakers plus one, and that code ties together their rows, pictures, activities
 * and page keys. The speaker table serves as the mark of a finished seed: if it holds any row,
 * nothing is inserted.
 */
using System.Data;
using System.Globalization;
using Dapper;
using Ronda.Server.Activities;
using Ronda.Server.Core;
using Ronda.Server.Pictures;
using Ronda.Server.Storage;

namespace Ronda.Server.Seed;

/// <summary>
/// Seeds the demo event's speakers, sponsors, media gallery and programme once the event itself is
/// there (also into a database seeded before these tables existed). Deterministic: the same event
/// gives the same content. Pictures and videos are drawn first, then all rows go in one transaction.
/// </summary>
public static class ContentSeeder
{
    /// <summary>
    /// Must stay at 100 or below: exhibitors are numbered from 1 and media outlets from 101, and
    /// both go into the same table and picture folders.
    /// </summary>
    public const int SponsorCount = 12;
    public const string RecordingPath = "actividades/grabacion.mp4";

    /// <summary>Lists each speaker's question page; beside the database, readable by its owner alone.</summary>
    public const string SpeakerPagesFile = "speaker-pages.txt";

    /// <summary>
    /// Holds a participant row, used for exhibitors and for the gallery's contacts alike. Dapper
    /// matches the query's aliases to these names and leaves a property alone when its column is
    /// NULL, so the "" defaults remain.
    /// </summary>
    private sealed class Exhibitor
    {
        public int Codigo { get; set; }
        public string Nombre { get; set; } = "";
        public string Apellido { get; set; } = "";
        public string Compania { get; set; } = "";
        public string Telefono { get; set; } = "";
        public string Correo { get; set; } = "";
        public string Web { get; set; } = "";
        public string Stand { get; set; } = "";
        public int PosX { get; set; }
        public int PosY { get; set; }
    }

    private sealed class EventRow
    {
        public string Dia { get; set; } = "";
        public int Dias { get; set; }
    }

    /// <summary>
    /// Returns true only when this call inserted the content; false means that speakers exist or
    /// that there is no event yet, in which case a later call can still seed.
    /// </summary>
    public static bool SeedIfEmpty(Database db, PictureStore pictures, ILogger logger)
    {
        string start;
        int days;
        List<Exhibitor> exhibitors;
        List<Exhibitor> contacts;
        using (var c = db.Open())
        {
            if (c.ExecuteScalar<int>("SELECT COUNT(*) FROM orador") > 0) return false;
            var e = c.QueryFirstOrDefault<EventRow>("SELECT dia_inicio AS Dia, duracion_dias AS Dias FROM evento ORDER BY id LIMIT 1");
            if (e is null) return false;
            (start, days) = (e.Dia, e.Dias);
            const string columns = """
                SELECT codigo AS Codigo, nombre AS Nombre, apellido AS Apellido, compania AS Compania, telefono AS Telefono,
                       correo AS Correo, web AS Web, stand AS Stand, exp_pos_x AS PosX, exp_pos_y AS PosY FROM participante
                """;
            exhibitors = c.Query<Exhibitor>(columns + " WHERE es_expositor = 1 ORDER BY codigo LIMIT @n", new { n = SponsorCount }).AsList();
            // Contacts are non-exhibitors with a stored password, highest codes first, and at most
            // one for each outlet. Fewer may come back, which Sponsors allows for.
            contacts = c.Query<Exhibitor>(columns + " WHERE es_expositor = 0 AND usuario_clave IS NOT NULL ORDER BY codigo DESC LIMIT @n",
                new { n = ContentSeedData.Gallery.Length }).AsList();
        }

        var started = System.Diagnostics.Stopwatch.StartNew();
        var sponsors = Sponsors(exhibitors, contacts);
        var drawn = DrawPictures(sponsors, pictures);
        // A stored length of zero or less still gives one day, as Programme returns an empty list
        // for it.
        var activities = Programme(start, Math.Max(1, days));
        using (var c = db.Open())
        using (var tx = db.BeginWrite(c))
        {
            // Checked again inside the write transaction, because the first check was made before
            // the slow drawing and another run may have seeded meanwhile. Leaving here disposes
            // the transaction without a commit.
            if (c.ExecuteScalar<int>("SELECT COUNT(*) FROM orador", transaction: tx) > 0) return false;
            InsertSpeakers(c, tx);
            InsertSponsors(c, tx, sponsors);
            InsertProgramme(c, tx, activities);
            tx.Commit();
        }
        db.Changed();
        // The store is handed the database rather than the transaction above, so keys are issued
        // once the speakers' rows are committed.
        WriteSpeakerPages(db, new ActivityStore(db, TimeProvider.System));
        logger.LogInformation("Seeded the programme: {Speakers} speakers, {Sponsors} sponsors, {Activities} activities, videos {How}, in {Ms} ms",
            ContentSeedData.Speakers.Length, sponsors.Count, activities.Count, drawn ? "drawn by ffmpeg" : "copied (no ffmpeg)", started.ElapsedMilliseconds);
        return true;
    }

    /// <summary>
    /// One shape for paying sponsors and media outlets, told apart by Galeria. PerCodigo is 0 when
    /// no participant stands behind the entry, and Orden starts from 0 in each of the two groups.
    /// </summary>
    internal sealed record Sponsor(int Reg, string Nombre, string Web, string Stand, string Categoria, string Rubros, int PerCodigo,
        string Compania, bool HasVideo, int PosX, int PosY, string Telefono, string Correo, string Contacto, bool Galeria, int Orden)
    {
        public string Logo => $"sponsor_{Reg}_logo.png";
        public string Banner => $"sponsor_{Reg}_banner.png";
        public string VideoFile => $"sponsors/{Reg}/video.mp4";
    }

    private static List<Sponsor> Sponsors(List<Exhibitor> exhibitors, List<Exhibitor> contacts)
    {
        var list = new List<Sponsor>();
        for (var i = 0; i < exhibitors.Count; i++)
        {
            var e = exhibitors[i];
            // Integer division cuts the list into three nearly equal ranks: with five exhibitors,
            // indexes 0 and 1 get the first category, 2 and 3 the second, and 4 the third. Every
            // third exhibitor, from the first on, has a video.
            list.Add(new Sponsor(i + 1, e.Compania, e.Web, e.Stand, ContentSeedData.SponsorCategories[i * 3 / Math.Max(1, exhibitors.Count)],
                $"Soluciones de {e.Compania.Split(' ')[0].ToLowerInvariant()} para empresas de la región", e.Codigo, e.Compania,
                HasVideo: i % 3 == 0, e.PosX, e.PosY, e.Telefono, e.Correo, $"{e.Nombre} {e.Apellido}", Galeria: false, Orden: i));
        }
        for (var i = 0; i < ContentSeedData.Gallery.Length; i++)
        {
            var (nombre, rubros) = ContentSeedData.Gallery[i];
            // An outlet without a matching contact is still listed, with code 0 and a blank phone
            // and contact name.
            var contact = i < contacts.Count ? contacts[i] : null;
            // Joins the first and last words of the name, so "Canal Agro TV" gives Canal and TV,
            // before Ascii turns them into the host part of the web and mail addresses.
            var slug = DemoSeeder.Ascii(nombre.Split(' ')[0] + nombre.Split(' ')[^1]);
            list.Add(new Sponsor(100 + i + 1, nombre, $"https://{slug}.ejemplo.com", "", "Medios", rubros, contact?.Codigo ?? 0, nombre,
                HasVideo: i % 3 == 0, 0, 0, contact?.Telefono ?? "", $"prensa@{slug}.ejemplo.com",
                contact is null ? "" : $"{contact.Nombre} {contact.Apellido}", Galeria: true, Orden: i));
        }
        return list;
    }

    /// <summary>Logos, banners, speaker pictures and videos; true when ffmpeg drew the videos.</summary>
    private static bool DrawPictures(List<Sponsor> sponsors, PictureStore pictures)
    {
        // Can run in parallel because each sponsor writes only under its own Reg, which must
        // therefore be unique.
        Parallel.ForEach(sponsors, s =>
        {
            pictures.SavePng(ContentPainters.Logo(s.Nombre, s.Reg), "expositores", $"{s.Reg}/{s.Logo}");
            pictures.SavePng(ContentPainters.Banner(s.Nombre, s.Rubros, s.Reg), "expositores", $"{s.Reg}/{s.Banner}");
        });
        var speakers = ContentSeedData.Speakers;
        Parallel.For(0, speakers.Length, i =>
        {
            // Ends this speaker's turn only; the others are still drawn.
            if (SpeakerPicture(i) is not { } file) return;
            // Initials come from the first and last words: "Mariana Quiroga" gives MQ.
            var words = speakers[i].Nombre.Split(' ');
            pictures.SavePng(Painters.Avatar($"{words[0][0]}{words[^1][0]}", i + 3), "speakers", $"{i + 1}/{file}");
        });

        // One video serves every sponsor and recording of the demo: drawing is the slow part of the seed.
        var recording = pictures.Resolve(PictureStore.VideoKind, RecordingPath)!;
        // Has to come before the loop below, which copies this file to each sponsor that has a
        // video.
        var drawn = SeedVideos.Write(recording);
        foreach (var s in sponsors.Where(s => s.HasVideo))
        {
            var target = pictures.Resolve(PictureStore.VideoKind, s.VideoFile)!;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(recording, target, overwrite: true);
        }
        return drawn;
    }

    /// <summary>Every speaker has a picture but one, so the lists show their placeholder too.</summary>
    internal static string? SpeakerPicture(int index) => index == 7 ? null : $"speaker_{index + 1}.png";

    /// <summary>
    /// Codes follow the table's order from 1. The years in the biography run from 8 to 19 and then
    /// start over, and the company's final full stop is trimmed because the sentence adds its own.
    /// </summary>
    private static void InsertSpeakers(IDbConnection c, IDbTransaction tx)
    {
        var speakers = ContentSeedData.Speakers;
        for (var i = 0; i < speakers.Length; i++)
        {
            var s = speakers[i];
            // Only the handle is replaced, so stray blanks around it stay in the stored value. A
            // blank handle is dealt with first because Replace throws on an empty search text.
            var linkedIn = s.LinkedIn.Trim().Length == 0 ? "" : s.LinkedIn.Replace(s.LinkedIn.Trim(), "https://www.linkedin.com/in/" + s.LinkedIn.Trim());
            c.Execute(
                """
                INSERT INTO orador (codigo, nombre, descripcion, empresa, cargo, avatar, linkedin, busqueda)
                VALUES (@codigo, @Nombre, @descripcion, @Empresa, @Cargo, @avatar, @linkedIn, @busqueda)
                """,
                new
                {
                    codigo = i + 1, s.Nombre, s.Empresa, s.Cargo, avatar = SpeakerPicture(i) ?? "", linkedIn,
                    descripcion = $"{s.Nombre}: {s.Cargo.ToLowerInvariant()} en {s.Empresa.TrimEnd('.')}. Hace más de {8 + i % 12} años que trabaja en {s.Tema} " +
                                  $"y asesora a empresas de toda la región.\n\n" +
                                  $"En esta ronda comparte su experiencia sobre {s.Tema} y responde las preguntas del público.",
                    busqueda = TextFold.Fold($"{s.Nombre} | {s.Empresa} | {s.Cargo}"),
                }, tx);
        }
    }

    /// <summary>
    /// Column video holds the public path under Routes.Videos, or "" for none, and the one mail
    /// address fills both mail and correo.
    /// </summary>
    private static void InsertSponsors(IDbConnection c, IDbTransaction tx, List<Sponsor> sponsors)
    {
        foreach (var s in sponsors)
            c.Execute(
                """
                INSERT INTO sponsor (codigo, nombre, web, mail, stand, categoria, rubros, logo, participante, compania, banner, video,
                    pos_x, pos_y, telefono, correo, contacto, galeria, orden)
                VALUES (@Reg, @Nombre, @Web, @Correo, @Stand, @Categoria, @Rubros, @Logo, @PerCodigo, @Compania, @Banner, @video,
                    @PosX, @PosY, @Telefono, @Correo, @Contacto, @galeria, @Orden)
                """,
                new
                {
                    s.Reg, s.Nombre, s.Web, s.Correo, s.Stand, s.Categoria, s.Rubros, s.Logo, s.PerCodigo, s.Compania, s.Banner,
                    video = s.HasVideo ? Routes.Videos + s.VideoFile : "", s.PosX, s.PosY, s.Telefono, s.Contacto, galeria = s.Galeria ? 1 : 0, s.Orden,
                }, tx);
    }

    /// <summary>
    /// Speakers holds speaker codes, counted from 1, in the order they are listed; it is empty for
    /// the opening.
    /// </summary>
    internal sealed record Activity(int Reg, DateTime Day, string Titulo, string Descripcion, string Lugar, string Inicio, string Fin,
        bool Questions, bool Video, int[] Speakers);

    /// <summary>Every day: the slots in every room, a few left free; talks take their speakers in turn.</summary>
    internal static List<Activity> Programme(string start, int days)
    {
        var first = DateTime.ParseExact(start, "dd/MM/yyyy", CultureInfo.InvariantCulture);
        // The fixed seed makes the programme repeatable, but draws happen only in some branches,
        // so adding, removing or reordering one changes everything after it.
        var rnd = new Random(9009);
        var list = new List<Activity>();
        var talk = 0;
        var speaker = 0;
        var speakerCount = ContentSeedData.Speakers.Length;
        // At most three days are filled, however long the event is.
        for (var d = 0; d < Math.Min(days, 3); d++)
            for (var s = 0; s < ContentSeedData.Slots.Length; s++)
                for (var r = 0; r < ContentSeedData.Rooms.Length; r++)
                {
                    // The main hall holds the opening and the close alone; other rooms leave some slots free.
                    var opening = d == 0 && s == 0;
                    // On a one-day event the first slot opens and the last one closes that same
                    // day.
                    var closing = d == Math.Min(days, 3) - 1 && s == ContentSeedData.Slots.Length - 1;
                    if ((opening || closing) && r > 0) continue;
                    // Each side room skips about one slot in four. The tests before the draw keep
                    // the main hall from using up a random number.
                    if (!opening && !closing && r > 0 && rnd.Next(4) == 0) continue;
                    var middle = ContentSeedData.Talks.Length - 2;
                    // Counts full rounds through the sixteen middle talks, and must be read before
                    // talk advances below: the seventeenth has talk 16, so edition 1, and is
                    // Talks[1] again, marked as the second session.
                    var edition = opening || closing ? 0 : talk / middle;
                    var (tipo, titulo, resumen) = opening ? ContentSeedData.Talks[0]
                        : closing ? ContentSeedData.Talks[^1]
                        : ContentSeedData.Talks[1 + talk++ % middle];
                    // A talk given again later in the programme says which session it is.
                    if (edition > 0) titulo += $" ({edition + 1}.ª sesión)";
                    // Panels seat three speakers, workshops one, and other talks, the close
                    // included, one or two.
                    var n = opening ? 0 : tipo == "Panel" ? 3 : tipo == "Taller" ? 1 : 1 + rnd.Next(2);
                    // Wraps round the speaker list: from position 15 with three speakers the codes
                    // are 16, 1 and 2, and the next talk starts at position 2. ToArray must run
                    // here, since the lambda reads speaker, which the next line changes.
                    var who = Enumerable.Range(0, n).Select(k => (speaker + k) % speakerCount + 1).ToArray();
                    speaker = (speaker + n) % speakerCount;
                    var inicio = ContentSeedData.Slots[s];
                    // Ends sixty minutes after the start, so 09:30 gives 10:30, fifteen minutes
                    // before the next slot.
                    var fin = TimeOnly.ParseExact(inicio, "HH:mm", CultureInfo.InvariantCulture).AddMinutes(60).ToString("HH:mm", CultureInfo.InvariantCulture);
                    // Numbers come from the list's length, so skipped slots leave no gaps.
                    // Workshops and the opening take no questions; side rooms have a video about
                    // one time in three.
                    list.Add(new Activity(list.Count + 1, first.AddDays(d), titulo, $"{tipo}. {resumen}", ContentSeedData.Rooms[r], inicio, fin,
                        Questions: tipo != "Taller" && !opening, Video: r == 0 || rnd.Next(3) == 0, who));
                }
        return list;
    }

    /// <summary>
    /// Stores the day twice: as day/month/year in fecha, and as year-month-day in fecha_orden,
    /// whose text order is also date order. Speaker links use the codes given by InsertSpeakers.
    /// </summary>
    private static void InsertProgramme(IDbConnection c, IDbTransaction tx, List<Activity> activities)
    {
        foreach (var a in activities)
        {
            c.Execute(
                """
                INSERT INTO actividad (codigo, fecha, fecha_orden, titulo, descripcion, lugar, hora_inicio, hora_fin, pregunta, video)
                VALUES (@Reg, @fecha, @orden, @Titulo, @Descripcion, @Lugar, @Inicio, @Fin, @pregunta, @video)
                """,
                new
                {
                    a.Reg, fecha = a.Day.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture), orden = a.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                    a.Titulo, a.Descripcion, a.Lugar, a.Inicio, a.Fin, pregunta = a.Questions ? "S" : "N",
                    video = a.Video ? Routes.Videos + RecordingPath : "",
                }, tx);
            for (var i = 0; i < a.Speakers.Length; i++)
                c.Execute("INSERT INTO actividad_orador (actividad, orador, orden) VALUES (@a, @o, @i)", new { a = a.Reg, o = a.Speakers[i], i }, tx);
        }
    }

    /// <summary>Issues every speaker's page secret and lists the addresses for the organiser, who hands them out.</summary>
    private static void WriteSpeakerPages(Database db, ActivityStore store)
    {
        // Lines are gathered in memory first, so the file is opened only after every key has been
        // issued.
        var lines = new List<string> { "# Each speaker's page of questions: give each speaker their own address (under this server's address)." };
        for (var i = 0; i < ContentSeedData.Speakers.Length; i++)
            lines.Add($"{ContentSeedData.Speakers[i].Nombre}\t{Routes.PagePreguntasOrador}{store.IssuePageKey(i + 1)}");
        // A bare file name as the database path has "" as its directory, which places the list in
        // the working directory.
        var file = Path.Combine(Path.GetDirectoryName(db.Path) ?? ".", SpeakerPagesFile);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Limits the new file to its owner, as it holds the page keys. The property throws on
        // Windows, hence the test.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var w = new StreamWriter(file, System.Text.Encoding.UTF8, options);
        foreach (var l in lines) w.WriteLine(l);
    }
}

/*
 * Builds the whole event in memory first and writes it afterwards. SeedIfEmpty gets the Person
 * list from Participants, has DrawPictures turn it into image files, then opens one write
 * transaction in which the Insert methods here and the other seed classes add their rows. That
 * list is the shared state: a person's Codigo is the list position plus one and ties together
 * rows, file names and links. Catalogue codes are computed by the same arithmetic in Participants
 * and InsertCatalogues, so the two must change together. The presence of an evento row is what
 * marks a database as seeded.
 */
using System.Data;
using System.Globalization;
using System.Reflection;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Pictures;
using Ronda.Server.Profile;
using Ronda.Server.Storage;

namespace Ronda.Server.Seed;

/// <summary>
/// Seeds the demo event into an empty database. The same seed number always gives the same
/// event (names, companies, interests, exhibitors); only the start date follows the calendar
/// unless the settings fix it. Pictures are drawn first, then all rows go in one transaction.
/// </summary>
public static class DemoSeeder
{
    /// <summary>
    /// DrawPictures derives the plan's file names from this, and InsertParameters stores it as the
    /// value of NameImagePlano.
    /// </summary>
    public const string PlanPicture = "plano.png";

    /// <summary>The sharper copy of the plan for zooming in: twice the pixels per plan unit on each side.</summary>
    public const int PlanDensity = 2;

    /// <summary>The positions a seeded profile's Cargo is taken from: the choices of the client's position dropdown.</summary>
    public static IReadOnlyList<string> Positions => SeedData.Positions;

    /// <summary>
    /// Returns true only when this call committed the event, and false when an evento row was
    /// already there, whether seen before or after the drawing.
    /// </summary>
    public static bool SeedIfEmpty(Database db, ServerOptions options, PictureStore pictures, PasswordHasher hasher, ILogger logger)
    {
        // This early look spares a seeded database the drawing work, and its connection is closed
        // before that long step begins.
        using (var c = db.Open())
            if (c.ExecuteScalar<int>("SELECT COUNT(*) FROM evento") > 0) return false;

        var started = System.Diagnostics.Stopwatch.StartNew();
        var people = Participants(options);
        var layout = new FloorLayout();
        // Drawing comes before the transaction so that the write lock is not held meanwhile. If
        // the second check then returns false, the files already written stay.
        DrawPictures(people, layout, pictures);

        using (var c = db.Open())
        using (var tx = db.BeginWrite(c))
        {
            // Another process may have seeded meanwhile; the check inside the write lock settles it.
            if (c.ExecuteScalar<int>("SELECT COUNT(*) FROM evento", transaction: tx) > 0) return false;
            // The evento row shares the transaction with everything after it, so a failure in any
            // later insert also removes the mark that would stop the next attempt.
            InsertEvent(c, tx, options);
            InsertCatalogues(c, tx);
            InsertParticipants(c, tx, people, options, hasher);
            MeetingSeed.Insert(c, tx, people.Count, options.SeedNumber);
            QrSeed.Insert(c, tx, people, options);
            InsertParameters(c, tx);
            InsertPageContent(c, tx, options);
            ChallengeSeed.Insert(c, tx, people, pictures);
            CouponSeeder.Insert(c, tx, people, pictures);
            tx.Commit();
        }
        // Comes after the commit, so whoever reacts to the change can already read the new rows.
        db.Changed();
        logger.LogInformation("Seeded the demo event: {Count} participants in {Ms} ms", people.Count, started.ElapsedMilliseconds);
        return true;
    }

    /// <summary>
    /// The demo accounts that can sign in with a password, in code order: the seed's demo sign-in
    /// names that were given one. None when the server runs without a demo password.
    /// </summary>
    internal static IReadOnlyList<string> DemoAccountNames(Database db, ServerOptions options)
    {
        if (string.IsNullOrEmpty(options.DemoPassword)) return [];
        var names = SeedData.DemoAccounts.Select(a => a.Usuario).ToArray();
        using var c = db.Open();
        // The EXISTS test reads what was really stored: a database seeded without a demo password
        // yields no names here even if the option has been set since.
        return c.Query<string>(
            $"""
            SELECT p.usuario FROM participante p
            WHERE {db.Dialect.InList("p.usuario", "@names")} AND EXISTS (SELECT 1 FROM credencial_clave k WHERE k.participante = p.codigo)
            ORDER BY p.codigo
            """, new { names }).AsList();
    }

    /// <summary>
    /// One participant as drawn by Participants. Only Tipo 2 can have Expositor set; everyone else
    /// has an empty Stand and position 0, 0. Sectores, SubSectores and Categorias hold catalogue
    /// codes, one subsector and one category for each sector, and Color is a number from 0 to 99
    /// that the painters receive.
    /// </summary>
    internal sealed record Person(int Codigo, string? Usuario, string Nombre, string Apellido, string Compania, string Cargo,
        string Ciudad, string Provincia, int Pais, int Tipo, int Clase, int Area, int Industria, string Idioma, bool Expositor,
        string Stand, int PosX, int PosY, int[] Sectores, int[] SubSectores, int[] Categorias, bool Activo, int Puntos, int Color);

    internal static List<Person> Participants(ServerOptions options)
    {
        // Everything random comes from this one generator, so the order and number of draws are
        // part of the result. Adding, dropping or moving a draw, or changing the length of a
        // SeedData list, changes the people that follow for the same seed number.
        var rnd = new Random(options.SeedNumber);
        var layout = new FloorLayout();
        // The demo accounts are always created, even when the settings ask for fewer participants.
        var count = Math.Max(SeedData.DemoAccounts.Length, options.SeedParticipants);
        var list = new List<Person>(count);
        var standIndex = 0;
        for (var i = 0; i < count; i++)
        {
            var codigo = i + 1;
            string? usuario;
            string nombre, apellido;
            int tipo;
            // The demo accounts come first and have fixed names and types; InsertParticipants
            // relies on that position when it hands out passwords.
            if (i < SeedData.DemoAccounts.Length)
                (usuario, nombre, apellido, tipo) = SeedData.DemoAccounts[i];
            else
            {
                nombre = Pick(rnd, SeedData.FirstNames);
                apellido = Pick(rnd, SeedData.Surnames);
                // The code at the end keeps the user names of people with the same name apart.
                usuario = Ascii(nombre + "." + apellido) + codigo.ToString(CultureInfo.InvariantCulture);
                // The roll runs from 0 to 99, giving about 55% type 1, 20% type 2, 18% type 3 and
                // 7% type 4; 74 is still type 2 and 75 is type 3.
                var roll = rnd.Next(100);
                tipo = roll < 55 ? 1 : roll < 75 ? 2 : roll < 93 ? 3 : 4;
            }
            // Each type needs at least one class in SeedData, because picking from an empty array
            // below would throw.
            var clases = SeedData.ProfileClasses.Where(k => k.Tipo == tipo).ToArray();
            var city = Pick(rnd, SeedData.Cities);
            var compania = $"{Pick(rnd, SeedData.CompanyStems)} {Pick(rnd, SeedData.CompanyPlaces)} {Pick(rnd, SeedData.CompanyForms)}";
            // Stands go to type 2 people in code order, one each. Once the layout has no more,
            // later type 2 people are plain participants without a stand.
            var expositor = tipo == 2 && standIndex < layout.Stands.Count;
            var stand = expositor ? layout.Stands[standIndex++] : null;

            var sectorCount = 1 + rnd.Next(3);
            // Sorting by a random key shuffles the sector codes, the first one to three are kept,
            // and Order puts them back in ascending order. ToArray fixes the result; left lazy,
            // each enumeration would shuffle again and use up more draws.
            var sectores = Enumerable.Range(1, SeedData.Sectors.Length).OrderBy(_ => rnd.Next()).Take(sectorCount).Order().ToArray();
            var subs = new List<int>();
            var cats = new List<int>();
            foreach (var s in sectores)
            {
                var tree = SeedData.Sectors[s - 1].Subs;
                var j = rnd.Next(tree.Length);
                // Codes nest by decimal place: the second subsector of sector 3 is 32 and its
                // first category is 321. An eleventh subsector in sector 1 would get 21, which
                // belongs to sector 2.
                var sub = s * 10 + j + 1;
                subs.Add(sub);
                cats.Add(sub * 10 + rnd.Next(tree[j].Cats.Length) + 1);
            }
            // The area is drawn directly as a code, so the codes in Areas must run from 1 without
            // gaps, while the industry is drawn by index and skips the first entry. Countries 2
            // and 11 give Portuguese, 12 English, the rest Spanish. Demo accounts are always
            // active and use no draw for it; of the others about nine in ten are active.
            list.Add(new Person(codigo, usuario, nombre, apellido, compania, Pick(rnd, SeedData.Positions), city.Ciudad, city.Provincia,
                city.Pais, tipo, clases[rnd.Next(clases.Length)].Codigo, 1 + rnd.Next(SeedData.Areas.Length),
                SeedData.Industries[1 + rnd.Next(SeedData.Industries.Length - 1)].Codigo,
                city.Pais == 2 || city.Pais == 11 ? "POR" : city.Pais == 12 ? "ENG" : "ESP",
                expositor, stand?.Code ?? "", stand?.PinX ?? 0, stand?.PinY ?? 0, sectores, subs.ToArray(), cats.ToArray(),
                Activo: i < SeedData.DemoAccounts.Length || rnd.Next(10) > 0, Puntos: rnd.Next(0, 500), Color: rnd.Next(100)));
        }
        return list;
    }

    /// <summary>
    /// Both the drawn file and the avatar column take the name from here, which keeps them in step.
    /// </summary>
    internal static string AvatarFile(int codigo) => $"avatar_{codigo}.png";

    /// <summary>
    /// Takes the first letter of the first two words, so "Casa Norte SRL" gives "CN"; a blank name
    /// gives an empty string.
    /// </summary>
    private static string Initials(string company) =>
        string.Concat(company.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(2).Select(w => w[0]));

    private static void DrawPictures(List<Person> people, FloorLayout layout, PictureStore pictures)
    {
        // The colours were already drawn in Participants, so the order in which threads reach
        // people cannot change the pictures. First name and surname must not be empty, as their
        // first letters are indexed directly.
        Parallel.ForEach(people, p =>
        {
            var initials = $"{p.Nombre[0]}{p.Apellido[0]}";
            pictures.SavePng(Painters.Avatar(initials, p.Color), "perfil", $"{p.Codigo}/{AvatarFile(p.Codigo)}");
        });
        // Stand codes serve as keys and a duplicate would throw; Participants gives each stand to
        // one exhibitor at most.
        var standNames = people.Where(p => p.Expositor).ToDictionary(p => p.Stand, p => p.Compania);
        // The shift of 3 gives the company logo another colour number than the same person's
        // avatar.
        foreach (var p in people.Where(p => p.Expositor))
            pictures.SavePng(Painters.Avatar(Initials(p.Compania), p.Color + 3), "expositores", $"{p.Codigo}/{Map.MapEndpoints.LogoFile(p.Codigo)}");
        // The plan is drawn once per density from the same layout and stand names, so the copies
        // differ in pixels and not in content.
        foreach (var density in new[] { 1, PlanDensity })
            pictures.SavePng(Painters.FloorPlan(layout, standNames, density), "parametros", PictureDensity.NameAt(PlanPicture, density));
        DemoSlideSeed.Draw(pictures);
    }

    private static void InsertEvent(IDbConnection c, IDbTransaction tx, ServerOptions options)
    {
        // InsertPageContent works out the start by the same rule to date the news, so a change
        // here must be made there too.
        var start = ParseStart(options.SeedEventStart) ?? NextMonday(DateTime.Today);
        c.Execute("INSERT INTO evento (id, nombre, dia_inicio, duracion_dias, horario, intervalo_minutos) VALUES (1, @n, @d, 3, '09:00-18:00', 30)",
            new { n = "Ronda de Negocios", d = start.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture) }, tx);
    }

    private static void InsertCatalogues(IDbConnection c, IDbTransaction tx)
    {
        // The array position becomes orden, so reordering Languages in SeedData changes the stored
        // order.
        for (var i = 0; i < SeedData.Languages.Length; i++)
            c.Execute("INSERT INTO idioma (codigo, descripcion, orden) VALUES (@Codigo, @Descripcion, @orden)",
                new { SeedData.Languages[i].Codigo, SeedData.Languages[i].Descripcion, orden = i }, tx);
        // When a Spanish text occurs twice in the table for one language, the first row wins and
        // the later one is ignored instead of failing the seed.
        foreach (var (idioma, texto, valor) in SeededTranslations())
            c.Execute("INSERT INTO traduccion (idioma, texto, valor) VALUES (@idioma, @texto, @valor) ON CONFLICT (idioma, texto) DO NOTHING",
                new { idioma, texto, valor }, tx);
        foreach (var (codigo, descripcion) in SeedData.ProfileTypes)
            c.Execute("INSERT INTO perfil_tipo (codigo, descripcion) VALUES (@codigo, @descripcion)", new { codigo, descripcion }, tx);
        foreach (var (codigo, tipo, descripcion) in SeedData.ProfileClasses)
            c.Execute("INSERT INTO perfil_clase (codigo, tipo, descripcion) VALUES (@codigo, @tipo, @descripcion)", new { codigo, tipo, descripcion }, tx);
        foreach (var (tipo, menus) in SeedData.Menus)
            foreach (var menu in menus)
                c.Execute("INSERT INTO menu_tipo (tipo, menu) VALUES (@tipo, @menu)", new { tipo, menu }, tx);
        foreach (var (codigo, descripcion) in SeedData.Countries)
            c.Execute("INSERT INTO pais (codigo, descripcion) VALUES (@codigo, @descripcion)", new { codigo, descripcion }, tx);
        foreach (var (codigo, descripcion) in SeedData.Industries)
            c.Execute("INSERT INTO industria (codigo, descripcion) VALUES (@codigo, @descripcion)", new { codigo, descripcion }, tx);
        foreach (var (codigo, descripcion) in SeedData.Areas)
            c.Execute("INSERT INTO area (codigo, descripcion) VALUES (@codigo, @descripcion)", new { codigo, descripcion }, tx);

        // Codes come from array positions, by the formula Participants uses for each person's
        // interests. Inserting an entry in the middle of a list therefore renumbers those after
        // it.
        for (var s = 0; s < SeedData.Sectors.Length; s++)
        {
            var (sectorNames, subs) = SeedData.Sectors[s];
            var sector = s + 1;
            InsertNamed(c, tx, "sector", sector, sectorNames, "INSERT INTO sector (codigo, descripcion) VALUES (@codigo, @descripcion)", 0);
            for (var j = 0; j < subs.Length; j++)
            {
                var sub = sector * 10 + j + 1;
                InsertNamed(c, tx, "subsector", sub, subs[j].Sub, "INSERT INTO subsector (codigo, sector, descripcion) VALUES (@codigo, @parent, @descripcion)", sector);
                for (var k = 0; k < subs[j].Cats.Length; k++)
                    InsertNamed(c, tx, "categoria", sub * 10 + k + 1, subs[j].Cats[k],
                        "INSERT INTO categoria (codigo, subsector, descripcion) VALUES (@codigo, @parent, @descripcion)", sub);
            }
        }
    }

    /// <summary>
    /// Splits names at the bars into the base text, English and Portuguese, in that order. The
    /// first part goes into the catalogue's own table through sql, the other two into
    /// catalogo_traduccion. Fewer than three parts throws, which abandons the whole seed.
    /// </summary>
    private static void InsertNamed(IDbConnection c, IDbTransaction tx, string catalogo, int codigo, string names, string sql, int parent)
    {
        var n = names.Split('|');
        c.Execute(sql, new { codigo, parent, descripcion = n[0] }, tx);
        c.Execute("INSERT INTO catalogo_traduccion (catalogo, codigo, idioma, descripcion) VALUES (@catalogo, @codigo, 'ENG', @d)", new { catalogo, codigo, d = n[1] }, tx);
        c.Execute("INSERT INTO catalogo_traduccion (catalogo, codigo, idioma, descripcion) VALUES (@catalogo, @codigo, 'POR', @d)", new { catalogo, codigo, d = n[2] }, tx);
    }

    private static void InsertParticipants(IDbConnection c, IDbTransaction tx, List<Person> people, ServerOptions options, PasswordHasher hasher)
    {
        // Taken once, so all participants carry the same creation time, in UTC and round-trip
        // format.
        var now = DateTime.UtcNow.ToString("O");
        foreach (var p in people)
        {
            var slug = Ascii(p.Nombre + "." + p.Apellido);
            // The code makes the derived contact data repeatable: participant 2 gets a phone
            // ending in 5838-9458, from 2 × 7919 and 2 × 104729 cut to their last four digits.
            // usuario_clave is the lower-cased user name, or null when there is none. Type 4 gets
            // no chat permission, whereas meetings are allowed for everybody. busqueda and orden
            // are computed from the names here, so code that changes a name has to recompute them.
            c.Execute(
                """
                INSERT INTO participante (codigo, usuario, usuario_clave, nombre, apellido, compania, cargo, correo, telefono, estado, ciudad,
                    direccion, cpf, web, descripcion, tipo, clase, pais, area, industria, idioma, permiso_chat, permiso_reuniones, activo,
                    puntos, avatar, es_expositor, stand, exp_pos_x, exp_pos_y, busqueda, orden, creado)
                VALUES (@Codigo, @Usuario, @clave, @Nombre, @Apellido, @Compania, @Cargo, @correo, @telefono, @Provincia, @Ciudad,
                    @direccion, '', @web, @descripcion, @Tipo, @Clase, @Pais, @Area, @Industria, @Idioma, @chat, 'S', @activo,
                    @Puntos, @avatar, @expo, @Stand, @PosX, @PosY, @busqueda, @orden, @now)
                """,
                new
                {
                    p.Codigo, p.Usuario, clave = p.Usuario?.ToLowerInvariant(), p.Nombre, p.Apellido, p.Compania, p.Cargo,
                    correo = $"{slug}{p.Codigo}@ejemplo.com", telefono = $"+54 9 351 {p.Codigo * 7919 % 10000:0000}-{p.Codigo * 104729 % 10000:0000}",
                    p.Provincia, p.Ciudad, direccion = $"Calle {p.Apellido} {100 + p.Codigo}",
                    web = p.Expositor ? $"https://{Ascii(p.Compania.Split(' ')[0])}{p.Codigo}.ejemplo.com" : "",
                    descripcion = $"{p.Cargo} en {p.Compania}.", p.Tipo, p.Clase, p.Pais, p.Area, p.Industria, p.Idioma,
                    chat = p.Tipo == 4 ? "N" : "S", activo = p.Activo ? 1 : 0, p.Puntos, avatar = AvatarFile(p.Codigo),
                    expo = p.Expositor ? 1 : 0, p.Stand, p.PosX, p.PosY,
                    busqueda = TextFold.SearchKey(p.Nombre, p.Apellido, p.Compania, p.Cargo),
                    orden = TextFold.SortKey(p.Apellido, p.Nombre), now,
                }, tx);
            // These codes refer to the rows InsertCatalogues wrote earlier in the same
            // transaction.
            foreach (var s in p.Sectores)
                c.Execute("INSERT INTO participante_sector (participante, sector) VALUES (@Codigo, @s)", new { p.Codigo, s }, tx);
            foreach (var s in p.SubSectores)
                c.Execute("INSERT INTO participante_subsector (participante, subsector) VALUES (@Codigo, @s)", new { p.Codigo, s }, tx);
            foreach (var s in p.Categorias)
                c.Execute("INSERT INTO participante_categoria (participante, categoria) VALUES (@Codigo, @s)", new { p.Codigo, s }, tx);
        }

        // Without a demo password no credential rows are written, and DemoAccountNames then has
        // nothing to list.
        if (string.IsNullOrEmpty(options.DemoPassword)) return;
        // Taking from the front picks exactly the demo accounts, because Participants puts them
        // first.
        var withPassword = options.SeedPasswordsForAll ? people : people.Take(SeedData.DemoAccounts.Length).ToList();
        var hashes = new (byte[] Hash, byte[] Salt, int Iterations)[withPassword.Count];
        // Hashing is the slow part and runs in parallel, each step writing only its own array
        // slot. The inserts wait for the loop below, since one connection and transaction must not
        // be used from several threads at once.
        Parallel.For(0, withPassword.Count, i => hashes[i] = hasher.Hash(options.DemoPassword));
        for (var i = 0; i < withPassword.Count; i++)
            c.Execute("INSERT INTO credencial_clave (participante, hash, sal, iteraciones) VALUES (@p, @h, @s, @n)",
                new { p = withPassword[i].Codigo, h = hashes[i].Hash, s = hashes[i].Salt, n = hashes[i].Iterations }, tx);
    }

    private static void InsertParameters(IDbConnection c, IDbTransaction tx)
    {
        const string sql = "INSERT INTO parametro (reg, codigo, valor, orden, tipo, tipo_perfil) VALUES (@reg, @codigo, @valor, @orden, @tipo, @perfil)";
        // The value has to be the name the plan was drawn under, or the parameter would point to
        // no picture.
        c.Execute(sql, new { reg = 1, codigo = "NameImagePlano", valor = PlanPicture, orden = 0, tipo = "", perfil = 0 }, tx);
        c.Execute(sql, new { reg = 2, codigo = "PitcherVotar", valor = "", orden = 1, tipo = "", perfil = 0 }, tx);
        DemoSlideSeed.Insert(c, tx);
    }

    private static void InsertPageContent(IDbConnection c, IDbTransaction tx, ServerOptions options)
    {
        var start = ParseStart(options.SeedEventStart) ?? NextMonday(DateTime.Today);
        // The news items fall on the days just before the event: with three items they are dated
        // 3, 2 and 1 days before the start, so the last is always the day before.
        for (var i = 0; i < SeedData.News.Length; i++)
            c.Execute("INSERT INTO noticia (id, fecha, titulo, cuerpo) VALUES (@id, @fecha, @titulo, @cuerpo)",
                new { id = i + 1, fecha = start.AddDays(i - SeedData.News.Length).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture),
                      titulo = SeedData.News[i].Titulo, cuerpo = SeedData.News[i].Cuerpo }, tx);
        for (var i = 0; i < SeedData.Presentations.Length; i++)
            c.Execute("INSERT INTO presentacion (id, titulo, orador, resumen) VALUES (@id, @titulo, @orador, @resumen)",
                new { id = i + 1, titulo = SeedData.Presentations[i].Titulo, orador = SeedData.Presentations[i].Orador, resumen = SeedData.Presentations[i].Resumen }, tx);
    }

    /// <summary>
    /// The rows of the translation table. A translation that reads like its Spanish text is left
    /// out: the interface keeps the Spanish text anyway, and on a switch from that language to
    /// another its entry (the way back to Spanish) would be found first and keep the label as it was.
    /// </summary>
    internal static IEnumerable<(string Idioma, string Texto, string Valor)> SeededTranslations()
    {
        // One table line gives up to two rows, as each language is tested separately. A word that
        // English shares with Spanish but Portuguese does not gives only the POR row.
        foreach (var (es, en, pt) in Translations())
        {
            if (!ReadsTheSame(es, en)) yield return ("ENG", es, en);
            if (!ReadsTheSame(es, pt)) yield return ("POR", es, pt);
        }
    }

    // The client compares texts upper-cased and trimmed.
    private static bool ReadsTheSame(string a, string b) => a.Trim().ToUpperInvariant() == b.Trim().ToUpperInvariant();

    private static IEnumerable<(string Es, string En, string Pt)> Translations()
    {
        // As an iterator this runs only when enumerated, so a missing resource or a bad line
        // throws inside InsertCatalogues, before the commit, and no rows remain.
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Ronda.Server.Seed.Data.translations.tsv")
            ?? throw new InvalidOperationException("Missing translations");
        using var r = new StreamReader(s);
        while (r.ReadLine() is { } line)
        {
            // A comment line needs its # in the very first column; after a leading space it is
            // read as data.
            if (line.StartsWith('#') || line.Trim().Length == 0) continue;
            var f = line.Split('\t');
            // Exactly three tab-separated columns are required: Spanish, English, Portuguese. A
            // stray tab stops the seed instead of shifting texts into the wrong language.
            if (f.Length != 3) throw new InvalidDataException("Bad translation line: " + line);
            // Messages that span lines are written with "\n" in the table.
            yield return (f[0].Replace("\\n", "\n"), f[1].Replace("\\n", "\n"), f[2].Replace("\\n", "\n"));
        }
    }

    /// <summary>
    /// Uses exactly one draw, and throws on an empty array.
    /// </summary>
    private static T Pick<T>(Random rnd, T[] items) => items[rnd.Next(items.Length)];

    /// <summary>
    /// Folds the text, then drops whatever is not a to z, a digit or a dot, including spaces and
    /// signs, so "20%" gives "20". User names, mail and web addresses and coupon file names are
    /// built from it, and a text with none of these characters gives an empty string.
    /// </summary>
    internal static string Ascii(string text)
    {
        var folded = TextFold.Fold(text);
        return new string(folded.Where(ch => ch is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '.').ToArray());
    }

    /// <summary>
    /// Anything but a valid dd/MM/yyyy date, with two-digit day and month, gives null. The callers
    /// then use the next Monday, so an empty or mistyped setting raises no error.
    /// </summary>
    private static DateTime? ParseStart(string text) =>
        DateTime.TryParseExact(text, "dd/MM/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    private static DateTime NextMonday(DateTime today)
    {
        // Adding 7 before the remainder keeps the result from 0 to 6: Wednesday gives (1 - 3 + 7)
        // % 7 = 5 and Sunday gives 1. Monday gives 0, which is turned into 7 below so that the
        // event never starts on the day of seeding.
        var days = ((int)DayOfWeek.Monday - (int)today.DayOfWeek + 7) % 7;
        return today.AddDays(days == 0 ? 7 : days);
    }
}

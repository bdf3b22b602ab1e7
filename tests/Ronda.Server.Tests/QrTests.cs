/*
 * Exercises QR scans, points, agenda and ranking through HTTP, and the scan limiter directly with
 * a clock the test moves by hand. Small helpers post each request; the tests read totals and
 * agenda sizes before a scan and compare them afterwards, because the seeded data and earlier
 * tests on the shared server decide the starting values. The tests that scan use different readers
 * (carla, elena, fermin), so their counts do not mix.
 */
using System.Text.Json;
using Ronda.Server.Qr;

namespace Ronda.Server.Tests;

/// <summary>On a server of its own: the points and contacts these tests count are changed by no other test.</summary>
public sealed class QrTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static (string, string)[] User(int codigo) => [("PERCODIGO", codigo.ToString())];

    /// <summary>
    /// Returns the reply without looking at ERROR, because some callers expect a refusal. The
    /// reader and the token are passed separately, and the scanned text goes as it is, valid or
    /// not.
    /// </summary>
    private Task<JsonElement> ScanAsync(int reader, string token, int tipo, string codigo) =>
        server.PostAsync(Routes.QrLeer, [("PERCODIGO", reader.ToString()), ("QRCODIGO", codigo), ("QRTIPO", tipo.ToString())], token);

    private async Task<int> TotalAsync(int codigo, string token) =>
        (await server.PostAsync(Routes.QrPuntaje, User(codigo), token)).GetProperty("PuntosTotales").GetInt32();

    /// <summary>
    /// Checks ERROR before reading the array, so a refused request fails with the server's reply as
    /// its message and not with a missing property.
    /// </summary>
    private async Task<List<JsonElement>> ListAsync(string route, string array, (string, string)[] form, string token)
    {
        var reply = await server.PostAsync(route, form, token);
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply.GetProperty(array).EnumerateArray().ToList();
    }

    /// <summary>
    /// The default empty search returns the agenda unfiltered, which is what the counting tests
    /// need.
    /// </summary>
    private Task<List<JsonElement>> AgendaAsync(int codigo, string token, string search = "") =>
        ListAsync(Routes.QrAgenda, "QRAgenda", [("PERCODIGO", codigo.ToString()), ("FLTBUSCAR", search)], token);

    [Fact]
    public async Task A_contact_scan_links_the_pair_once_and_scores_once()
    {
        var (carla, carlaToken, _) = await server.SignInAsync("carla");
        var (diego, diegoToken, _) = await server.SignInAsync("diego");
        // Both totals are needed, since one scan pays the reader and the person scanned.
        int carlaBefore = await TotalAsync(carla, carlaToken), diegoBefore = await TotalAsync(diego, diegoToken);
        int agendaBefore = (await AgendaAsync(carla, carlaToken)).Count;

        var first = await ScanAsync(carla, carlaToken, QrStore.Contacto, diego.ToString());
        Assert.False(first.GetProperty("ERROR").GetBoolean(), first.ToString());
        Assert.Equal(QrStore.ContactAdded, first.GetProperty("MESSAGE").GetString());
        // Scanning the same person again is a success with another message, not an error; the
        // counts below show that it adds nothing.
        var again = await ScanAsync(carla, carlaToken, QrStore.Contacto, diego.ToString());
        Assert.False(again.GetProperty("ERROR").GetBoolean());
        Assert.Equal(QrStore.ContactKnown, again.GetProperty("MESSAGE").GetString());

        var agenda = await AgendaAsync(carla, carlaToken);
        Assert.Equal(agendaBefore + 1, agenda.Count);
        // The contact just added is expected at the top of the agenda.
        var row = agenda[0];
        Assert.Equal(diego, row.GetProperty("Reg").GetInt32());
        Assert.Equal("Diego", row.GetProperty("Nombre").GetString());
        Assert.Contains("@", row.GetProperty("Correo").GetString());
        // After two scans the reader has gained 10 and the person scanned 5, so only the first one
        // paid.
        Assert.Equal(carlaBefore + 10, await TotalAsync(carla, carlaToken));
        Assert.Equal(diegoBefore + 5, await TotalAsync(diego, diegoToken));
        var entries = await ListAsync(Routes.QrDetalle, "QRPuntos", User(carla), carlaToken);
        Assert.Single(entries, e => e.GetProperty("Motivo").GetString() == "Contacto QR con Diego López");
        // The detail entries must add up to the same total that the points route reports.
        Assert.Equal(carlaBefore + 10, entries.Sum(e => e.GetProperty("Puntos").GetInt32()));
        // The one scanned does not get the scanner in an agenda of their own.
        Assert.DoesNotContain(await AgendaAsync(diego, diegoToken), r => r.GetProperty("Reg").GetInt32() == carla);
    }

    /// <summary>
    /// "self" is a marker, because the reader's own code is known only after sign-in. A well-formed
    /// number that belongs to nobody (987654) gets the unknown participant message, while a
    /// negative one, one too large for an int, free text and an empty string are all unknown codes.
    /// The last three rows vary the type instead of using a contact scan.
    /// </summary>
    [Theory]
    [InlineData(QrStore.Contacto, "self", QrStore.OwnCode)]
    [InlineData(QrStore.Contacto, "987654", QrStore.UnknownParticipant)]
    [InlineData(QrStore.Contacto, "-3", QrStore.UnknownCode)]
    [InlineData(QrStore.Contacto, "99999999999999", QrStore.UnknownCode)]
    [InlineData(QrStore.Contacto, "2 OR 1=1", QrStore.UnknownCode)]
    [InlineData(QrStore.Contacto, "", QrStore.UnknownCode)]
    [InlineData(QrStore.Stand, "1", QrStore.UnknownCode)]
    [InlineData(QrStore.Delimitado, "NO-EXISTE", QrStore.UnknownCode)]
    [InlineData(555, "2", QrStore.UnknownCode)]
    public async Task Unknown_and_own_codes_are_refused_without_points(int tipo, string codigo, string message)
    {
        var (elena, token, _) = await server.SignInAsync("elena");
        int before = await TotalAsync(elena, token);
        var agenda = (await AgendaAsync(elena, token)).Count;

        var reply = await ScanAsync(elena, token, tipo, codigo == "self" ? elena.ToString() : codigo);

        Assert.True(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        Assert.Equal(message, reply.GetProperty("MESSAGE").GetString());
        // A refusal must leave no trace in either place: the points and the agenda are both as
        // before.
        Assert.Equal(before, await TotalAsync(elena, token));
        Assert.Equal(agenda, (await AgendaAsync(elena, token)).Count);
    }

    [Fact]
    public async Task An_event_code_and_a_stand_score_once_each()
    {
        var (fermin, token, _) = await server.SignInAsync("fermin");
        int before = await TotalAsync(fermin, token);
        // Asks the directory for exhibitors only, since a stand scan needs the code of a real one;
        // the first row will do.
        var exhibitors = await server.PostAsync(Routes.Directorio, [("PERCODIGO", fermin.ToString()), ("TIPOBSQ", "1"), ("FLTBUSCAR", ""),
            ("PAGINA", "0"), ("ESFAVORITO", "0"), ("SOLOEXPO", "1"), ("FLTACTIVOS", "0"), ("SECCODIGO", "0"), ("SECSUBCOD", "0"), ("CATCODIGO", "0")], token);
        var stand = exhibitors.GetProperty("Directorio")[0].GetProperty("PerCodigo").GetInt32();

        // Both rounds must succeed, so a repeated scan is accepted without an error even though it
        // scores nothing.
        for (var i = 0; i < 2; i++)
        {
            Assert.False((await ScanAsync(fermin, token, QrStore.Delimitado, "CHARLA-APERTURA")).GetProperty("ERROR").GetBoolean());
            Assert.False((await ScanAsync(fermin, token, QrStore.Stand, stand.ToString())).GetProperty("ERROR").GetBoolean());
        }

        // 15 for the talk and 20 for the stand make 35; had the second round counted, the gain
        // would be 70.
        Assert.Equal(before + 15 + 20, await TotalAsync(fermin, token));
        var entries = await ListAsync(Routes.QrDetalle, "QRPuntos", User(fermin), token);
        Assert.Single(entries, e => e.GetProperty("Motivo").GetString() == "Asistencia a la charla de apertura" && e.GetProperty("Puntos").GetInt32() == 15);
        // Only the start of the text is compared, because the rest depends on which exhibitor came
        // first.
        Assert.Single(entries, e => e.GetProperty("Motivo").GetString()!.StartsWith("Visita al stand de ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_ranking_orders_by_points_with_ties_in_a_stable_order_and_agrees_with_the_position()
    {
        var (bruno, token, _) = await server.SignInAsync("bruno");
        var first = await ListAsync(Routes.QrRanking, "QRPuntosRanking", User(bruno), token);
        // The list is read twice with nothing changed in between, so any difference between the
        // two can only come from the order of ties.
        var second = await ListAsync(Routes.QrRanking, "QRPuntosRanking", User(bruno), token);

        var points = first.Select(r => r.GetProperty("Puntos").GetInt32()).ToList();
        // Compares the points alone, so rows with equal points pass in any order here; the next
        // check compares whole rows and covers the ties.
        Assert.Equal(points.OrderByDescending(p => p), points);
        Assert.Equal(first.Select(r => r.ToString()), second.Select(r => r.ToString()));
        var total = await server.PostAsync(Routes.QrPuntaje, User(bruno), token);
        int place = int.Parse(total.GetProperty("Posicion").GetString()!);
        // The position arrives as text and counts from 1, so place 1 is index 0. The ranking must
        // therefore reach down to bruno's row.
        var mine = first[place - 1];
        Assert.Equal("Bruno", mine.GetProperty("Nombre").GetString());
        Assert.Equal(total.GetProperty("PuntosTotales").GetInt32(), mine.GetProperty("Puntos").GetInt32());
    }

    /// <summary>
    /// "%" must find nothing, which shows it is matched as a plain character; as an SQL wildcard it
    /// would match every contact. For the empty search the expected number is a minimum, for the
    /// others it is exact.
    /// </summary>
    [Theory]
    [InlineData("", 3)]
    [InlineData("%", 0)]
    [InlineData("zzzz-nadie", 0)]
    public async Task The_agenda_search_filters_the_seeded_contacts(string search, int expected)
    {
        var (ana, token, _) = await server.SignInAsync("ana");
        var all = await AgendaAsync(ana, token);
        Assert.True(all.Count >= 3);
        if (search == "") Assert.True((await AgendaAsync(ana, token, search)).Count >= expected);
        else Assert.Equal(expected, (await AgendaAsync(ana, token, search)).Count);

        var someone = all[^1];
        // An upper-case surname must still find its contact, so the search covers that field and
        // ignores case. Others may share the surname, hence Contains.
        var byName = await AgendaAsync(ana, token, someone.GetProperty("Apellido").GetString()!.ToUpperInvariant());
        Assert.Contains(byName, r => r.GetProperty("Reg").GetInt32() == someone.GetProperty("Reg").GetInt32());
    }

    [Theory]
    [InlineData(Routes.QrLeer)]
    [InlineData(Routes.QrPuntaje)]
    [InlineData(Routes.QrAgenda)]
    public async Task Every_call_needs_the_users_own_session(string route)
    {
        var (ana, _, _) = await server.SignInAsync("ana");
        var (_, brunoToken, _) = await server.SignInAsync("bruno");
        // Ana's code goes with bruno's token. The form holds the fields of all three routes, so
        // one body serves every row.
        var reply = await server.PostAsync(route, [("PERCODIGO", ana.ToString()), ("QRCODIGO", "2"), ("QRTIPO", "100"), ("FLTBUSCAR", "")], brunoToken);
        Assert.True(reply.GetProperty("ERROR").GetBoolean());
    }
}

/// <summary>
/// Calls the limiter without a server, so the allowance can be set to 3 and the time controlled.
/// </summary>
public sealed class QrScanLimiterTests
{
    /// <summary>
    /// A clock that stands still until the test changes Now, so a minute can pass without waiting
    /// for it.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 6, 3, 9, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public async Task Reports_beyond_the_minutes_allowance_wait_for_the_minute_to_pass()
    {
        var time = new ManualTime();
        // A folder with a new name per run keeps the state database apart from that of other
        // tests.
        var folder = Path.Combine(Path.GetTempPath(), "ronda-server-tests", Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { QrScansPerMinute = 3, DatabasePath = Path.Combine(folder, "ronda.db") };
        using var state = new Core.StateDatabase(options);
        var limiter = new QrScanLimiter(state, options, time);
        for (var i = 0; i < 3; i++) Assert.True(await limiter.TryTakeAsync(7));
        // The fourth try of user 7 in the same minute is refused, while user 8 still passes, so
        // the allowance is counted per user.
        Assert.False(await limiter.TryTakeAsync(7));
        Assert.True(await limiter.TryTakeAsync(8));
        // 61 seconds put all the earlier scans more than a minute back.
        time.Now = time.Now.AddSeconds(61);
        Assert.True(await limiter.TryTakeAsync(7));
    }
}

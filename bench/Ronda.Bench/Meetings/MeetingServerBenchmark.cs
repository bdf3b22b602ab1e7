/*
 * Loads a real event server with availability requests, then lets acceptances compete for the same
 * slots. Run starts the server on a temporary database, and FillMeetings writes the existing
 * meetings straight into it. Sign-ins are cached by user code, and all those the race needs are
 * made before it starts. The helpers open their own connections to the same database, both to
 * choose slots and to count double bookings at the end.
 */
using System.Globalization;
using System.Text.Json;
using Dapper;
using Microsoft.Data.Sqlite;
using Ronda.Bench.Server;
using Ronda.Bench.Support;
using Ronda.Server;

namespace Ronda.Bench.Meetings;

/// <summary>
/// Meeting scheduling on the server: availability requests with 300 participants and 2,000
/// meetings at N concurrent loops, then acceptances that race for the same slots (two requests per
/// receiver, both proposing one slot), with the check that nobody ends up booked twice.
/// Args: [seconds, default 6] [loops, default 64].
/// </summary>
public sealed class MeetingServerBenchmark
{
    private const string AppId = "bench";
    private const string Password = "bench-password";
    /// <summary>
    /// The race uses three different people per receiver, so 80 receivers need 240 users besides
    /// the requesting one; raising Receivers means checking Participants too.
    /// </summary>
    private const int Participants = 300, Meetings = 2000, Receivers = 80;

    public async Task Run(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        var loops = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
        var folder = Path.Combine(Path.GetTempPath(), "ronda-bench-meet-" + Guid.NewGuid().ToString("N"));
        // The event start is relative to today, so the slots lie in the future whenever the
        // benchmark is run.
        var firstDay = DateTime.Today.AddDays(14);
        // Port 0 lets the system choose a free port, which is why later requests use the server's
        // BaseUrl.
        await using var server = await EventServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", ChatPort = 0, DatabasePath = Path.Combine(folder, "ronda.db"), AppId = AppId, DemoPassword = Password,
            SeedParticipants = Participants, SeedPasswordsForAll = true, PasswordIterations = 1000, LogLevel = "Warning",
            SeedEventStart = firstDay.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture), MaxPendingRequests = 1000,
        });
        try
        {
            // Three days of 19 half-hour slots, from 09:00 to 18:00, give 57 slots.
            var slots = Enumerable.Range(0, 3).SelectMany(d => Enumerable.Range(0, 19).Select(k => firstDay.AddDays(d).AddMinutes(9 * 60 + 30 * k))).ToList();
            int total = FillMeetings(server.DatabasePath, slots);
            Console.WriteLine($"Meetings: {Participants} participants, {total:N0} meetings, {loops} loops, {seconds} s, " +
                              $"{Environment.ProcessorCount} cores, load average {LoadAverage()}");
            using var http = LoadGenerator.Client(loops);
            var users = Users(server.DatabasePath);
            // A plain dictionary is enough because sign-ins run one after another; the concurrent
            // acceptances only read it.
            var sessions = new Dictionary<int, string>();
            async Task<string> Session(int code)
            {
                if (sessions.TryGetValue(code, out var t)) return t;
                using var r = await http.SendAsync(LoadGenerator.Form(server.BaseUrl + Routes.PerfilLogin, AppId, BenchClient.SignInForm(users[code], Password, 1)));
                var token = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty(Routes.SessionTokenKey).GetString()!;
                sessions[code] = token;
                return token;
            }

            int me = users.Keys.First(k => k > 6);
            var myToken = await Session(me);
            var targets = users.Keys.Where(k => k != me).ToArray();
            HttpRequestMessage Availability(int _, int n) => LoadGenerator.Form(server.BaseUrl + Routes.Disponibilidad, AppId,
                [new("PERCODSOL", me.ToString(CultureInfo.InvariantCulture)), new("PERCODDST", targets[n % targets.Length].ToString(CultureInfo.InvariantCulture))], myToken);
            // Success means a non-empty availability list, so an empty list or an error reply
            // doesn't count.
            static bool Free(string b) => b.Contains("\"Disponibilidad\":[{", StringComparison.Ordinal);
            // One second of the same load runs first and its result is thrown away, so start-up
            // costs stay out of the printed figure.
            await LoadGenerator.RunAsync("warm-up", http, loops, 2_000_000, TimeSpan.FromSeconds(1), Availability, Free);
            Console.WriteLine("  " + await LoadGenerator.RunAsync("availability", http, loops, 2_000_000, TimeSpan.FromSeconds(seconds), Availability, Free));

            // Two requests per receiver for the same free slot, then every acceptance at once.
            var codes = users.Keys.Where(k => k > 6 && k != me).ToArray();
            var race = new List<(int Receiver, int Requester, int Reg, string Slot)>();
            for (int i = 0; i < Receivers; i++)
            {
                // Receivers take the first 80 codes and requesters the following pairs: i = 0 uses
                // 0, 80 and 81, and i = 79 uses 79, 238 and 239. Nobody appears in two groups, so
                // only the two requests of one group compete.
                int receiver = codes[i], first = codes[Receivers + 2 * i], second = codes[Receivers + 2 * i + 1];
                var slot = FreeSlot(server.DatabasePath, slots, receiver, first, second);
                if (slot is null) continue;
                foreach (var requester in new[] { first, second })
                {
                    using var r = await http.SendAsync(LoadGenerator.Form(server.BaseUrl + Routes.Solicitar, AppId,
                        [new("PERCODSOL", $"{requester}"), new("PERCODDST", $"{receiver}"), new("DIASHORAS", slot + "||"), new("DESREG", "0"), new("DESSOLUCION", "")],
                        await Session(requester)));
                    // A refused request has no acceptance to race, so only confirmed ones are
                    // kept, together with the number the server gave them.
                    if ((await r.Content.ReadAsStringAsync()).Contains("\"ERROR\":false"))
                        race.Add((receiver, requester, LastRequest(server.DatabasePath, requester, receiver), slot));
                }
                // Signing the receiver in now keeps the login out of the race, where the session
                // is read directly and a missing one would throw.
                await Session(receiver);
            }
            var accepts = race.ToArray();
            var result = await LoadGenerator.RunAsync("racing acceptances", http, loops, accepts.Length, TimeSpan.FromSeconds(60), (_, n) =>
                LoadGenerator.Form(server.BaseUrl + Routes.Aceptar, AppId,
                    [new("PERCODDST", $"{accepts[n].Receiver}"), new("PERCODSOL", $"{accepts[n].Requester}"), new("REUREG", $"{accepts[n].Reg}"), new("DIASHORAS", accepts[n].Slot)],
                    sessions[accepts[n].Receiver]),
                b => b.Contains("\"ERROR\":false", StringComparison.Ordinal));
            Console.WriteLine($"  {result}   ({accepts.Length - result.Failures} booked, {result.Failures} refused as taken)");
            Console.WriteLine($"  participants booked twice in a slot: {DoubleBookings(server.DatabasePath)}");
        }
        finally
        {
            // The server stops before its folder is deleted, because its database lives there.
            await server.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Scheduled meetings among the participants until there are <see cref="Meetings"/> in all.</summary>
    private static int FillMeetings(string db, List<DateTime> slots)
    {
        using var c = new SqliteConnection($"Data Source={db}");
        c.Open();
        // Loads the occupied pairs already in the database, so new meetings don't collide with
        // them.
        var busy = c.Query<(long, string)>("SELECT participante, horario FROM reunion_ocupado").Select(x => ((int)x.Item1, x.Item2)).ToHashSet();
        int existing = c.ExecuteScalar<int>("SELECT COUNT(*) FROM reunion");
        // A fixed seed draws the same sequence of people and slots in each run.
        var rnd = new Random(7);
        using var tx = c.BeginTransaction();
        // n grows only after an insert, so a rejected draw is tried again. The loop needs enough
        // free pairs: 294 people and 57 slots allow at most 8,379 meetings, well above the target.
        for (int n = existing; n < Meetings;)
        {
            // The upper bound is exclusive, so the codes run from 7 to 300.
            int a = rnd.Next(7, Participants + 1), b = rnd.Next(7, Participants + 1);
            var slot = slots[rnd.Next(slots.Count)].ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            if (a == b || busy.Contains((a, slot)) || busy.Contains((b, slot))) continue;
            var reg = c.ExecuteScalar<long>(
                "INSERT INTO reunion (solicitante, destinatario, estado, horario, desafio_reg, desafio_solucion, enlace, creado, actualizado) " +
                "VALUES (@a, @b, 2, @slot, 0, '', 'k', '', '') RETURNING reg", new { a, b, slot }, tx);
            c.Execute("INSERT INTO reunion_propuesta (reunion, horario) VALUES (@reg, @slot)", new { reg, slot }, tx);
            // A meeting occupies its slot for both people, so it needs two rows.
            c.Execute("INSERT INTO reunion_ocupado (participante, horario, reunion) VALUES (@a, @slot, @reg), (@b, @slot, @reg)", new { a, b, slot, reg }, tx);
            // The set must follow the inserts, or a later draw could book the same person again.
            busy.Add((a, slot));
            busy.Add((b, slot));
            n++;
        }
        tx.Commit();
        return c.ExecuteScalar<int>("SELECT COUNT(*) FROM reunion");
    }

    private static Dictionary<int, string> Users(string db)
    {
        using var c = new SqliteConnection($"Data Source={db}");
        return c.Query<(long, string)>("SELECT codigo, usuario FROM participante WHERE usuario IS NOT NULL AND activo = 1 ORDER BY codigo")
            .ToDictionary(r => (int)r.Item1, r => r.Item2);
    }

    /// <summary>
    /// Gives the earliest slot that none of the people has occupied, or null when there is none or
    /// when any of them has a meeting in state 1. The stored form differs from the one sent to the
    /// server: "2030-06-03 09:30" becomes "03/06/2030-09:30".
    /// </summary>
    private static string? FreeSlot(string db, List<DateTime> slots, params int[] people)
    {
        using var c = new SqliteConnection($"Data Source={db}");
        var busy = c.Query<string>("SELECT horario FROM reunion_ocupado WHERE participante IN @people", new { people }).ToHashSet();
        var pending = c.Query<long>("SELECT COUNT(*) FROM reunion WHERE estado = 1 AND (solicitante IN @people OR destinatario IN @people)", new { people }).Single();
        if (pending > 0) return null;
        var free = slots.Select(s => s.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)).FirstOrDefault(s => !busy.Contains(s));
        return free is null ? null : DateTime.ParseExact(free, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture).ToString("dd/MM/yyyy-HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Finds the number of the request just made by taking the highest one between these two people
    /// in this direction.
    /// </summary>
    private static int LastRequest(string db, int from, int to)
    {
        using var c = new SqliteConnection($"Data Source={db}");
        return c.ExecuteScalar<int>("SELECT MAX(reg) FROM reunion WHERE solicitante = @from AND destinatario = @to", new { from, to });
    }

    /// <summary>
    /// Counts pairs of participant and slot that occur more than once, so 0 means nobody was booked
    /// twice.
    /// </summary>
    private static long DoubleBookings(string db)
    {
        using var c = new SqliteConnection($"Data Source={db}");
        return c.ExecuteScalar<long>("SELECT COUNT(*) FROM (SELECT participante, horario FROM reunion_ocupado GROUP BY participante, horario HAVING COUNT(*) > 1)");
    }

    /// <summary>
    /// Takes the first field, the one-minute average, and returns a question mark where the file
    /// can't be read, as on systems without /proc.
    /// </summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}

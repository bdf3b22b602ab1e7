using System.Globalization;
using System.Text.Json;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Ronda.Server.Tests;

/// <summary>
/// A server of its own for the meeting tests: an event that starts in a week (so no slot is past),
/// every seeded participant able to sign in, and helpers that speak the meeting calls.
/// </summary>
public sealed class MeetingServer : IAsyncLifetime
{
    private readonly ServerFixture _base;

    public MeetingServer() => _base = new ServerFixture(Tweak);

    /// <summary>The meeting helpers over a server started elsewhere with <see cref="Tweak"/>.</summary>
    internal MeetingServer(ServerFixture started) => _base = started;

    internal static void Tweak(ServerOptions o)
    {
        o.SeedEventStart = FirstDay.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        o.SeedParticipants = 90;
        o.SeedPasswordsForAll = true;
        o.MaxBodyBytes = 256 * 1024;
    }

    public ServerFixture Http => _base;
    public static DateTime FirstDay { get; } = DateTime.Today.AddDays(7);

    public Task InitializeAsync() => _base.InitializeAsync();

    public Task DisposeAsync() => _base.DisposeAsync();

    /// <summary>"dd/MM/yyyy-HH:mm" of day <paramref name="day"/> (from 0) at <paramref name="time"/>.</summary>
    public string Slot(int day, string time) => FirstDay.AddDays(day).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture) + "-" + time;

    public System.Data.Common.DbConnection Db() => _base.Db();

    public long Count(string sql, object? args = null)
    {
        using var c = Db();
        return c.ExecuteScalar<long>(sql, args);
    }

    /// <summary>Sign-in names of seeded participants outside the demo accounts, in code order.</summary>
    public List<(int Codigo, string Usuario)> Others(int count)
    {
        using var c = Db();
        return c.Query<(long, string)>("SELECT codigo, usuario FROM participante WHERE codigo > 6 AND usuario IS NOT NULL AND activo = 1 ORDER BY codigo LIMIT @count", new { count })
            .Select(r => ((int)r.Item1, r.Item2)).ToList();
    }

    public Task<JsonElement> Post(string path, string token, params (string, string)[] form) => _base.PostAsync(path, form, token);

    public Task<JsonElement> Request(int from, string token, int to, string diasHoras, int desReg = 0, string solucion = "") =>
        Post(Routes.Solicitar, token, ("PERCODSOL", $"{from}"), ("PERCODDST", $"{to}"), ("DIASHORAS", diasHoras), ("DESREG", $"{desReg}"), ("DESSOLUCION", solucion));

    public Task<JsonElement> Accept(int receiver, string token, int requester, int reunion, string slot) =>
        Post(Routes.Aceptar, token, ("PERCODDST", $"{receiver}"), ("PERCODSOL", $"{requester}"), ("REUREG", $"{reunion}"), ("DIASHORAS", slot));

    public Task<JsonElement> Cancel(int user, string token, int reunion) =>
        Post(Routes.ReunionesCancelar, token, ("PERCODIGO", $"{user}"), ("REUREG", $"{reunion}"));

    public async Task<List<string>> Free(int from, string token, int to)
    {
        var reply = await Post(Routes.Disponibilidad, token, ("PERCODSOL", $"{from}"), ("PERCODDST", $"{to}"));
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply.GetProperty("Disponibilidad").EnumerateArray().Select(d => d.GetProperty("Fecha").GetString() + "-" + d.GetProperty("Hora").GetString()).ToList();
    }

    public async Task<List<JsonElement>> List(int user, string token, int filtro = 0, int tipo = 0)
    {
        var reply = await Post(Routes.Reuniones, token, ("PERCODIGO", $"{user}"), ("PERTIPO", $"{tipo}"), ("FILTROVER", $"{filtro}"));
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply.GetProperty("Reuniones").EnumerateArray().ToList();
    }

    public async Task<List<JsonElement>> Agenda(int user, string token)
    {
        var reply = await Post(Routes.Agenda, token, ("PERCODIGO", $"{user}"));
        Assert.False(reply.GetProperty("ERROR").GetBoolean(), reply.ToString());
        return reply.GetProperty("Agenda").EnumerateArray().ToList();
    }

    /// <summary>The register number of the newest request from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public int LastRequest(int from, int to) =>
        (int)Count("SELECT MAX(reg) FROM reunion WHERE solicitante = @from AND destinatario = @to", new { from, to });
}

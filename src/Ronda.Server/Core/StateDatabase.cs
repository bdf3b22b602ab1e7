using Dapper;
using Ronda.Server.Storage;

namespace Ronda.Server.Core;

/// <summary>
/// The database file beside the event database that holds what every server instance must share
/// but that changes too often for the event data's caches: sessions, the sign-in attempt windows and
/// the scan counts. Instances on one event database file share this one too; on PostgreSQL these
/// tables live on the event database's server, with a change version of their own.
/// </summary>
public sealed class StateDatabase : IDisposable
{
    public StateDatabase(ServerOptions options)
    {
        // On PostgreSQL the tables come with the migrations, since the server may be down at this point.
        if (Database.ForStateOf(options) is { } shared)
        {
            Db = shared;
            return;
        }
        Db = new Database(PathFor(options.ResolvedDatabasePath));
        using var c = Db.Open();
        c.Execute(
            """
            CREATE TABLE IF NOT EXISTS sesion (hash BLOB PRIMARY KEY, participante INTEGER NOT NULL, creado TEXT NOT NULL, vence TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS sesion_participante ON sesion (participante, creado);
            CREATE TABLE IF NOT EXISTS sesion_fin (n INTEGER PRIMARY KEY AUTOINCREMENT, hash BLOB NOT NULL, vence TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS intento_ingreso (clave TEXT PRIMARY KEY, cuenta INTEGER NOT NULL, inicio TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS escaneo_qr (participante INTEGER NOT NULL, momento TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS escaneo_qr_participante ON escaneo_qr (participante, momento);
            """);
    }

    public Database Db { get; }

    /// <summary>The file beside the event database.</summary>
    public static string PathFor(string databasePath)
    {
        var full = Path.GetFullPath(databasePath);
        return Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full) + "-sessions.db");
    }

    public void Dispose()
    {
        Db.Dispose();
        Db.ClosePool();
    }
}

using Npgsql;

namespace Ronda.Bench.Support;

/// <summary>Databases made for a benchmark run on a PostgreSQL server, given its administrator's connection string.</summary>
public static class PostgresDatabase
{
    private const string Prefix = "ronda_bench_";

    /// <summary>A new empty database, or a copy of <paramref name="template"/>; the settings that point a server at it.</summary>
    public static Dictionary<string, string> Create(string adminConnectionString, string? template = null) =>
        Create(adminConnectionString, Prefix + Guid.NewGuid().ToString("N"), template);

    public static Dictionary<string, string> Create(string adminConnectionString, string name, string? template)
    {
        Check(name);
        if (template == null) Admin(adminConnectionString, $"CREATE DATABASE {name}");
        else CopyOf(adminConnectionString, name, template);
        return Settings(adminConnectionString, name);
    }

    public static Dictionary<string, string> Settings(string adminConnectionString, string name) => new()
    {
        ["DatabaseEngine"] = "PostgreSQL",
        ["PostgresConnectionString"] = new NpgsqlConnectionStringBuilder(adminConnectionString) { Database = name }.ConnectionString,
    };

    /// <summary>A name this class makes from <paramref name="key"/> (letters, digits and underscores only).</summary>
    public static string Named(string key) => Prefix + key;

    /// <summary>Whether <paramref name="name"/> is there and was marked a finished template.</summary>
    public static bool IsTemplate(string adminConnectionString, string name)
    {
        using var c = new NpgsqlConnection(adminConnectionString);
        c.Open();
        using var command = new NpgsqlCommand("SELECT datistemplate FROM pg_database WHERE datname = @name", c);
        command.Parameters.AddWithValue("name", name);
        return command.ExecuteScalar() is true;
    }

    /// <summary>Marks a database finished: copies may be made of it, and nothing connects to it by mistake.</summary>
    public static void MarkTemplate(string adminConnectionString, string name)
    {
        Check(name);
        Admin(adminConnectionString, $"ALTER DATABASE {name} IS_TEMPLATE true");
    }

    public static void Drop(string adminConnectionString, IReadOnlyDictionary<string, string> settings) =>
        Drop(adminConnectionString, new NpgsqlConnectionStringBuilder(settings["PostgresConnectionString"]).Database!);

    public static void Drop(string adminConnectionString, string name)
    {
        // Only the names made here.
        if (!name.StartsWith(Prefix, StringComparison.Ordinal)) return;
        Check(name);
        using var c = new NpgsqlConnection(adminConnectionString);
        c.Open();
        using var exists = new NpgsqlCommand("SELECT COUNT(*) FROM pg_database WHERE datname = @name", c);
        exists.Parameters.AddWithValue("name", name);
        if ((long)exists.ExecuteScalar()! == 0) return;
        Admin(adminConnectionString, $"ALTER DATABASE {name} IS_TEMPLATE false");
        Admin(adminConnectionString, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }

    /// <summary>
    /// CPU time used so far by the PostgreSQL server on this machine (its main process, the backends it has
    /// reaped and those alive); zero when its processes cannot be read (another machine, another user).
    /// </summary>
    public static TimeSpan ServerCpu(string adminConnectionString)
    {
        try
        {
            using var c = new NpgsqlConnection(adminConnectionString);
            c.Open();
            using var command = new NpgsqlCommand("SHOW data_directory", c);
            var folder = (string)command.ExecuteScalar()!;
            var main = int.Parse(File.ReadLines(Path.Combine(folder, "postmaster.pid")).First());
            long ticks = 0;
            foreach (var stat in Directory.EnumerateDirectories("/proc").Where(d => Path.GetFileName(d).All(char.IsAsciiDigit)).Select(d => Path.Combine(d, "stat")))
            {
                string[] fields;
                try { fields = File.ReadAllText(stat).Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries); }
                catch (IOException) { continue; }
                catch (UnauthorizedAccessException) { continue; }
                // After the name: state, ppid, ... utime (12th), stime, cutime, cstime.
                var pid = int.Parse(Path.GetFileName(Path.GetDirectoryName(stat)!)!);
                if (pid == main) ticks += long.Parse(fields[11]) + long.Parse(fields[12]) + long.Parse(fields[13]) + long.Parse(fields[14]);
                else if (int.Parse(fields[1]) == main) ticks += long.Parse(fields[11]) + long.Parse(fields[12]);
            }
            // Linux counts in clock ticks of 1/100 s.
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or NpgsqlException)
        {
            return TimeSpan.Zero;
        }
    }

    private static void CopyOf(string adminConnectionString, string name, string template)
    {
        Check(template);
        // The server that seeded the template may still be leaving it: a copy needs it unused.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Admin(adminConnectionString, $"CREATE DATABASE {name} TEMPLATE {template}");
                return;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ObjectInUse && attempt < 50)
            {
                Thread.Sleep(100);
            }
        }
    }

    // Names go into statements that take no parameters.
    private static void Check(string name)
    {
        if (name.Length > 63 || !name.All(ch => ch is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
            throw new ArgumentException("Not a database name made here: " + name);
    }

    private static void Admin(string connectionString, string sql)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        using var command = new NpgsqlCommand(sql, c);
        command.ExecuteNonQuery();
    }
}

/*
 * Tests the storage layer: migrations and seeding, the SQLite connection pool under concurrent
 * use, the change version, and how PostgreSQL errors are classified. The database tests work on
 * files in a new temporary folder, which they delete at the end after closing the pool that holds
 * those files open. The concurrency tests share a pattern: a disturbing action runs against many
 * requests, failures are collected instead of thrown, the disturbance is stopped, and only then
 * are results asserted. The PostgreSQL cases build their exceptions by hand and need no server.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using Ronda.Server.Seed;
using Ronda.Server.Storage;

namespace Ronda.Server.Tests;

public sealed class StorageTests
{
    [Fact]
    public async Task Starting_twice_migrates_and_seeds_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ronda-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var options = ServerFixture.TestOptions(folder);
            options.SeedParticipants = 12;
            (int Version, long People, long Params) Snapshot()
            {
                // Without pooling the file is closed as soon as the snapshot is taken, so no
                // leftover handle gets in the way of the second start or of deleting the folder.
                using var c = new SqliteConnection("Data Source=" + options.DatabasePath + ";Pooling=false");
                return (c.ExecuteScalar<int>("SELECT MAX(version) FROM schema_version"),
                        c.ExecuteScalar<long>("SELECT COUNT(*) FROM participante"),
                        c.ExecuteScalar<long>("SELECT COUNT(*) FROM parametro"));
            }
            // The first server is stopped before the snapshot, so its figures are what a finished
            // start left on disk.
            await (await EventServer.StartAsync(options)).DisposeAsync();
            var first = Snapshot();
            var second = await EventServer.StartAsync(options);
            await second.DisposeAsync();
            await second.DisposeAsync(); // a second stop is a no-op, not a fault
            Assert.Equal(first, Snapshot());
            // Ties the stored version to the last script in the list: the whole list was applied,
            // and its last entry has the highest number.
            Assert.Equal(Migrator.Scripts[^1].Version, first.Version);
            Assert.Equal(12, first.People);
        }
        finally
        {
            // A file that is still held only leaves a folder behind in the temp directory; it must
            // not hide the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Closing_one_database_leaves_the_changes_in_progress_on_another_intact()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ronda-server-tests", Guid.NewGuid().ToString("N"));
        var busy = new Database(Path.Combine(folder, "busy.db"));
        var closing = new Database(Path.Combine(folder, "closing.db"));
        try
        {
            using (var c = busy.Open()) c.Execute("CREATE TABLE t (x INTEGER)");
            // Another server of the same process stops again and again while this one takes changes.
            using var stop = new CancellationTokenSource();
            // The closing database is never opened here, so the loop does nothing but close its
            // pool. Any harm it does to the busy one must come through state that both share.
            var stopping = Task.Run(() => { while (!stop.IsCancellationRequested) closing.ClosePool(); });
            var changes = Enumerable.Range(0, 2000).Select(i => Task.Run(async () =>
            {
                // One insert and five reads per task take connections from the pool and give them
                // back about 12,000 times in all, which offers many moments for a close to hit one
                // in use.
                await busy.InTransactionAsync((c, tx) => c.ExecuteAsync("INSERT INTO t VALUES (@i)", new { i }, tx));
                for (var read = 0; read < 5; read++)
                    using (var c = busy.Open()) c.ExecuteScalar<int>("SELECT COUNT(*) FROM t");
            }));
            // The exception is recorded, not thrown, so that the closing loop is stopped and
            // awaited first. Otherwise a failed change would leave it spinning while the folder is
            // deleted.
            var failure = await Record.ExceptionAsync(() => Task.WhenAll(changes));
            stop.Cancel();
            await stopping;
            Assert.Null(failure);
            using var check = busy.Open();
            Assert.Equal(2000, check.ExecuteScalar<int>("SELECT COUNT(*) FROM t"));
        }
        finally
        {
            busy.ClosePool();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Releasing_the_idle_connections_while_changes_run_fails_none_and_loses_none()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ronda-server-tests", Guid.NewGuid().ToString("N"));
        var db = new Database(Path.Combine(folder, "idle.db"));
        try
        {
            using (var c = db.Open()) c.Execute("CREATE TABLE t (x INTEGER)");
            // An app settling again and again while its embedded server still takes requests.
            using var stop = new CancellationTokenSource();
            // Here the disturbance hits the same database that takes the changes: idle connections
            // may go, but one that is lent out must survive with its transaction.
            var releasing = Task.Run(() => { while (!stop.IsCancellationRequested) db.ReleaseIdleConnections(); });
            var changes = Enumerable.Range(0, 500).Select(i => Task.Run(async () =>
            {
                await db.InTransactionAsync((c, tx) => c.ExecuteAsync("INSERT INTO t VALUES (@i)", new { i }, tx));
                using var c = db.Open();
                c.ExecuteScalar<int>("SELECT COUNT(*) FROM t");
            }));
            var failure = await Record.ExceptionAsync(() => Task.WhenAll(changes));
            stop.Cancel();
            await releasing;
            Assert.Null(failure);
            // Once more with nothing running, so that the count below is read through a pool that
            // has just been emptied.
            db.ReleaseIdleConnections();
            using var check = db.Open();
            Assert.Equal(500, check.ExecuteScalar<int>("SELECT COUNT(*) FROM t"));
        }
        finally
        {
            db.ClosePool();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Requests_arriving_together_at_an_emptied_pool_each_get_a_connection_of_their_own()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ronda-server-tests", Guid.NewGuid().ToString("N"));
        var db = new Database(Path.Combine(folder, "burst.db"));
        // 48 threads over 300 rounds make 14,400 opens; the race needs many tries to show.
        const int requests = 48, rounds = 300;
        // Each worker writes its own slot only, and the barriers separate those writes from the
        // reading of the whole array, so no lock is needed.
        var held = new SqliteConnection?[requests];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var shared = 0;
        try
        {
            // Every round starts from a pool emptied as a settled app empties it, and a burst of requests
            // all hold their connections at once: each grows the pool, which then looks for connections
            // their holders forgot to close.
            db.ReleaseIdleConnections();
            // The action runs once per round, on one thread, while the other workers wait at the
            // barrier with their connections open. That is why it can read held and add to shared
            // without a lock.
            using var allOpen = new Barrier(requests, _ =>
            {
                var open = held.Where(c => c != null).ToList();
                // Counts connections that sit on a handle already counted, compared by reference.
                // With 48 open and 47 different handles it adds 1; when each has its own it adds
                // 0.
                shared += open.Count - open.Select(c => (object)c!.Handle!).ToHashSet(ReferenceEqualityComparer.Instance).Count;
            });
            // Empties the pool once all 48 have disposed theirs, and before any of them starts the
            // next round.
            using var allClosed = new Barrier(requests, _ => db.ReleaseIdleConnections());
            // Dedicated threads, because each blocks at the barriers until the other 47 arrive;
            // pool threads might not all be running at once.
            var workers = Enumerable.Range(0, requests).Select(slot => new Thread(() =>
            {
                for (var round = 0; round < rounds; round++)
                {
                    // Even slots open for reading, odd ones for writing. A failed open is queued
                    // and its slot stays null, but the worker still has to signal both barriers,
                    // or the other 47 would wait for ever.
                    try { held[slot] = (SqliteConnection)(slot % 2 == 0 ? db.Open() : db.OpenForWrite()); }
                    catch (Exception e) { failures.Enqueue(e); }
                    allOpen.SignalAndWait();
                    held[slot]?.Dispose();
                    held[slot] = null;
                    allClosed.SignalAndWait();
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
            Assert.Empty(failures);
            Assert.Equal(0, shared);
        }
        finally
        {
            db.Dispose();
            db.ClosePool();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_commit_by_another_instance_moves_the_change_version_for_every_look_after_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ronda-server-tests", Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "ronda.db");
        var db = new Database(file);
        // A second Database on the same file stands for another process: db is not told of its
        // commits and has to find them in the file.
        var other = new Database(file);
        try
        {
            using (var c = db.Open()) c.Execute("CREATE TABLE t (x INTEGER)");
            for (var round = 0; round < 20; round++)
            {
                var before = db.ChangeVersion;
                using (var c = other.Open()) c.Execute("INSERT INTO t VALUES (1)");
                // More looks at once than there are watchers: some find every one busy.
                var seen = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(() => db.ChangeVersion)));
                // Looks are compared with the value before the commit, not with one another: a
                // single stale answer among the 64 fails the round.
                Assert.All(seen, v => Assert.NotEqual(before, v));
            }
        }
        finally
        {
            db.Dispose();
            other.Dispose();
            db.ClosePool();
            other.ClosePool();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Every_migration_has_its_postgresql_script_under_the_same_number()
    {
        // Compares the numbers in order, so a script missing, added or misplaced for one engine
        // fails.
        Assert.Equal(Migrator.ScriptsOf(SqliteDialect.Instance).Select(s => s.Version), Migrator.ScriptsOf(PostgresDialect.Instance).Select(s => s.Version));
    }

    /// <summary>
    /// Only a lost PostgreSQL server spaces the next attempts and drops the pool; one that is merely slow
    /// (the pool used up, a query or lock wait out of time) fails that request alone.
    /// </summary>
    [Theory]
    [InlineData("refused", true, false)]
    [InlineData("connection reset", true, false)]
    [InlineData("admin shutdown", true, false)]
    [InlineData("pool used up", false, true)]
    [InlineData("read timed out", false, true)]
    [InlineData("statement cancelled", false, true)]
    [InlineData("too many connections", false, true)]
    [InlineData("unique key", false, false)]
    public void PostgreSQL_failures_are_told_apart_as_lost_busy_or_neither(string failure, bool outage, bool busy)
    {
        // The messages are no guide: "connection reset" and "read timed out" share one text and
        // differ in the inner exception, IOException against TimeoutException. Likewise "admin
        // shutdown" and "too many connections" are both FATAL and differ in their error code. The
        // default arm serves "unique key", an ordinary error of the statement.
        Exception error = failure switch
        {
            "refused" => new Npgsql.NpgsqlException("Failed to connect", new System.Net.Sockets.SocketException(111)),
            "connection reset" => new Npgsql.NpgsqlException("Exception while reading from stream", new IOException("reset")),
            "admin shutdown" => new Npgsql.PostgresException("terminating", "FATAL", "FATAL", Npgsql.PostgresErrorCodes.AdminShutdown),
            "pool used up" => new Npgsql.NpgsqlException("The connection pool has been exhausted", new TimeoutException()),
            "read timed out" => new Npgsql.NpgsqlException("Exception while reading from stream", new TimeoutException("Timeout during reading attempt")),
            "statement cancelled" => new Npgsql.PostgresException("canceling statement", "ERROR", "ERROR", Npgsql.PostgresErrorCodes.QueryCanceled),
            "too many connections" => new Npgsql.PostgresException("too many", "FATAL", "FATAL", Npgsql.PostgresErrorCodes.TooManyConnections),
            _ => new Npgsql.PostgresException("duplicate key", "ERROR", "ERROR", Npgsql.PostgresErrorCodes.UniqueViolation),
        };
        Assert.Equal((outage, busy), (PostgresDialect.Instance.IsOutage(error), PostgresDialect.Instance.IsBusy(error)));
    }

    [Fact]
    public void The_seed_number_decides_the_demo_event()
    {
        var a = DemoSeeder.Participants(new ServerOptions { SeedNumber = 7, SeedParticipants = 50 });
        var b = DemoSeeder.Participants(new ServerOptions { SeedNumber = 7, SeedParticipants = 50 });
        var c = DemoSeeder.Participants(new ServerOptions { SeedNumber = 8, SeedParticipants = 50 });
        // Flattens a person to text so that two runs compare by content, with the sectors joined
        // in their order. Usuario is left out and checked separately below.
        string Key(DemoSeeder.Person p) => $"{p.Nombre} {p.Apellido} {p.Compania} {p.Cargo} {p.Ciudad} {string.Join(",", p.Sectores)} {p.Stand}";
        Assert.Equal(a.Select(Key), b.Select(Key));
        Assert.NotEqual(a.Select(Key), c.Select(Key));
        // Other tests sign in as "ana", so the seeder has to provide that name; sign-in also needs
        // user names to be unique.
        Assert.Equal("ana", a[0].Usuario);
        Assert.Equal(a.Count, a.Select(p => p.Usuario).Distinct().Count());
    }
}

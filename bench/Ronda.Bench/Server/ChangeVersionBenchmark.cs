/*
 * Hammers Database.ChangeVersion from one or more threads and prints the rate, first on a quiet
 * database and then while a second Database object commits to the same file. Run creates the file
 * and a one-column table for the writer, then calls Measure for each combination. One cancellation
 * timer ends both the readers and the writer of a test.
 */
using System.Diagnostics;
using Ronda.Server.Storage;

namespace Ronda.Bench.Server;

/// <summary>
/// What a look at the change version costs (every cached read makes one): calls per second and
/// nanoseconds per call at 1 thread and at N threads, with and without another writer committing.
/// Args: [seconds per test, default 2] [threads, default 16].
/// </summary>
public sealed class ChangeVersionBenchmark
{
    public void Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2;
        var threads = args.Length > 1 ? int.Parse(args[1]) : 16;
        var folder = Path.Combine(Path.GetTempPath(), "ronda-bench-cv-" + Guid.NewGuid().ToString("N"));
        // The load average is read from /proc, so this runs on Linux only; it shows whether other
        // work was disturbing the figures.
        Console.WriteLine($"Change version look-ups, {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        using var db = new Database(Path.Combine(folder, "ronda.db"));
        using var other = new Database(db.Path);
        using (var c = db.Open()) Dapper.SqlMapper.Execute(c, "CREATE TABLE t (v INTEGER)");
        try
        {
            foreach (var n in new[] { 1, threads })
            {
                Measure($"{n} thread(s), no writes", db, n, seconds, null);
                Measure($"{n} thread(s), another instance writing", db, n, seconds, other);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static void Measure(string name, Database db, int threads, double seconds, Database? writer)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var writes = 0;
        // The only task that changes the write count, so a plain increment is enough; the count is
        // read after the task has been waited for.
        var writing = writer == null ? Task.CompletedTask : Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await writer.InTransactionAsync((c, tx) => Dapper.SqlMapper.ExecuteAsync(c, "INSERT INTO t VALUES (1)", transaction: tx));
                writes++;
            }
        });
        long calls = 0;
        var clock = Stopwatch.StartNew();
        var versions = db.ChangeVersion;
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, _ =>
        {
            long mine = 0;
            while (!stop.IsCancellationRequested)
            {
                // The stop flag is checked once per 1000 look-ups, and the shared total is touched
                // once per worker, so neither weighs noticeably on the measured call.
                for (var i = 0; i < 1000; i++) _ = db.ChangeVersion;
                mine += 1000;
            }
            Interlocked.Add(ref calls, mine);
        });
        writing.Wait();
        var elapsed = clock.Elapsed.TotalSeconds;
        // Time per call is scaled by the thread count, since the threads run side by side:
        // 320,000,000 calls in 2 s on 16 threads are 160,000,000 calls/s, yet 100 ns per call.
        Console.WriteLine($"{name,-44} {calls / elapsed,12:N0} calls/s   {elapsed * 1e9 * threads / calls,8:N0} ns per call per thread" +
                          $"   version +{db.ChangeVersion - versions} for {writes} commits elsewhere");
    }
}

/*
 * Times a full list reload: each round destroys the previous rows, clones and fills 1,000 new
 * ones, then runs one frame. Cloning and the frame are timed apart, and destroying falls outside
 * both.
 */
using System.Diagnostics;

namespace Ronda.Bench.Ui;

/// <summary>Cloning 1,000 directory rows from the template and filling their labels, as a list reload does.</summary>
public sealed class UiRowCloneBenchmark
{
    public static void Run()
    {
        const int rows = 1000, rounds = 30;
        var host = DirectoryRows.Host();
        var list = DirectoryRows.List(host.Tree.Root);
        // Climbs from Content through Viewport and scroll to the screen, so the template stays out
        // of the list's own layout.
        var template = DirectoryRows.Template(list.Content!.Parent!.Parent!.Parent!);
        // Lays out the empty screen once, so that work is not charged to the first round.
        host.RunFrame(1 / 60f);

        var clone = new List<double>();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var frame = new List<double>();
        double coldMs = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Finds nothing in round 0.
            foreach (var old in host.Tree.FindActiveWithTag("DirPerfiles")) old.Destroy();
            long t0 = Stopwatch.GetTimestamp();
            DirectoryRows.AddRows(template, list.Content!, rows, firstCode: r * rows);
            long t1 = Stopwatch.GetTimestamp();
            host.RunFrame(1 / 60f);
            long t2 = Stopwatch.GetTimestamp();
            // The first round is reported alone and its frame time dropped, leaving 29 warm
            // samples in each list.
            if (r == 0) coldMs = DirectoryRows.Ms(t1 - t0);
            else
            {
                clone.Add(DirectoryRows.Ms(t1 - t0));
                frame.Add(DirectoryRows.Ms(t2 - t1));
            }
        }
        Console.WriteLine($"clone + fill {rows} rows: first (cold) {coldMs:F2} ms; warm {DirectoryRows.Figures(clone)}");
        Console.WriteLine($"garbage collections meanwhile: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}; {rounds} rounds of destroy + rebuild");
        Console.WriteLine($"the frame after (layout of the new rows + draw list): {DirectoryRows.Figures(frame)}");
    }
}

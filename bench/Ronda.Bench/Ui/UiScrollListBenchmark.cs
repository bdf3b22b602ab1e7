/*
 * Measures scrolling over a list of 5,000 rows, then appending to it. Each pass of the main loop
 * moves the content twice: once to time layout and draw-list building alone, once to time a whole
 * RunFrame. The append loop afterwards reuses the same host and list, so it runs on the tree the
 * scrolling left behind.
 */
using System.Diagnostics;
using Ronda.Platform.Ui;

namespace Ronda.Bench.Ui;

/// <summary>Per-frame layout and draw-list building while scrolling a list of 5,000 directory rows.</summary>
public sealed class UiScrollListBenchmark
{
    public static void Run()
    {
        const int rows = 5000, frames = 2000;
        var host = DirectoryRows.Host();
        var list = DirectoryRows.List(host.Tree.Root);
        var template = DirectoryRows.Template(list.Content!.Parent!.Parent!.Parent!);
        DirectoryRows.AddRows(template, list.Content!, rows);
        // Started after the rows are added, so it covers their first layout and drawing but not
        // the cloning. This frame also gives the content its height, which is printed next.
        var first = Stopwatch.StartNew();
        host.RunFrame(1 / 60f);
        Console.WriteLine($"first frame after adding {rows} rows: {first.Elapsed.TotalMilliseconds:F1} ms; content height {list.Content!.Size.Y:F0} px");

        var layoutAndDraw = new List<double>(frames);
        var whole = new List<double>(frames);
        var drawList = new DrawList();
        float step = 37, offset = 0;
        int commands = 0;
        for (int f = 0; f < frames + 200; f++)
        {
            offset += step;
            // Turns round at either end by undoing the step and taking one back. With a limit of
            // 1000, 990 + 37 = 1027 is too far, so the step becomes -37 and the offset 1027 - 74 =
            // 953.
            if (offset > list.MaxOffset || offset < 0) { step = -step; offset += 2 * step; }
            list.Content!.AnchoredPosition = list.Content.AnchoredPosition with { Y = offset };
            long t0 = Stopwatch.GetTimestamp();
            host.Tree.UpdateLayout();
            host.Tree.BuildDrawList(drawList);
            long t1 = Stopwatch.GetTimestamp();
            if (f >= 200) layoutAndDraw.Add(DirectoryRows.Ms(t1 - t0)); // after warm-up
            commands = drawList.Commands.Count;

            // Moves half a step further, since the layout for the first offset is already done and
            // RunFrame would otherwise be timed on an unmoved list.
            list.Content.AnchoredPosition = list.Content.AnchoredPosition with { Y = offset + step / 2 };
            long t2 = Stopwatch.GetTimestamp();
            host.RunFrame(1 / 60f);
            if (f >= 200) whole.Add(DirectoryRows.Ms(Stopwatch.GetTimestamp() - t2));
        }
        Console.WriteLine($"layout + draw list per scrolled frame ({rows} rows, ~{commands} commands): {DirectoryRows.Figures(layoutAndDraw)}");
        Console.WriteLine($"whole RunFrame per scrolled frame: {DirectoryRows.Figures(whole)}");

        // A paged list appends a page at a time to a long list.
        var page = new List<double>();
        // The list grows from 5,000 to 6,000 rows over these 20 samples, so later pages are
        // measured on a longer list.
        for (int p = 0; p < 20; p++)
        {
            long t0 = Stopwatch.GetTimestamp();
            DirectoryRows.AddRows(template, list.Content!, 50, firstCode: rows + p * 50);
            host.RunFrame(1 / 60f);
            page.Add(DirectoryRows.Ms(Stopwatch.GetTimestamp() - t0));
        }
        Console.WriteLine($"append a page of 50 rows to {rows}+ rows (clone, fill, layout, draw): {DirectoryRows.Figures(page)}");
    }
}

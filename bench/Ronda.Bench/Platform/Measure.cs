/*
 * Runs an operation repeatedly on the calling thread, keeps one sample per call, and picks the
 * median and 99th percentile from the sorted samples.
 */
using System.Diagnostics;

namespace Ronda.Bench.Platform;

/// <summary>Times an operation after a warm-up and reports the median and 99th percentile.</summary>
internal static class Measure
{
    /// <summary>
    /// Needs at least one iteration, since the result indexes into the samples.
    /// </summary>
    public static (double MedianUs, double P99Us) Time(Action operation, int iterations, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) operation();
        var samples = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long start = Stopwatch.GetTimestamp();
            operation();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(samples);
        // With 2000 samples these are the sorted entries 1000 and 1980; with 50 they are 25 and
        // 49.
        return (samples[iterations / 2], samples[Math.Min(iterations - 1, (int)(iterations * 0.99))]);
    }

    public static void Print(string what, (double MedianUs, double P99Us) t, string extra = "") =>
        Console.WriteLine($"{what,-44} median {t.MedianUs,9:F1} us   p99 {t.P99Us,9:F1} us   {extra}");
}

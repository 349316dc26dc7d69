using System.Diagnostics;

namespace Sinkhole.Bench;

/// <summary>Frame-timing helpers for headless benchmarks: per-sample times and allocated bytes.</summary>
public static class Measure
{
    public readonly record struct Result(double MedianMs, double P95Ms, double WorstMs, double MeanMs, double BytesPerSample);

    /// <summary>Runs <paramref name="warmup"/> then <paramref name="samples"/> calls of <paramref name="body"/>.</summary>
    public static Result Run(int warmup, int samples, Action body)
    {
        for (int i = 0; i < warmup; i++) body();
        var times = new double[samples];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long ticks = Stopwatch.GetTimestamp();
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            body();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double total = Stopwatch.GetElapsedTime(ticks).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return new Result(times[samples / 2], times[(int)(samples * 0.95)], times[^1], total / samples, bytes / (double)samples);
    }

    public static void Print(string label, Result r) =>
        Console.WriteLine($"{label}: median {r.MedianMs:F3} ms, p95 {r.P95Ms:F3} ms, worst {r.WorstMs:F3} ms, mean {r.MeanMs:F3} ms, {r.BytesPerSample:F1} B/sample");
}

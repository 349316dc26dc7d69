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

    /// <summary>
    /// Times a baseline and a subject in the same loop, one sample of each per round (which runs first alternates),
    /// so both meet the same machine load; <paramref name="warmup"/> rounds run first.
    /// </summary>
    public static (Result Baseline, Result Subject) Interleaved(int warmup, int samples, Action baseline, Action subject)
    {
        for (int i = 0; i < warmup; i++) { baseline(); subject(); }
        var tb = new double[samples];
        var ts = new double[samples];
        long bytesB = 0, bytesS = 0;
        double totalB = 0, totalS = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (int i = 0; i < samples; i++)
        {
            if ((i & 1) == 0)
            {
                (tb[i], long ab) = Once(baseline); (ts[i], long a) = Once(subject);
                bytesB += ab; bytesS += a;
            }
            else
            {
                (ts[i], long a) = Once(subject); (tb[i], long ab) = Once(baseline);
                bytesB += ab; bytesS += a;
            }
            totalB += tb[i]; totalS += ts[i];
        }
        return (Summarise(tb, totalB, bytesB), Summarise(ts, totalS, bytesS));
    }

    static (double Ms, long Bytes) Once(Action body)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        body();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (ms, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static Result Summarise(double[] times, double total, long bytes)
    {
        int n = times.Length;
        Array.Sort(times);
        return new Result(times[n / 2], times[(int)(n * 0.95)], times[^1], total / n, bytes / (double)n);
    }

    /// <summary>Prints a subject beside its baseline: each one's figures and the ratio of the medians.</summary>
    public static void PrintPair(string baselineLabel, Result baseline, string subjectLabel, Result subject)
    {
        Print("  baseline " + baselineLabel, baseline);
        Print("  subject  " + subjectLabel, subject);
        Console.WriteLine($"  ratio (median): {subject.MedianMs / baseline.MedianMs:F2}x, p95 {subject.P95Ms / baseline.P95Ms:F2}x");
    }

    public static void Print(string label, Result r) =>
        Console.WriteLine($"{label}: median {r.MedianMs:F3} ms, p95 {r.P95Ms:F3} ms, worst {r.WorstMs:F3} ms, mean {r.MeanMs:F3} ms, {r.BytesPerSample:F1} B/sample");
}

using System.Globalization;

namespace Sinkhole.Bench;

/// <summary>Order statistics of a set of frame times (ms).</summary>
public readonly record struct FrameStats(int Count, double Median, double P95, double P99, double Worst, double Mean)
{
    public static FrameStats Of(IEnumerable<double> frameMs)
    {
        double[] t = frameMs.ToArray();
        if (t.Length == 0) return default;
        Array.Sort(t);
        double At(double q) => t[Math.Min(t.Length - 1, (int)(t.Length * q))];
        return new FrameStats(t.Length, At(0.5), At(0.95), At(0.99), t[^1], t.Average());
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"median {Median:F2} ms ({1000 / Math.Max(1e-6, Median):F0} fps), p95 {P95:F2}, p99 {P99:F2}, worst {Worst:F2} ms ({Count} frames)");

    /// <summary>This frame against a baseline: the ratio of medians and of 95th percentiles.</summary>
    public string Ratio(FrameStats baseline) => string.Create(CultureInfo.InvariantCulture,
        $"x{Median / Math.Max(1e-6, baseline.Median):F2} median, x{P95 / Math.Max(1e-6, baseline.P95):F2} p95 of the bare window");

    /// <summary>What the software renderer was allowed to use, for the report's first line.</summary>
    public static string RasteriserThreads()
    {
        string? lp = Environment.GetEnvironmentVariable("LP_NUM_THREADS");
        return string.IsNullOrEmpty(lp)
            ? $"LP_NUM_THREADS not set: llvmpipe takes one thread per core ({Environment.ProcessorCount}); set it so runs compare"
            : $"llvmpipe threads LP_NUM_THREADS={lp} of {Environment.ProcessorCount} cores";
    }
}

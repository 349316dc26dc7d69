/*
 * Fills a headless engine with components whose Update only increments a counter, then divides the
 * median frame time by their number, so the result is the call overhead plus each component's
 * share of the fixed frame cost.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;

namespace Sinkhole.Bench;

/// <summary>Frame overhead of the engine core alone: N behaviours with a frame call, stepped headless.</summary>
public static class CoreBench
{
    sealed class Ticker : Behaviour
    {
        public int Count;
        protected override void Update() => Count++;
    }

    public static int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-core");
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, FirstScene = null });
        host.Boot();
        for (int i = 0; i < n; i++) new GameObject("t" + i).AddComponent<Ticker>();
        var r = Measure.Run(200, 2000, () => host.Step());
        Measure.Print($"core frame, {n} behaviours", r);
        // Milliseconds times 1e6 gives nanoseconds: a 0.5 ms median with 10,000 behaviours prints
        // 50.0 ns.
        Console.WriteLine($"per behaviour per frame: {r.MedianMs * 1e6 / n:F1} ns (median), allocated per frame: {r.BytesPerSample:F1} B");
        return 0;
    }
}

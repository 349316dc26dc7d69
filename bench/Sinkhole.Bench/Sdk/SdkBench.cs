using System.Diagnostics;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Bench;

/// <summary>
/// The SDK core's costs: a bus send with 1, 10 and 100 listeners beside a plain multicast delegate with as many
/// targets, and the UserData save of 100 keys (main-thread cost at the frame end, write latency, bytes written).
/// Options: "bus" (with "1": the one-listener case only) or "userdata" to run one part.
/// </summary>
public static class SdkBench
{
    static int s_hits;
    static void Hit() => s_hits++;
    static void HitData(object _) => s_hits++;

    public static int Run(string[] args)
    {
        bool all = args.Length == 0;
        if (all || args.Contains("bus")) RunBus(args);
        if (all || args.Contains("userdata")) RunUserData();
        return 0;
    }

    static void RunBus(string[] args)
    {
        // "sdk bus 1" runs only the one-listener case.
        int[] sizes = args.Contains("1") ? [1] : [1, 10, 100];
        Console.WriteLine("bus send vs multicast delegate with as many targets (ns per send over 21 interleaved rounds: " +
                          "median, p95, worst; ratio = median of the rounds' ratios; bytes allocated per send)");
        foreach (int n in sizes)
        {
            EngineLoop.Reset();
            SendEveryKnownKey();
            string key = "Bench_Event" + n;
            Action? multicast = null;
            for (int i = 0; i < n; i++)
            {
                Action a = Hit;
                QuorlenSDK.AddListener(key, a);
                QuorlenSDK.AddListener(key, (Action<object>)HitData);
                multicast += a;
            }
            QuorlenSDK.BindSDKEventInvoker(key, out Action? invoker);
            object payload = "data";
            int iterations = 10_000_000 / n;

            Console.WriteLine($"  {n} listener(s):");
            var del = PerOpAgainst(iterations, () => multicast!(), () => QuorlenSDK.SendSDKEvent(key), out var send);
            Print("delegate", del, null);
            Print("send", send, del);
            PerOpAgainst(iterations, () => multicast!(), () => QuorlenSDK.SendSDKEvent(key, payload), out var sendData);
            Print("send with data", sendData, del);
            PerOpAgainst(iterations, () => multicast!(), () => invoker!(), out var inv);
            Print("invoker", inv, del);
            double bytes = BytesPerOp(iterations / 10, () => QuorlenSDK.SendSDKEvent(key));
            double bytesData = BytesPerOp(iterations / 10, () => QuorlenSDK.SendSDKEvent(key, payload));
            Console.WriteLine($"    allocated per send {bytes:F1} B, with data {bytesData:F1} B");
        }

        // A key no one listens to (marked only), and the first send in a fresh bus (cold: entry made, code jitted).
        EngineLoop.Reset();
        long c0 = Stopwatch.GetTimestamp();
        QuorlenSDK.SendSDKEvent("Bench_Cold");
        double cold = Stopwatch.GetElapsedTime(c0).TotalNanoseconds;
        Action nop = () => { };
        Console.WriteLine("  no listener:");
        var empty = PerOpAgainst(10_000_000, nop, () => QuorlenSDK.SendSDKEvent("Bench_Unheard"), out var unheard);
        Print("empty lambda", empty, null);
        Print("send", unheard, empty);
        Console.WriteLine($"  first send of a new key in a fresh bus (cold): {cold:F0} ns");
        EngineLoop.Reset();
    }

    /// <summary>Sends each of the SDK's own event keys once, so the bench key is looked up among as many keys as in
    /// a running game.</summary>
    static void SendEveryKnownKey()
    {
        var pending = new Stack<Type>([typeof(QuorlenEvent)]);
        while (pending.Count > 0)
        {
            var type = pending.Pop();
            foreach (var nested in type.GetNestedTypes()) pending.Push(nested);
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
                if (f.IsLiteral && f.GetRawConstantValue() is string k && !k.EndsWith('_')) QuorlenSDK.SendSDKEvent(k);
        }
    }

    /// <summary>ns per call: median, p95 and worst of the rounds, and the median of the per-round ratios to the
    /// baseline run in the same round.</summary>
    readonly record struct PerOp(double Median, double P95, double Worst, double Ratio);

    static void Print(string label, PerOp r, PerOp? against) =>
        Console.WriteLine($"    {label,-15} median {r.Median,7:F1} ns, p95 {r.P95,7:F1}, worst {r.Worst,7:F1}" +
                          (against is null ? "" : $"  ratio {r.Ratio:F2}x"));

    /// <summary>Times a baseline and a subject in 21 rounds, one block of each per round (which runs first
    /// alternates): returns the baseline's figures, the subject's in <paramref name="subjectResult"/>.</summary>
    static PerOp PerOpAgainst(int iterations, Action baseline, Action subject, out PerOp subjectResult)
    {
        for (int i = 0; i < Math.Min(iterations, 100_000); i++) { baseline(); subject(); }
        const int Rounds = 21;
        var b = new double[Rounds];
        var s = new double[Rounds];
        var ratio = new double[Rounds];
        for (int round = 0; round < Rounds; round++)
        {
            if ((round & 1) == 0) { b[round] = Block(iterations, baseline); s[round] = Block(iterations, subject); }
            else { s[round] = Block(iterations, subject); b[round] = Block(iterations, baseline); }
            ratio[round] = s[round] / b[round];
        }
        Array.Sort(b); Array.Sort(s); Array.Sort(ratio);
        double r = ratio[Rounds / 2];
        subjectResult = new PerOp(s[Rounds / 2], s[(int)(Rounds * 0.95)], s[^1], r);
        return new PerOp(b[Rounds / 2], b[(int)(Rounds * 0.95)], b[^1], 1.0);
    }

    static double Block(int iterations, Action body)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++) body();
        return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / iterations;
    }

    static double BytesPerOp(int iterations, Action body)
    {
        body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
    }

    static void RunUserData()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-sdk");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        EngineLoop.Reset();
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, FirstScene = null });
        QuorlenSDK.Init();
        UserData.Init();
        QuorlenRuntime.Initialize();
        host.Boot();
        host.Step();

        int gen = 0;
        void Change()
        {
            gen++;
            for (int k = 0; k < 100; k++) UserData.Save("key_" + k, k % 3 == 0 ? gen : k % 3 == 1 ? (object)(gen * 0.5) : "value " + gen);
        }

        // Main-thread cost of the frame-end save: the after-frame event with 100 changed keys.
        var frameEnd = new List<double>();
        var latency = new List<double>();
        for (int i = 0; i < 300; i++)
        {
            Change();
            long t0 = Stopwatch.GetTimestamp();
            QuorlenSDK.SendSDKEvent(QuorlenEvent.Kestro.ON_LATE_UPDATE);
            frameEnd.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            UserData.WaitForWriterForTests();
            latency.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        // A forced save (focus loss, pause) blocks until the file is written.
        var forced = new List<double>();
        for (int i = 0; i < 100; i++)
        {
            Change();
            long t0 = Stopwatch.GetTimestamp();
            UserData.ForceSyncSaveData();
            forced.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        // Merging: a frame-end save every frame while writes take longer than a frame.
        int writesBefore = UserData.WriteCount;
        var frames = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            Change();
            long t0 = Stopwatch.GetTimestamp();
            QuorlenSDK.SendSDKEvent(QuorlenEvent.Kestro.ON_LATE_UPDATE);
            frames.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        UserData.WaitForWriterForTests();
        int writes = UserData.WriteCount - writesBefore;

        Console.WriteLine("UserData, 100 keys");
        Console.WriteLine($"  frame-end save on the main thread: median {Median(frameEnd):F1} us, p99 {P(frameEnd, 0.99):F1} us");
        Console.WriteLine($"  request to file written (writer thread): median {Median(latency):F2} ms, p99 {P(latency, 0.99):F2} ms");
        Console.WriteLine($"  forced save (main thread waits): median {Median(forced):F2} ms, p99 {P(forced, 0.99):F2} ms");
        Console.WriteLine($"  bytes written per save: {UserData.LastWriteBytes} B ({new FileInfo(UserData.DataPath).Length} B on disk)");
        Console.WriteLine($"  200 back-to-back frame-end saves: {writes} writes (merged), main thread median {Median(frames):F1} us, worst {frames.Max():F1} us");
    }

    static double Median(List<double> v) => P(v, 0.5);

    static double P(List<double> v, double q)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[Math.Min(s.Length - 1, (int)(s.Length * q))];
    }
}

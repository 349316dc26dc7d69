using System.Diagnostics;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Bench;

/// <summary>
/// The SDK core's costs: a bus send with 1, 10 and 100 listeners beside a plain multicast delegate with as many
/// targets, and the UserData save of 100 keys (main-thread cost at the frame end, write latency, bytes written).
/// Options: "bus" or "userdata" to run one part.
/// </summary>
public static class SdkBench
{
    static int s_hits;
    static void Hit() => s_hits++;
    static void HitData(object _) => s_hits++;

    public static int Run(string[] args)
    {
        bool all = args.Length == 0;
        if (all || args.Contains("bus")) RunBus();
        if (all || args.Contains("userdata")) RunUserData();
        return 0;
    }

    static void RunBus()
    {
        Console.WriteLine("bus send vs multicast delegate (ns per send, bytes allocated per send)");
        foreach (int n in new[] { 1, 10, 100 })
        {
            EngineLoop.Reset();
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
            int iterations = 20_000_000 / n;

            // Each subject is timed in rounds interleaved with the delegate baseline; the ratio is the median of the
            // rounds' ratios.
            var (del, send, sendRatio) = PerOpAgainst(iterations, () => multicast!(), () => QuorlenSDK.SendSDKEvent(key));
            var (_, sendData, dataRatio) = PerOpAgainst(iterations, () => multicast!(), () => QuorlenSDK.SendSDKEvent(key, payload));
            var (_, inv, invRatio) = PerOpAgainst(iterations, () => multicast!(), () => invoker!());
            double bytes = BytesPerOp(iterations / 10, () => QuorlenSDK.SendSDKEvent(key));
            double bytesData = BytesPerOp(iterations / 10, () => QuorlenSDK.SendSDKEvent(key, payload));
            Console.WriteLine($"  {n,3} listeners: delegate {del,8:F1} | send {send,8:F1} ({sendRatio:F2}x) | " +
                $"send with data {sendData,8:F1} ({dataRatio:F2}x) | invoker {inv,8:F1} ({invRatio:F2}x) | " +
                $"alloc {bytes:F1} B, with data {bytesData:F1} B");
        }
        EngineLoop.Reset();
    }

    /// <summary>ns per call of a baseline and a subject, timed in 11 alternating rounds: the medians of each and the
    /// median of the per-round ratios.</summary>
    static (double Baseline, double Subject, double Ratio) PerOpAgainst(int iterations, Action baseline, Action subject)
    {
        for (int i = 0; i < Math.Min(iterations, 100_000); i++) { baseline(); subject(); }
        const int Rounds = 11;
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
        return (b[Rounds / 2], s[Rounds / 2], ratio[Rounds / 2]);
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

/*
 * Measures what capturing log lines costs the main thread of a running match, by comparing three
 * kinds of frames: nobody logging, logging with the console detached, and logging with it
 * attached. Run starts the match, unlocks and opens the console, then plays the three kinds one
 * after another in each round. The local function Step drives and times a single frame, and
 * LogRound keeps calling it while writer threads log. Both share the frameTimes and frameGcs
 * lists, which have to be cleared before each measurement and copied out before the next.
 */
using System.Diagnostics;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.Save;
using Sinkhole.Game.DevTools;
using Sinkhole.Game.DevTools.Extensions;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;

namespace Sinkhole.Bench;

/// <summary>
/// The developer console under a headless match (New York, the player's hole steered along the scripted route)
/// with the logs panel shown: four threads log 100,000 lines in all while the main thread keeps stepping frames.
/// Reports lines per second captured into the buffer, the logging threads' cost per line, and the main thread's
/// frames while it runs beside, in every round, the same logging with the console detached and the match with nobody
/// logging; round 1 is cold.
/// Usage: console [rounds, default 6] [lines, default 100000].
/// </summary>
public static class ConsoleBench
{
    const float FrameTime = 1f / 60f;
    const int Writers = 4;
    /// <summary>
    /// Used twice, hashed in the settings file and plain in the answer to the id request, and the
    /// two must match for the console to open.
    /// </summary>
    const string Id = "5f3c9a2e-7b1d-4e8a-9c6f-2d4b8e1a7c30";

    public static int Run(string[] args)
    {
        // At least two rounds, because the first is left out of the warm figures and they would
        // otherwise have no samples.
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(2, r) : 6;
        int lines = args.Length > 1 && int.TryParse(args[1], out var l) ? Math.Max(Writers, l) : 100_000;
        var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-console", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDir = dir, Seed = 1, FirstScene = null, FrameTime = FrameTime });
            host.Boot();
            SaveFile.Reset();
            ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
            DataCenterManager.Init();
            RandomExtensions.Reseed(7);
            MatchScene.CityOverride = 0;
            SceneManager.Register(4, Sinkhole.Game.Shell.SceneTable.MatchSceneName, MatchScene.Build);
            SceneManager.LoadScene(4);
            host.Step(2);
            var hole = GameManager.Instance?.PlayerHole;
            if (hole is null) { Console.Error.WriteLine("the match did not start"); return 1; }

            var settings = Path.Combine(dir, InGameConsoleAccess.SettingsFileName);
            File.WriteAllText(settings, $"{{\"{InGameConsoleAccess.SettingsKey}\": [\"{Id.Sha256()}\"]}}");
            // The settings source and the id request are replaced before InGameConsoleInit, so
            // that initialisation already finds them.
            InGameConsoleAccess.SettingsFiles = () => [settings];
            // The answer is posted to the main thread instead of being given inside the request,
            // so it arrives while RunUntil below steps the host.
            InGameConsole.AdvertisingIdRequest = answer => { MainThread.Post(() => answer(Id)); return true; };
            InGameConsole.InGameConsoleInit();
            InGameConsoleConfig.StopAfterAnyException = false;
            if (!host.RunUntil(() => InGameConsoleViewManager.View?.CommandsPanel != null, 300)) { Console.Error.WriteLine("no console view"); return 1; }
            // Waits for the scan and then for the finished panel, so that neither runs into the
            // measured frames.
            Game.DevTools.ViewElements.InGameConsoleCommandsPanel.ScanThread?.Join();
            host.RunUntil(() => InGameConsoleViewManager.View!.CommandsPanel!.IsBuilt, 600);
            InGameConsoleViewManager.View!.SetActivePanel(InGameConsoleViewManager.ActivePanelTypes.Logs);
            var console = InGameConsole.Instance!;

            var start = hole.Transform.Position;
            var press = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            // The finger moves within 15 % of the shorter screen side: 108 pixels on a 1280 by 720
            // screen.
            float radius = Math.Min(Screen.Width, Screen.Height) * 0.15f;
            int frame = 0;
            var frameTimes = new List<double>();
            var frameGcs = new List<int>();
            // Steers, steps one frame and returns the bytes this thread allocated. Steering
            // happens before the counters are read, so it is not part of the figures.
            long Step()
            {
                float t = frame * FrameTime;
                var steer = ScriptedMinuteBench.SteerAt(start, hole.Transform.Position, t);
                // The finger goes down once, on the very first frame, and is only moved
                // afterwards; it stays down through all rounds until the release at the end.
                if (frame == 0) host.Scripted.Touch(0, press);
                else host.Scripted.Move(0, press + radius * steer);
                frame++;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                int g0 = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                frameTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Collection counts cover the whole process, so a collection caused by a writer
                // thread is also noted against the frame it fell into.
                frameGcs.Add(GC.CollectionCount(0) - g0);
                return GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            // Two seconds of game time to settle; their times are dropped when the first round
            // clears the list.
            for (int i = 0; i < 120; i++) Step();

            Console.WriteLine($"Console capture in a headless New York match with the logs panel shown: {lines} lines from {Writers} threads per round, capacity {console.MaxTrackedLogCount}");
            var baseAll = new List<double>();
            var logAll = new List<double>();
            var detAll = new List<double>();

            // Four threads log the lines while the main thread keeps stepping; returns the frame times.
            double[] LogRound(out double seconds, out double perLineUs, out long bytes, out int perWriter)
            {
                frameTimes.Clear();
                frameGcs.Clear();
                // The division drops a remainder, so 100,003 lines become 25,000 per writer. The
                // real number is handed back for the rate to be computed from it.
                int each = lines / Writers;
                perWriter = each;
                long total = 0;
                var writerTicks = new long[Writers];
                // Holds the writers until all are started, which keeps thread creation out of
                // their timing and lets them log at the same time.
                using var go = new ManualResetEventSlim();
                var threads = Enumerable.Range(0, Writers).Select(w => new Thread(() =>
                {
                    go.Wait();
                    long t0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < each; i++) Log.Info($"bench writer {w} line {i}");
                    writerTicks[w] = Stopwatch.GetTimestamp() - t0;
                }) { IsBackground = true }).ToList();
                threads.ForEach(t => t.Start());
                var clock = Stopwatch.StartNew();
                go.Set();
                while (threads.Any(t => t.IsAlive) || !console.WaitForAppends(0)) total += Step();
                // Covers the time until the writers have ended and WaitForAppends has returned
                // true, so the rate includes lines still queued when logging stopped. It is
                // rounded up to the end of a frame.
                seconds = clock.Elapsed.TotalSeconds;
                // Each writer fills only its own slot and has ended by now, so no lock is needed.
                // 25,000 lines in 50 ms come to 2 us per line.
                perLineUs = writerTicks.Average() / (double)Stopwatch.Frequency * 1e6 / each;
                bytes = total;
                return frameTimes.ToArray();
            }
            for (int round = 1; round <= rounds; round++)
            {
                // Baseline: the same match, nobody logging.
                frameTimes.Clear();
                long baseBytes = 0;
                for (int i = 0; i < 240; i++) baseBytes += Step();
                var baseline = frameTimes.ToArray();

                // The same logging with the console detached: the cost of the log itself, without the capture.
                console.DeAttachConsole();
                var detached = LogRound(out _, out _, out _, out _);
                // Attached again before the capturing round, which directly follows so that both
                // kinds meet a similar stage of the match.
                console.AttachConsole();
                var logging = LogRound(out double seconds, out double perLineUs, out long logBytes, out int perWriterLines);
                int slow = 0, slowWithGc = 0;
                // frameGcs still belongs to the capturing round here, entry by entry with logging;
                // the next LogRound clears it.
                for (int i = 0; i < logging.Length; i++)
                    if (logging[i] > 2.0) { slow++; if (frameGcs[i] > 0) slowWithGc++; }

                var b = Stats(baseline);
                var d = Stats(detached);
                var g = Stats(logging);
                Console.WriteLine($"round {round}{(round == 1 ? " (cold)" : "")}: {perWriterLines * Writers / seconds,9:F0} lines/s captured in {seconds * 1000:F0} ms " +
                    $"({perLineUs:F2} us per line on a logging thread); {logging.Length} frames while capturing: median {g.Median:F3} ms, p95 {g.P95:F3} ms, worst {g.Worst:F3} ms, " +
                    $"{logBytes / (double)logging.Length:F0} B/frame; {slow} frames over 2 ms, {slowWithGc} of them with a collection");
                Console.WriteLine($"{"",9} same logging, console detached: median {d.Median:F3} ms, p95 {d.P95:F3} ms, worst {d.Worst:F3} ms " +
                    $"| nobody logging: median {b.Median:F3} ms, p95 {b.P95:F3} ms, worst {b.Worst:F3} ms, {baseBytes / (double)baseline.Length:F0} B/frame " +
                    $"| capturing/detached median {g.Median / d.Median:F2}, p95 {g.P95 / d.P95:F2}");
                if (round > 1) detAll.AddRange(detached);
                if (round > 1) { baseAll.AddRange(baseline); logAll.AddRange(logging); }
                // Only a notice on stderr; it does not change the exit code.
                if (InGameConsole.Count != console.MaxTrackedLogCount) Console.Error.WriteLine($"buffer holds {InGameConsole.Count}");
            }
            var wb = Stats(baseAll.ToArray());
            var wl = Stats(logAll.ToArray());
            var wd = Stats(detAll.ToArray());
            Console.WriteLine($"warm rounds together: capturing median {wl.Median:F3} / p95 {wl.P95:F3} / worst {wl.Worst:F3} ms; " +
                $"same logging detached median {wd.Median:F3} / p95 {wd.P95:F3} / worst {wd.Worst:F3} ms; " +
                $"nobody logging median {wb.Median:F3} / p95 {wb.P95:F3} / worst {wb.Worst:F3} ms");
            Console.WriteLine($"longest main-thread frame while logging (all rounds): {Math.Max(wl.Worst, 0):F3} ms warm; pending main-thread actions now {InGameConsole.PendingMainThreadActions}");
            host.Scripted.Release(0);
            return 0;
        }
        finally
        {
            MatchScene.CityOverride = null;
            SaveFile.Reset();
            Log.CloseFile();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its frame order. For 240 times the median is index
    /// 120 and the 95th percentile index 228; an empty array gives zeros.
    /// </summary>
    static (double Median, double P95, double Worst) Stats(double[] times)
    {
        var s = (double[])times.Clone();
        Array.Sort(s);
        return s.Length == 0 ? (0, 0, 0) : (s[s.Length / 2], s[(int)(s.Length * 0.95)], s[^1]);
    }
}

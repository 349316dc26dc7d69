using System.Diagnostics;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.Physics;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;

namespace Sinkhole.Bench;

/// <summary>
/// Match set-up time per city, with the counts of objects, bodies and renderers. Each load is timed in two parts on
/// one clock: the scene build (from the frame that loads the game scene to the game manager's first set-up step) and
/// the set-up (its first step to its last); the game manager's own set-up timer is printed beside the second, so the
/// two can be checked against each other. The first load of each city is reported apart (cold: the first of a
/// process also compiles the code and plans the city layout) from the median of the later ones (warm).
/// Usage: match [runs per city, default 5].
/// </summary>
public static class MatchBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(2, r) : 5;
        Console.WriteLine($"Match set-up, {runs} loads per city: the first (cold) apart, the median of the others (warm)");
        int failures = 0;
        for (int city = 0; city < 4; city++)
        {
            var all = new List<Measurement>();
            for (int i = 0; i < runs; i++)
            {
                var m = Once(city);
                if (m is null) { failures++; continue; }
                all.Add(m.Value);
            }
            if (all.Count < 2) continue;
            var cold = all[0];
            var warm = all.Skip(1).ToList();
            double Median(Func<Measurement, double> f) { var v = warm.Select(f).OrderBy(x => x).ToList(); return v[v.Count / 2]; }
            var c = cold.Counts;
            Console.WriteLine($"{CityBuilder.LayoutOf(city).Name,-20} cold: total {cold.TotalMs,6:F1} ms (scene build {cold.BuildMs,6:F1}, set-up {cold.SetupMs,6:F1}, " +
                $"game manager's timer {cold.ManagerSetupMs,6:F1}); warm median: total {Median(m => m.TotalMs),6:F1} ms (scene build {Median(m => m.BuildMs),6:F1}, " +
                $"set-up {Median(m => m.SetupMs),6:F1}, game manager's timer {Median(m => m.ManagerSetupMs),6:F1}), worst total {warm.Max(m => m.TotalMs),6:F1} ms; " +
                $"{c.Item1} swallowables, {c.Item2} bodies, {c.Item3} renderers, {c.Item4} objects, {cold.Bytes / 1048576.0:F1} MB allocated");
        }
        return failures == 0 ? 0 : 1;
    }

    readonly record struct Measurement(double BuildMs, double SetupMs, double ManagerSetupMs, (int, int, int, int) Counts, long Bytes)
    {
        public double TotalMs => BuildMs + SetupMs;
    }

    static Measurement? Once(int city)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-match", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDir = dir, Seed = 1, FirstScene = null });
            host.Boot();
            SaveFile.Reset();
            ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
            DataCenterManager.Init();
            MatchScene.CityOverride = city;
            SceneManager.Register(4, Sinkhole.Game.Shell.SceneTable.MatchSceneName, MatchScene.Build);

            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            double firstStep = -1, lastStep = -1;
            bool ready = false;
            void OnStep(string s)
            {
                double now = clock.Elapsed.TotalMilliseconds;
                if (firstStep < 0) firstStep = now;
                lastStep = now;
                ready |= s == "GameSceneReady";
            }
            GameManager.SetupStep += OnStep;
            SceneManager.LoadScene(4);
            host.Step();
            GameManager.SetupStep -= OnStep;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!ready || !DataCenterManager.GameSceneReady)
            {
                Console.Error.WriteLine($"city {city}: the scene did not become ready");
                return null;
            }
            var counts = (SpawnSystem.DestroyableSet.Count, GameObject.FindObjectsOfType<Rigidbody>().Length,
                GameObject.FindObjectsOfType<Renderer>().Length, GameObject.FindObjectsOfType<Transform>().Length);
            return new Measurement(firstStep, lastStep - firstStep, GameManager.Instance!.SetupMilliseconds, counts, bytes);
        }
        finally
        {
            MatchScene.CityOverride = null;
            SaveFile.Reset();
            Log.CloseFile();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

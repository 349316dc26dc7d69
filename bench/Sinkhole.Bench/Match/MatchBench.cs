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
/// Match set-up time per city: from the frame that loads the game scene to "GameSceneReady", with the counts of
/// objects, bodies and renderers. Usage: match [runs per city, default 5].
/// </summary>
public static class MatchBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 5;
        Console.WriteLine($"Match set-up, {runs} runs per city (the first run of a process also plans the city layout)");
        int failures = 0;
        for (int city = 0; city < 4; city++)
        {
            var load = new List<double>();
            var setup = new List<double>();
            (int objects, int bodies, int renderers, int gameObjects) counts = default;
            long bytes = 0;
            for (int i = 0; i < runs; i++)
            {
                var m = Once(city);
                if (m is null) { failures++; continue; }
                load.Add(m.Value.LoadMs);
                setup.Add(m.Value.SetupMs);
                counts = m.Value.Counts;
                bytes = m.Value.Bytes;
            }
            if (load.Count == 0) continue;
            load.Sort();
            setup.Sort();
            Console.WriteLine($"{CityBuilder.LayoutOf(city).Name,-20} scene load to ready: median {load[load.Count / 2],6:F1} ms, " +
                $"best {load[0],6:F1} ms, worst {load[^1],6:F1} ms; game manager set-up median {setup[setup.Count / 2],6:F1} ms; " +
                $"{counts.objects} swallowables, {counts.bodies} bodies, {counts.renderers} renderers, {counts.gameObjects} objects, " +
                $"{bytes / 1048576.0:F1} MB allocated");
        }
        return failures == 0 ? 0 : 1;
    }

    readonly record struct Measurement(double LoadMs, double SetupMs, (int, int, int, int) Counts, long Bytes);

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
            double readyAt = -1;
            void OnStep(string s) { if (s == "GameSceneReady") readyAt = clock.Elapsed.TotalMilliseconds; }
            GameManager.SetupStep += OnStep;
            SceneManager.LoadScene(4);
            host.Step();
            GameManager.SetupStep -= OnStep;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (readyAt < 0 || !DataCenterManager.GameSceneReady)
            {
                Console.Error.WriteLine($"city {city}: the scene did not become ready");
                return null;
            }
            var counts = (SpawnSystem.DestroyableSet.Count, GameObject.FindObjectsOfType<Rigidbody>().Length,
                GameObject.FindObjectsOfType<Renderer>().Length, GameObject.FindObjectsOfType<Transform>().Length);
            return new Measurement(readyAt, GameManager.Instance!.SetupMilliseconds, counts, bytes);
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

/*
 * Boots one headless host on an emptied data directory, times repeated loads of the menu scene,
 * then measures frames on the scene the last load left up. Run owns the host and the local step
 * functions, and hands each of them to Measure.Run as the body of a sample. Drag and Tabs share
 * one frame counter that runs on across rounds. Each round must lift the finger and return to the
 * home tab, because the next measurement starts from whatever state the last one left.
 */
using System.Diagnostics;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;

namespace Sinkhole.Bench;

/// <summary>
/// The menu scene headless at its 30 fps step: building the scene (cold first, then warm), and frames of the home tab
/// idle, with the stage dragged, and with tab changes running, interleaved in rounds against the idle frame.
/// </summary>
public static class MenuBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 10;
        var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-menu");
        // Clears what an earlier run saved in this fixed directory, so the scene starts from the
        // same data each time.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        using var host = new HeadlessHost(new HostOptions
        {
            DataDir = dir, Seed = 1, FirstScene = null, FrameTime = 1f / UISceneManager.MenuFrameRate,
            RegisterScenes = () =>
            {
                SceneTable.RegisterAll();
                SceneTable.Set(BuildIndex.Menu, MenuScene.Build);
            },
        });
        host.Boot();
        DataCenterManager.Init();

        var builds = new List<double>();
        // The first of the six loads is reported alone as cold; the other five give the warm
        // median.
        for (int i = 0; i < 6; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            SceneManager.LoadScene(BuildIndex.Menu);
            host.Step();
            builds.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        host.Step(30);
        Console.WriteLine($"menu scene build + first frame: cold {builds[0]:F1} ms, warm median {Median(builds.Skip(1)):F1} ms (of {builds.Count - 1})");

        var controller = UI_MainMenuController.Instance!;
        var centre = new Vector2(640, 360);
        int frame = 0;
        void Idle() => host.Step();
        void Drag()
        {
            // Once in 30 calls the touch is lifted and set down again, which costs a second host
            // step inside that one sample, so it shows in the worst time rather than the median.
            if (frame++ % 30 == 0) { host.Scripted.Release(0); host.Step(); host.Scripted.Touch(0, centre); }
            host.Scripted.Move(0, centre + new Vector2(40f * MathF.Sin(frame * 0.3f), 0));
            host.Step();
        }
        TabType[] tabs = [TabType.SkinsTab, TabType.TrophyRoadTab, TabType.CrownRoadTab, TabType.HomeTab];
        void Tabs()
        {
            // The counter is already incremented when the tab is picked: at 80 it reads 81, and 81
            // / 20 % 4 gives index 0. A round advances it by 160 (70 drags, 90 tab frames), so the
            // 80 timed frames hold the same four changes in each round.
            if (frame++ % 20 == 0) controller.ShowTab(tabs[frame / 20 % tabs.Length]);
            host.Step();
        }

        var all = new Dictionary<string, List<Measure.Result>> { ["idle"] = new(), ["drag"] = new(), ["tabs"] = new() };
        for (int round = 0; round < rounds; round++)
        {
            all["idle"].Add(Measure.Run(10, 60, Idle));
            all["drag"].Add(Measure.Run(10, 60, Drag));
            host.Scripted.Release(0);
            host.Step();
            all["tabs"].Add(Measure.Run(10, 80, Tabs));
            controller.ShowTab(TabType.HomeTab);
            host.Step(20);
        }
        double idle = Median(all["idle"].Select(x => x.MedianMs));
        foreach (var (name, results) in all)
        {
            double med = Median(results.Select(x => x.MedianMs));
            Console.WriteLine($"{name,-5} frame: median {med:F3} ms, p95 {Median(results.Select(x => x.P95Ms)):F3} ms, " +
                              $"worst {results.Max(x => x.WorstMs):F3} ms, {Median(results.Select(x => x.BytesPerSample)):F0} B/frame, " +
                              $"x{med / idle:F2} of idle");
        }
        Console.WriteLine($"budget at {UISceneManager.MenuFrameRate} fps: {1000.0 / UISceneManager.MenuFrameRate:F1} ms");
        return 0;
    }

    static double Median(IEnumerable<double> values)
    {
        // With an even count this takes the upper of the two middle values, index 2 of 4.
        var a = values.OrderBy(v => v).ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;

namespace Sinkhole.Bench;

/// <summary>
/// Frame time of the real windowed match at 1280x720 (run under xvfb-run for software GL): the game boots as the
/// executable does (start-up hooks, loading scene, then the match scene), the consent is pre-seeded, and once the
/// match is ready the player's finger drags along the scripted-minute route. The frame limiter is lifted.
/// Each city runs right after a bare-window baseline (clear, one full-window draw, present) in the same process,
/// the cities interleaved over several runs; per city it reports median, p95, p99 and worst frame, the ratio to the
/// baseline, draw calls, objects drawn and main-thread bytes per frame. Cap llvmpipe's threads (LP_NUM_THREADS)
/// so runs compare; the report states the cap.
/// Usage: windowedmatch [city 0..3 | all] [frames, default 600] [--runs N, default 3] [--profile] [--shots DIR] [--fixed] [--smooth on|both];
/// windowedmatch --diff a.png b.png compares two screenshots; --side a.png b.png x y w h out.png puts a region of
/// both side by side, enlarged.
/// With --shots the frame right after the settle and the last one are saved as DIR/windowed-city-N[-end].png.
/// With --fixed every frame advances 1/60 s whatever it took, so two runs show the same frames (for comparing
/// screenshots before and after a rendering change).
/// </summary>
public static class WindowedMatchBench
{
    const int SettleFrames = 90;

    public static int Run(string[] args)
    {
        bool profile = args.Contains("--profile"), fixedStep = args.Contains("--fixed");
        if (args.Length == 3 && args[0] == "--diff") return ImageDiff.Run(args[1], args[2], Console.Out);
        if (args.Length == 8 && args[0] == "--side")
            return ImageDiff.SideBySide(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture),
                int.Parse(args[5], CultureInfo.InvariantCulture), int.Parse(args[6], CultureInfo.InvariantCulture), args[7]);
        string? shots = null;
        int runs = 3;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out int r)) runs = Math.Max(1, r);
            else if (args[i] == "--smooth" && i + 1 < args.Length) i++;
            else if (!args[i].StartsWith("--", StringComparison.Ordinal)) rest.Add(args[i]);
        }

        int[] cityList = rest.Count > 0 && int.TryParse(rest[0], out var c) && c is >= 0 and <= 3 ? [c] : [0, 1, 2, 3];
        // --smooth on: edge smoothing on; --smooth both: each city without and then with it, side by side.
        string smoothArg = "off";
        int si = Array.IndexOf(args, "--smooth");
        if (si >= 0 && si + 1 < args.Length) smoothArg = args[si + 1];
        bool[] smoothings = smoothArg switch { "on" => [true], "both" => [false, true], _ => [false] };
        // A configuration is city * 2 + (smoothing on ? 1 : 0).
        int[] cities = cityList.SelectMany(k => smoothings.Select(sm => k * 2 + (sm ? 1 : 0))).ToArray();
        int frames = rest.Count > 1 && int.TryParse(rest[1], out var f) ? Math.Max(30, f) : 600;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("windowedmatch needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }

        Console.WriteLine($"Windowed match at {WindowHost.DefaultWidth}x{WindowHost.DefaultHeight}, {frames} frames per city after a {SettleFrames}-frame settle, limiter off, " +
            $"{runs} run(s) with the cities interleaved, each city right after a bare-window baseline of {BareFrames} frames; {FrameStats.RasteriserThreads()}");
        int failures = 0;
        var game = cities.ToDictionary(k => k, _ => new List<FrameStats>());
        var warm = cities.ToDictionary(k => k, _ => new List<double>());
        var bare = cities.ToDictionary(k => k, _ => new List<double>());
        var bytes = cities.ToDictionary(k => k, _ => new List<double>());
        var allocs = cities.ToDictionary(k => k, _ => "");
        for (int run = 0; run < runs; run++)
        {
            foreach (int city in cities)
            {
                FrameStats b = BareWindow.Measure(BareFrames, out double[] bareMs);
                bare[city].AddRange(bareMs);
                var result = Once(city / 2, city % 2 == 1, frames, profile, run == 0 ? shots : null, fixedStep);
                if (result is null)
                {
                    failures++;
                    continue;
                }

                FrameStats g = FrameStats.Of(result.FrameMs);
                game[city].Add(g);
                if (run > 0 || runs == 1) warm[city].AddRange(result.FrameMs);
                bytes[city].Add(result.MedianBytes);
                allocs[city] = result.Allocations;
                Console.WriteLine($"  run {run + 1} {ConfigName(city),-18} {g}; {g.Ratio(b)}");
                Console.WriteLine($"  {"",-24} bare window {b}");
            }
        }

        Console.WriteLine(runs > 1 ? "Per city, the first (cold) run and the later (warm) runs together:" : "Per city:");
        foreach (int city in cities)
        {
            if (game[city].Count == 0) continue;
            FrameStats w = FrameStats.Of(warm[city]), b = FrameStats.Of(bare[city]);
            Console.WriteLine($"{ConfigName(city),-18} warm {w}; {w.Ratio(b)}; median frame allocates {bytes[city].Max():F0} B (last run: {allocs[city]})");
            Console.WriteLine($"{"",-18} cold median {game[city][0].Median:F2} ms, p95 {game[city][0].P95:F2} ms; bare window {b}");
        }

        return failures == 0 ? 0 : 1;
    }

    const int BareFrames = 300;

    static string ConfigName(int config) => CityBuilder.LayoutOf(config / 2).Name + (config % 2 == 1 ? " +smooth" : "");

    sealed record CityResult(double[] FrameMs, double MedianBytes, string Allocations);

    static CityResult? Once(int city, bool smooth, int frames, bool profile, string? shots, bool fixedStep)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-windowed", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Consent already given, so the match starts without the dialog.
        File.WriteAllBytes(Path.Combine(dir, "playerData.bin"), Encoding.Unicode.GetBytes("{\"USER_CONSENT\": true}"));
        FrameProfiler? profiler = profile ? new FrameProfiler() : null;
        using AllocationTypes? types = profile ? new AllocationTypes() : null;
        try
        {
            LaunchOptions.SceneOverride = BuildIndex.Match;
            MatchScene.CityOverride = city;
            WindowHost? opened = null;
            BareWindow.OpenWindow(() => opened = new WindowHost(new HostOptions
            {
                DataDir = dir,
                Seed = 1,
                HookAssemblies = StartupHooks.AppAssemblies(typeof(LaunchOptions).Assembly),
                RegisterScenes = SceneTable.RegisterAll,
                FirstScene = 0,
            }), () => opened!.Dispose());
            using var host = opened!;
            RandomExtensions.Reseed(7); // the shuffle generator outlives a run; restart it so each city's run repeats
            var input = new ScriptedInput();
            Input.Source = input;
            host.Boot();
            RenderSettings.EdgeSmoothing = smooth ? EdgeSmoothing.On : EdgeSmoothing.Off;
            var go = new GameObject("WindowedBenchDriver");
            GameObject.DontDestroyOnLoad(go);
            var driver = go.AddComponent<Driver>();
            driver.Input = input;
            driver.Frames = frames;
            driver.Prepare(frames);
            driver.Profiler = profiler;
            driver.Types = types;
            driver.ShotPath = shots is null ? null : Path.Combine(shots, $"windowed-city-{city}{(smooth ? "-smooth" : "")}.png");
            // The executable's loop, with the limiter off; the loading scene and set-up come first, and the driver
            // quits once it has its frames (the cap only guards against a match that never starts).
            Raylib_cs.Raylib.SetTargetFPS(0);
            var drawer = new CapturingDrawer(host);
            driver.Drawer = drawer;
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            for (int frame = 0; frame < frames + SettleFrames + 3000 && !host.HasQuit; frame++)
            {
                if (Raylib_cs.Raylib.WindowShouldClose()) break;
                Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                double now = clock.Elapsed.TotalSeconds;
                float dt = fixedStep ? 1f / 60f : frame == 0 ? 1f / 60f : (float)(now - last);
                last = now;
                EngineLoop.RunFrame(dt, drawer);
                if (Application.QuitRequested) host.Quit();
            }

            profiler?.Uninstall();

            string name = CityBuilder.LayoutOf(city).Name;
            if (driver.FrameMs.Count < frames)
            {
                Console.Error.WriteLine($"{name}: the match did not run its frames ({driver.FrameMs.Count} of {frames})");
                return null;
            }

            double[] t = driver.FrameMs.ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-18} process CPU {driver.CpuMs / t.Length:F2} ms/frame ({driver.CpuMs / driver.WallMs:F1} cores); " +
                $"draw calls {Median(driver.DrawCalls)}, objects drawn {Median(driver.Objects)} of {driver.Renderers} renderers, " +
                $"batches {Median(driver.Batches)}, shadow casters {Median(driver.Casters)}, triangles {Median(driver.Tris)}, shadow texel {driver.ShadowTexel:F3} units"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {"",-18} render CPU median {MedianD(driver.RenderCpu):F2} ms (collect {driver.Collect / t.Length:F2}, shadow pass {driver.Shadow / t.Length:F2}, " +
                $"scene pass {driver.Scene / t.Length:F2}, blit {driver.Blit / t.Length:F2}), present median {MedianD(driver.Present):F2} ms, drawing (3D, UI, present) median {MedianD(driver.Drawing):F2} ms; main thread {AllocLine(driver.FrameBytes)}; " +
                $"hole level {driver.Level}, moved {driver.Moved:F1} units"));
            if (profiler is null) Console.WriteLine($"  {"",-18} main thread outside the physics solver's step: {AllocLine(driver.OutsideSolver)}");
            profiler?.Print(t.Length, 30);
            types?.Stop();
            types?.Print();
            long[] fb = driver.FrameBytes.ToArray();
            Array.Sort(fb);
            return new CityResult(t, fb.Length == 0 ? 0 : fb[fb.Length / 2], AllocLine(driver.FrameBytes));
        }
        finally
        {
            LaunchOptions.SceneOverride = null;
            MatchScene.CityOverride = null;
            Log.CloseFile();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Bytes per frame frame by frame: how many frames allocate, the median, the worst and the mean.</summary>
    internal static string AllocLine(List<long> perFrame)
    {
        if (perFrame.Count == 0) return "no frames";
        long[] a = perFrame.ToArray();
        Array.Sort(a);
        return string.Create(CultureInfo.InvariantCulture,
            $"{a.Count(b => b > 0)} of {a.Length} frames allocate, median {a[a.Length / 2]} B, worst {a[^1]} B, mean {a.Average():F1} B/frame");
    }

    static int Median(List<int> v)
    {
        if (v.Count == 0) return 0;
        int[] a = v.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }

    static double MedianD(List<double> v)
    {
        if (v.Count == 0) return 0;
        double[] a = v.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }

    /// <summary>The window's draw brackets; saves the finished frame (scene, UI and the immediate-mode pass) on request.</summary>
    sealed class CapturingDrawer(IFrameDrawer inner) : IFrameDrawer
    {
        public string? CapturePath;
        /// <summary>Milliseconds the last frame spent in the window's draw brackets: showing the frame before (the
        /// wait for the rasteriser and the copy to the window) and handing this one over.</summary>
        public double PresentMs;
        /// <summary>Milliseconds from the start of the last frame's drawing to its end (present included).</summary>
        public double DrawMs;
        long _drawStart;

        public void BeginDraw()
        {
            _drawStart = Stopwatch.GetTimestamp();
            inner.BeginDraw();
            PresentMs = Stopwatch.GetElapsedTime(_drawStart).TotalMilliseconds;
        }

        public void EndDraw()
        {
            if (CapturePath is { } path)
            {
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                WindowHost.SaveScreenshot(path);
                CapturePath = null;
            }

            long t0 = Stopwatch.GetTimestamp();
            inner.EndDraw();
            PresentMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            DrawMs = Stopwatch.GetElapsedTime(_drawStart).TotalMilliseconds;
        }
    }

    /// <summary>Bytes allocated inside the physics solver's step (Jitter2's own), taken since the last call.</summary>
    internal sealed class SolverBytes : IFrameProbe
    {
        readonly (string Kind, long Start)[] _stack = new (string, long)[64];
        int _depth;
        long _bytes;

        public void Begin(string kind, object? who)
        {
            if (_depth < _stack.Length) _stack[_depth] = (kind, GC.GetAllocatedBytesForCurrentThread());
            _depth++;
        }

        public void End()
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (_depth == 0 || --_depth >= _stack.Length) return;
            if (_stack[_depth].Kind == "Physics.Solver") _bytes += now - _stack[_depth].Start;
        }

        public long Take()
        {
            long b = _bytes;
            _bytes = 0;
            return b;
        }
    }

    /// <summary>Waits for the match, settles, then steers and records one sample per frame.</summary>
    sealed class Driver : Behaviour
    {
        public ScriptedInput Input = null!;
        public int Frames;
        public FrameProfiler? Profiler;
        public AllocationTypes? Types;
        public string? ShotPath;
        public CapturingDrawer? Drawer;
        // Sized up front (see Prepare) so that recording allocates nothing during the measured frames.
        public List<double> FrameMs = [], RenderCpu = [], Present = [], Drawing = [];
        public List<int> DrawCalls = [], Objects = [], Batches = [], Casters = [], Tris = [];
        public List<long> FrameBytes = [], OutsideSolver = [];
        public readonly SolverBytes Solver = new();

        public void Prepare(int frames)
        {
            FrameMs = new(frames + 1);
            RenderCpu = new(frames + 1);
            Present = new(frames + 1);
            Drawing = new(frames + 1);
            DrawCalls = new(frames + 1);
            Objects = new(frames + 1);
            Batches = new(frames + 1);
            Casters = new(frames + 1);
            Tris = new(frames + 1);
            FrameBytes = new(frames + 1);
            OutsideSolver = new(frames + 1);
        }

        public double Collect, Shadow, Scene, Blit;
        public long Bytes;
        public float ShadowTexel;
        public int Renderers;
        public int Level;
        public float Moved;
        public double CpuMs, WallMs;
        TimeSpan CpuStart, WallStart;
        readonly Stopwatch _clock = Stopwatch.StartNew();
        double _last;
        long _lastBytes;
        int _readyFrames = -1;
        int _sampled;
        Player? _hole;
        Vector3 _start;
        Vector2 _press;
        float _radius;

        protected override void Update()
        {
            double now = _clock.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (_readyFrames < 0)
            {
                _hole = GameManager.Instance?.PlayerHole;
                if (_hole is not null && DataCenterManager.GameSceneReady) _readyFrames = 0;
            }
            else if (_readyFrames < SettleFrames)
            {
                _readyFrames++;
                if (_readyFrames == SettleFrames)
                {
                    if (ShotPath is not null) Drawer!.CapturePath = ShotPath;
                    _start = _hole!.Transform.Position;
                    _press = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
                    _radius = Math.Min(Screen.Width, Screen.Height) * 0.15f;
                    Input.Touch(0, _press);
                    if (Profiler is not null) Profiler.Install();
                    else FrameProbe.Current = Solver;
                    Types?.Start();
                    CpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                    WallStart = _clock.Elapsed;
                }
            }
            else
            {
                if (_sampled > 0)
                {
                    FrameMs.Add(now - _last);
                    RenderCpu.Add(RenderStats.RenderCpuMs);
                    Present.Add(Drawer!.PresentMs + RenderStats.PresentMs);
                    Drawing.Add(Drawer.DrawMs);
                    DrawCalls.Add(RenderStats.DrawCalls);
                    Objects.Add(RenderStats.ObjectsDrawn);
                    Batches.Add(RenderStats.Batches);
                    Casters.Add(RenderStats.ShadowCasters);
                    Tris.Add(RenderStats.Triangles);
                    Collect += RenderStats.CollectMs;
                    Shadow += RenderStats.ShadowPassMs;
                    Scene += RenderStats.ScenePassMs;
                    Blit += RenderStats.BlitMs;
                    ShadowTexel = RenderStats.ShadowTexelSize;
                    Bytes += bytes - _lastBytes;
                    FrameBytes.Add(bytes - _lastBytes);
                    OutsideSolver.Add(bytes - _lastBytes - Solver.Take());
                }

                _sampled++;
                var hole = _hole!;
                if (hole.GameObject.ActiveInHierarchy)
                {
                    var steer = ScriptedMinuteBench.SteerAt(_start, hole.Transform.Position, _sampled / 60f);
                    Input.Move(0, _press + _radius * steer);
                    Level = hole.Progression?.Level ?? Level;
                }

                if (FrameMs.Count >= Frames)
                {
                    CpuMs = (Process.GetCurrentProcess().TotalProcessorTime - CpuStart).TotalMilliseconds;
                    WallMs = (_clock.Elapsed - WallStart).TotalMilliseconds;
                    Renderers = GameObject.FindObjectsOfType<Renderer>().Length;
                    Moved = Vector2.Distance(new(_start.X, _start.Z), new(hole.Transform.Position.X, hole.Transform.Position.Z));
                    if (ShotPath is not null) Drawer!.CapturePath = ShotPath.Replace(".png", "-end.png", StringComparison.Ordinal);
                    Input.Release(0);
                    if (FrameProbe.Current == Solver) FrameProbe.Current = null;
                    Application.Quit();
                }
            }

            _last = now;
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}

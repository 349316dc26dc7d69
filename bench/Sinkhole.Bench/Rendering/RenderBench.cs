/*
 * Times the engine's rendering of a fixed synthetic city and prints the figures to the console.
 * Run reads the options, then for every run and scale measures a bare window and calls RunOnce.
 * RunOnce opens a new host, sets the render settings, has BuildMatchScene fill the scene and lets
 * the host run it. The Driver that BuildMatchScene returns is both the scene's animator and its
 * recorder: its Update collects the samples while the host runs, and RunOnce reads them
 * afterwards. The shadow choice travels from Run to RunOnce through the static _shadows, so it has
 * to be set first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Bench;

/// <summary>
/// Frame time of a match-sized scene in a real 1280x720 window (run under xvfb-run for software GL):
/// a 320x330 city of 1,500 objects, 13 moving holes with ground openings, shadows on, a follow camera.
/// Each render scale runs right after a bare-window baseline (clear, one full-window draw, present), the scales
/// interleaved over several runs; reports median, p95, p99 and worst frame, the ratio to the baseline, draw calls,
/// the render CPU split and bytes allocated per frame. Cap llvmpipe's threads (LP_NUM_THREADS) so runs compare.
/// Options: [frames=600] [scales=1.0,0.7] [screenshot.png] [--runs N, default 3] [--no-shadows].
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        _shadows = !args.Contains("--no-shadows");
        int runs = 3;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // The ++i consumes the value too, so in "--runs 5 300" the 5 is not taken for the
            // frame count. A count below 1 becomes 1, and a trailing --runs without a value leaves
            // the default of 3.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out int r)) runs = Math.Max(1, r);
            else if (!args[i].StartsWith("--", StringComparison.Ordinal)) rest.Add(args[i]);
        }

        // From here args holds only the positional values, so the indexes below hold wherever the
        // flags stood on the command line.
        args = rest.ToArray();
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        // The scales must differ from one another, because they become dictionary keys below and
        // ToDictionary throws on a repeated key.
        float[] scales = args.Length > 1
            ? args[1].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : [1.0f, 0.7f];
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render bench needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }

        string? shot = args.Length > 2 ? args[2] : null;
        Console.WriteLine($"Render bench at 1280x720, {frames} frames per scale, shadows {(_shadows ? "on" : "off")}, {runs} run(s) with the scales interleaved, " +
            $"each after a bare-window baseline; {FrameStats.RasteriserThreads()}");
        var warm = scales.ToDictionary(k => k, _ => new List<double>());
        var bare = scales.ToDictionary(k => k, _ => new List<double>());
        // The first run of each scale is kept apart as the cold figure, so start-up costs such as
        // JIT compilation do not blur the warm one.
        var cold = new Dictionary<float, FrameStats>();
        for (int run = 0; run < runs; run++)
        {
            // Scales are the inner loop: three runs of 1.0 and 0.7 go 1.0, 0.7, 1.0, 0.7, 1.0,
            // 0.7, so a slow drift in machine load touches both rather than one.
            foreach (float scale in scales)
            {
                // b serves this run's ratio only; the raw times are pooled as well for the final
                // summary.
                FrameStats b = BareWindow.Measure(300, out double[] bareMs);
                bare[scale].AddRange(bareMs);
                // Only the first run takes a picture, one per scale: city.png becomes city-1.0.png
                // and city-0.7.png.
                string? path = run > 0 || shot is null ? null : shot.Replace(".png", string.Create(CultureInfo.InvariantCulture, $"-{scale:F1}.png"));
                double[] t = RunOnce(frames, scale, path);
                FrameStats g = FrameStats.Of(t);
                if (run == 0) cold[scale] = g;
                // With several runs the first is left out of the warm pool. With a single run
                // there is nothing else, so the same frames count as both cold and warm.
                if (run > 0 || runs == 1) warm[scale].AddRange(t);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  run {run + 1} scale {scale:F1}: {g}; {g.Ratio(b)}"));
            }
        }

        foreach (float scale in scales)
        {
            // Percentiles are taken over the pooled raw frames, not averaged over per-run
            // percentiles, which would not give a percentile of the whole.
            FrameStats w = FrameStats.Of(warm[scale]), b = FrameStats.Of(bare[scale]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render scale {scale:F1}: warm {w}; {w.Ratio(b)}; cold median {cold[scale].Median:F2} ms, p95 {cold[scale].P95:F2} ms; bare window {b}"));
        }

        return 0;
    }

    private static bool _shadows = true;

    private static double[] RunOnce(int frames, float scale, string? screenshot)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-render");
        using var host = new WindowHost(new HostOptions { DataDir = dir, Seed = 1, FirstScene = null });
        host.Boot();
        Application.TargetFrameRate = 10_000; // uncapped: measure the frame, not the limiter
        // These settings are static and outlive a host, so each call sets them again; otherwise
        // the previous scale would carry over into the next measurement.
        RenderSettings.RenderScale = scale;
        RenderSettings.ShadowResolution = RenderSettings.DefaultShadowResolution;
        RenderSettings.ShadowDistance = _shadows ? 80f : 0f;
        var recorder = BuildMatchScene();
        int warmup = 60;
        // Must be set before the host runs: at the default of 0 the recorder would start sampling
        // on the second Update.
        recorder.Warmup = warmup;
        host.Run(frames + warmup, screenshot);

        double[] t = recorder.FrameMs.ToArray();
        // Draw calls, objects and casters are those of the last recorded frame. The CPU parts are
        // sums divided here by the sample count, hence means beside a median, and bytes per frame
        // is a whole-number division that rounds down.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  scale {scale:F1}: draw calls {recorder.DrawCalls}, objects drawn {recorder.Objects} of {recorder.Total}, shadow casters {recorder.Casters}, " +
            $"render CPU {recorder.RenderCpuMedian:F2} ms median (mean collect {recorder.Collect / t.Length:F2}, shadow pass {recorder.Shadow / t.Length:F2}, scene pass {recorder.Scene / t.Length:F2}, blit {recorder.Blit / t.Length:F2}), allocated {recorder.Bytes / t.Length} B/frame"));
        return t;
    }

    /// <summary>Records wall time per frame and moves the camera and the holes.</summary>
    private sealed class Driver : Behaviour
    {
        public readonly List<double> FrameMs = [];
        public readonly List<double> RenderCpu = [];
        public int Warmup;
        public double Collect, Shadow, Scene, Blit;
        public long Bytes;
        private long _lastBytes;
        public int DrawCalls, Objects, Casters, Total;
        public Transform Camera = null!;
        public Ground Ground = null!;
        public Vector3[] HoleCentres = [];
        public float[] HoleRadii = [];
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _last;
        private int _frame;

        public double RenderCpuMedian
        {
            get
            {
                // Sorts a copy, so the recorded order stays intact. For an even count it takes the
                // upper middle: of 4 samples, index 2.
                double[] a = RenderCpu.ToArray();
                Array.Sort(a);
                return a.Length == 0 ? 0 : a[a.Length / 2];
            }
        }

        protected override void Update()
        {
            double now = _clock.Elapsed.TotalMilliseconds;
            // _frame counts the Updates already finished, so a Warmup of 60 skips 61 calls and
            // records from the 62nd. The strict comparison also skips the first call when Warmup
            // is 0, as _last and _lastBytes hold no earlier reading then.
            if (_frame > Warmup)
            {
                // The sample spans from the start of the previous Update to the start of this one,
                // so it covers the whole frame between them and not just this method.
                FrameMs.Add(now - _last);
                RenderCpu.Add(RenderStats.RenderCpuMs);
                // Counts the allocations of this thread only; work on other threads does not show.
                Bytes += GC.GetAllocatedBytesForCurrentThread() - _lastBytes;
                Collect += RenderStats.CollectMs;
                Shadow += RenderStats.ShadowPassMs;
                Scene += RenderStats.ScenePassMs;
                Blit += RenderStats.BlitMs;
                DrawCalls = RenderStats.DrawCalls;
                Objects = RenderStats.ObjectsDrawn;
                Casters = RenderStats.ShadowCasters;
            }

            _last = now;
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            _frame++;
            // Motion follows the frame count at a nominal 60 per second, not the clock, so a slow
            // and a fast run show the same views frame by frame.
            float t = _frame / 60f;
            // The player's hole drives a slow loop through the middle of the city; the camera follows it.
            var player = new Vector3(150f + 90f * MathF.Cos(t * 0.15f), 0f, 160f + 90f * MathF.Sin(t * 0.15f));
            Camera.Position = player + new Vector3(0f, 34f, -27f);
            Camera.LookAt(player);
            // Openings are added afresh at their new places every frame; without the clear they
            // would pile up and the load would grow.
            Ground.ClearOpenings();
            Ground.AddOpening(player, 4f);
            for (int i = 0; i < HoleCentres.Length; i++)
            {
                // The added i shifts each hole by one radian, so they circle their centres out of
                // step. HoleCentres and HoleRadii are read by the same index and need equal
                // lengths.
                float a = t * 0.3f + i;
                Ground.AddOpening(HoleCentres[i] + new Vector3(MathF.Cos(a) * 6f, 0f, MathF.Sin(a) * 6f), HoleRadii[i]);
            }
        }
    }

    private static Driver BuildMatchScene()
    {
        // The fixed seed makes the scene identical in every run. Positions, yaws, sizes and holes
        // share this one sequence, so an added or reordered draw changes everything placed after
        // it and breaks comparison with earlier results.
        var rng = new Random(1);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 400f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(55f, -35f, 0f);

        var groundGo = new GameObject("Ground");
        // The middle of the area RandomPos draws from, x -10 to 310 and z -10 to 320; the size
        // below is 20 larger in both directions.
        groundGo.Transform.Position = new Vector3(150f, 0f, 155f);
        var ground = groundGo.AddComponent<Ground>();
        ground.Size = new Vector2(340f, 350f);

        // Mesh variants as a city template would make them.
        Mesh[] buildings = Enumerable.Range(0, 4).Select(v =>
        {
            var b = new MeshBuilder();
            // Heights are 6, 10, 14 and 18. The window strips scale with them: at 6 they sit at
            // about 2, 3.7 and 5.4, below the roof slab.
            float h = 6f + v * 4f;
            b.AddBox(new Vector3(0f, h / 2f, 0f), new Vector3(6f, h, 6f), new Color(0.85f - v * 0.1f, 0.8f, 0.7f + v * 0.05f));
            b.AddBox(new Vector3(0f, h + 0.4f, 0f), new Vector3(6.4f, 0.8f, 6.4f), new Color(0.5f, 0.3f, 0.25f));
            for (int w = 0; w < 3; w++) b.AddBox(new Vector3(0f, 2f + w * (h / 3.5f), -3.05f), new Vector3(4f, 1f, 0.1f), new Color(0.3f, 0.5f, 0.7f));
            return b.Build("Building" + v);
        }).ToArray();
        Mesh[] trees = Enumerable.Range(0, 2).Select(v => new MeshBuilder()
            .AddCylinder(Vector3.Zero, 0.25f, 1.5f, new Color(0.45f, 0.3f, 0.15f))
            .AddCone(new Vector3(0f, 1.2f, 0f), 1.3f + v * 0.4f, 3f + v, new Color(0.15f, 0.55f + v * 0.1f, 0.2f))
            .Build("Tree" + v)).ToArray();
        Mesh[] cars = Enumerable.Range(0, 3).Select(v =>
        {
            var b = new MeshBuilder();
            b.AddBox(new Vector3(0f, 0.6f, 0f), new Vector3(1.8f, 0.8f, 4f), Color.White);
            b.AddBox(new Vector3(0f, 1.3f, -0.2f), new Vector3(1.6f, 0.7f, 2f), new Color(0.7f, 0.85f, 1f));
            for (int w = 0; w < 4; w++)
            {
                // w picks the corner: 0 and 1 lie at x -0.9, 2 and 3 at 0.9, while even ones take
                // z -1.3 and odd ones 1.3.
                b.Add(Mesh.Unit(PrimitiveShape.Cylinder), new Vector3(w < 2 ? -0.9f : 0.9f, 0.35f, w % 2 == 0 ? -1.3f : 1.3f),
                    Quat.Euler(0f, 0f, 90f), new Vector3(0.7f, 0.2f, 0.7f), new Color(0.1f, 0.1f, 0.1f));
            }

            return b.Build("Car" + v);
        }).ToArray();
        Mesh person = new MeshBuilder()
            .Add(Mesh.Unit(PrimitiveShape.Capsule), new Vector3(0f, 0.8f, 0f), Quaternion.Identity, new Vector3(0.6f, 0.55f, 0.6f), Color.White)
            .AddSphere(new Vector3(0f, 1.75f, 0f), 0.25f, new Color(1f, 0.8f, 0.65f))
            .Build("Person");
        Mesh[] props = [Mesh.Unit(PrimitiveShape.Box), Mesh.Unit(PrimitiveShape.Cylinder), Mesh.Unit(PrimitiveShape.Sphere)];
        Color[] paints = [Color.Red, new Color(0.2f, 0.4f, 0.9f), new Color(1f, 0.8f, 0.1f), new Color(0.9f, 0.9f, 0.9f), new Color(0.2f, 0.7f, 0.3f)];
        var lit = new Material(ShaderKind.Lit, "City");

        int total = 0;
        // Objects go through here so that total stays right; it ends at 1500 and is the "of"
        // figure in the report.
        void Place(Mesh mesh, Vector3 pos, float yaw, Vector3 scale, Color color)
        {
            var go = new GameObject(mesh.Name);
            go.Transform.Position = pos;
            go.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
            go.Transform.LocalScale = scale;
            go.Layer = 8;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = Primitive.SharedMaterial(color);
            total++;
        }

        Vector3 RandomPos() => new(-10f + rng.NextSingle() * 320f, 0f, -10f + rng.NextSingle() * 330f);
        for (int i = 0; i < 300; i++) Place(buildings[i % 4], RandomPos(), 90f * rng.Next(4), Vector3.One, Color.White);
        for (int i = 0; i < 400; i++) Place(trees[i % 2], RandomPos(), rng.NextSingle() * 360f, Vector3.One * (0.8f + rng.NextSingle() * 0.5f), Color.White);
        for (int i = 0; i < 200; i++) Place(cars[i % 3], RandomPos(), rng.NextSingle() * 360f, Vector3.One, paints[i % paints.Length]);
        for (int i = 0; i < 300; i++) Place(person, RandomPos(), rng.NextSingle() * 360f, Vector3.One, paints[(i + 2) % paints.Length]);
        for (int i = 0; i < 300; i++) Place(props[i % 3], RandomPos() + new Vector3(0f, 0.5f, 0f), rng.NextSingle() * 360f, Vector3.One, paints[i % paints.Length]);
        _ = lit;

        var driver = new GameObject("Driver").AddComponent<Driver>();
        // The references start as null and Update uses them unchecked, so they have to be filled
        // before the host runs.
        driver.Camera = camGo.Transform;
        driver.Ground = ground;
        driver.Total = total;
        // Twelve drifting holes, which with the player's make 13. ToArray draws the positions
        // once; a lazy sequence would draw new ones on each enumeration.
        driver.HoleCentres = Enumerable.Range(0, 12).Select(_ => RandomPos()).ToArray();
        driver.HoleRadii = Enumerable.Range(0, 12).Select(_ => 1.5f + rng.NextSingle() * 4f).ToArray();
        return driver;
    }
}

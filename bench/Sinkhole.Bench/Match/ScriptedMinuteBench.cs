using System.Diagnostics;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;

namespace Sinkhole.Bench;

/// <summary>
/// A scripted minute of a headless match per city: the player's finger (touch 0) presses at the screen centre and
/// drags toward a fixed route around the spawn point (a Lissajous loop), for 60 s of game time at 60 frames per
/// second. Reports simulated seconds per real second, milliseconds per frame and bytes allocated per frame after a
/// short settle. Usage: scriptedminute [city 0..3 | all] [seconds, default 60] [--direct] [--greedy] [--profile]
/// [--still] [--interleave]. With --still the computer holes stand still with their AI off (the baseline);
/// --interleave runs each city with them playing, then still.
/// With --greedy the finger steers at the nearest object the hole can swallow instead of the loop (the growth
/// benchmark's player), so the minute runs at the load of a growing hole that keeps swallowing.
/// With --direct the hole's transform follows the finger's direction at the hole's speed instead (a stand-in for
/// the steering path, to load the swallowing and physics paths when the touch input moves nothing). With --profile
/// the run also reports time and bytes per part of the frame and what the slowest frames spent their time on (the
/// probe itself costs time).
/// </summary>
public static class ScriptedMinuteBench
{
    const int SettleFrames = 120;
    const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        bool direct = args.Contains("--direct"), profile = args.Contains("--profile"), greedy = args.Contains("--greedy");
        bool still = args.Contains("--still"), both = args.Contains("--interleave");
        args = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        int[] cities = args.Length > 0 && int.TryParse(args[0], out var c) && c is >= 0 and <= 3 ? [c] : [0, 1, 2, 3];
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? Math.Max(1f, s) : 60f;
        Console.WriteLine($"Scripted match{(direct ? " (hole moved directly)" : "")}{(greedy ? " (steered at the nearest swallowable object)" : "")}, {seconds:F0} s of game time per city after a {SettleFrames}-frame settle, frame {FrameTime * 1000:F2} ms");
        int failures = 0;
        foreach (int city in cities)
        {
            if (!Once(city, seconds, direct, greedy, profile ? new FrameProfiler() : null, still && !both)) failures++;
            if (both && !Once(city, seconds, direct, greedy, null, true)) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The fixed route, relative to the spawn point: a Lissajous loop about 160 x 140 units across.</summary>
    public static Vector2 RouteAt(float t) =>
        new(80f * MathF.Sin(MathF.Tau * t / 80f), 70f * MathF.Sin(MathF.Tau * t / 57f));

    /// <summary>Screen direction from the hole toward the route's point at <paramref name="t"/> (screen up = world
    /// forward), as a player following the route would drag; zero when the hole is on it.</summary>
    public static Vector2 SteerAt(Vector3 spawn, Vector3 hole, float t)
    {
        var target = new Vector2(spawn.X, spawn.Z) + RouteAt(t);
        var to = target - new Vector2(hole.X, hole.Z);
        float len = to.Length();
        return len < 0.25f ? Vector2.Zero : to / len;
    }

    static bool Once(int city, float seconds, bool direct, bool greedy, FrameProfiler? profiler, bool still = false)
    {
        using var match = new HeadlessMatch("minute", city, FrameTime);
        var host = match.Host;
        var hole = match.Hole;
        if (hole is null) return false;
        if (still) match.StandStill();
        var start = hole.Transform.Position;
        int swallowablesBefore = ActiveSwallowables();

        var press = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        float radius = Math.Min(Screen.Width, Screen.Height) * 0.15f;
        int frame = 0;
        DirectDriver? driver = direct && !greedy ? new GameObject("BenchDriver").AddComponent<DirectDriver>() : null;
        var steering = greedy ? new NearestSteering(hole) : null;
        var finger = greedy ? new FingerSteering(host.Scripted) : null;
        if (driver != null) driver.Hole = hole;
        void Drive()
        {
            float t = frame * FrameTime;
            var steer = SteerAt(start, hole.Transform.Position, t);
            if (finger != null) finger.Apply(steering!.Next(FrameTime));
            else if (driver != null) { driver.Direction = steer; driver.Enabled = true; }
            else if (frame == 0) host.Scripted.Touch(0, press);
            else host.Scripted.Move(0, press + radius * steer);
            frame++;
            profiler?.BeginFrame();
            host.Step();
            profiler?.EndFrame(frame);
        }

        // The settle lets the scene's first frames (starts, the first grid build, JIT) pass before measuring.
        for (int i = 0; i < SettleFrames; i++) host.Step();
        int frames = (int)MathF.Ceiling(seconds / FrameTime);
        int gcs = GC.CollectionCount(0) + 1; // Measure.Run collects once before it starts
        long allThreads = GC.GetTotalAllocatedBytes(precise: true);
        profiler?.Install();
        var clock = Stopwatch.StartNew();
        var r = Measure.Run(0, frames, Drive);
        double wall = clock.Elapsed.TotalSeconds;
        profiler?.Uninstall();
        long allBytes = GC.GetTotalAllocatedBytes(precise: true) - allThreads;
        gcs = GC.CollectionCount(0) - gcs;
        host.Scripted.Release(0);
        host.Step();
        match.StopListening();
        int errors = match.Errors;

        var end = hole.Transform.Position;
        var layout = CityBuilder.LayoutOf(city);
        Console.WriteLine($"{layout.Name + (profiler != null ? " (profiled)" : "") + (still ? " (still)" : ""),-18} {frames * FrameTime / wall,6:F1}x real time; frame median {r.MedianMs:F3} ms, " +
            $"p95 {r.P95Ms:F3} ms, worst {r.WorstMs:F3} ms; {r.BytesPerSample:F0} B/frame (main thread), " +
            $"{allBytes / (double)frames:F0} B/frame (all threads), {gcs} gen0 GCs");
        Console.WriteLine($"{"",-18} hole level {hole.Progression?.Level}, score {hole.Point:F0}{(hole.CurrentDeathState == Player.DeathType.Alive ? "" : " (eaten)")}, " +
            $"{PlayersManager.Instance?.Npcs.Count ?? 0} computer holes left, " +
            $"{swallowablesBefore - ActiveSwallowables()} swallowables gone, moved {Vector2.Distance(new(start.X, start.Z), new(end.X, end.Z)):F1} units" +
            (errors > 0 ? $", {errors} error lines" : ""));
        if (profiler != null)
        {
            var world = Sinkhole.Engine.Physics.PhysicsWorld.Current;
            if (world != null) Console.WriteLine($"  physics: {world.Counts}");
            profiler.Print(frames);
        }
        return errors == 0;
    }

    /// <summary>Moves the hole along a screen direction (x right, y up = world z) at its level speed.</summary>
    sealed class DirectDriver : Behaviour
    {
        public Player? Hole;
        public Vector2 Direction;

        protected override void Awake() => Enabled = false;

        protected override void Update()
        {
            var hole = Hole!;
            if (!hole.GameObject.ActiveInHierarchy || hole.Progression is null) return;
            float step = hole.Progression.GetSpeed() * Time.DeltaTime;
            hole.Transform.Position += new Vector3(Direction.X, 0f, Direction.Y) * step;
        }
    }

    static int ActiveSwallowables()
    {
        int n = 0;
        foreach (var d in SpawnSystem.DestroyableSet.Values) if (d.GameObject.ActiveSelf) n++;
        return n;
    }
}

/*
 * Plays one headless match per city through consecutive stretches: a settle, the measured frames
 * with a light probe, and as many again with PartBytes. RawJitter then copies the solver's bodies
 * into a plain world and steps that for a similar simulated time. The engine reports to whichever
 * probe FrameProbe.Current holds, so Once swaps it between the stretches and clears it before
 * printing. PartBytes turns nested Begin and End calls into the bytes each part allocated itself,
 * and EndFrame must close each frame.
 */
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sinkhole.Engine.Physics;
using Sinkhole.Engine;
using Sinkhole.Game.Content.Cities;

namespace Sinkhole.Bench;

/// <summary>
/// Bytes allocated per frame of a headless match in steady state, frame by frame rather than on average: how many
/// frames allocate at all, the median and worst frame, and per part of the frame (engine phases, systems,
/// behaviours, physics stages) how many of its calls allocated and how much. The player's finger drags along the
/// scripted-minute route. Usage: framealloc [city 0..3 | all] [seconds, default 30].
/// </summary>
public static class FrameAllocBench
{
    const float FrameTime = 1f / 60f;
    /// <summary>
    /// At 60 frames a second this is five seconds of play, left out of the figures so that start-up
    /// allocations do not colour the steady state.
    /// </summary>
    const int SettleFrames = 300;

    public static int Run(string[] args)
    {
        // A number from 0 to 3 selects that city. Anything else, such as "all", "7" or no
        // argument, runs the four of them.
        int[] cities = args.Length > 0 && int.TryParse(args[0], out var c) && c is >= 0 and <= 3 ? [c] : [0, 1, 2, 3];
        // Parsed with the invariant culture, so "2.5" means the same on any machine. Values below
        // one second are raised to 1, which keeps the frame arrays from being empty.
        float seconds = args.Length > 1 && float.TryParse(args[1], CultureInfo.InvariantCulture, out var s) ? Math.Max(1f, s) : 30f;
        Console.WriteLine($"Headless match, bytes per frame on the main thread after a {SettleFrames}-frame settle, {seconds:F0} s per city");
        foreach (int city in cities) Once(city, seconds);
        return 0;
    }

    static void Once(int city, float seconds)
    {
        using var match = new HeadlessMatch("allocs", city, FrameTime);
        var host = match.Host;
        var hole = match.Hole;
        if (hole is null) return;
        var start = hole.Transform.Position;
        var press = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // The finger moves up to a fraction of the shorter screen side away from where it pressed:
        // on a side of 720 pixels the radius is 108.
        float radius = Math.Min(Screen.Width, Screen.Height) * 0.15f;
        host.Scripted.Touch(0, press);
        int frame = 0;
        // Moves the held finger, then runs one frame. The frame counter continues through the
        // settle and both stretches, so the route is followed onward and not restarted.
        void Step()
        {
            host.Scripted.Move(0, press + radius * ScriptedMinuteBench.SteerAt(start, hole.Transform.Position, frame * FrameTime));
            frame++;
            host.Step();
        }

        for (int i = 0; i < SettleFrames; i++) Step();
        // Rounded up, so a part of a frame becomes a whole one; 30 seconds give 1800 frames.
        int frames = (int)MathF.Ceiling(seconds / FrameTime);
        // First the frames alone (the probe's own tables would count), then as many again with the probe.
        var perFrame = new long[frames];
        // The result arrays are created before the loop, so storing a figure adds no bytes to the
        // frame being measured.
        var frameMs = new double[frames];
        // Only the solver's own bytes are told apart here (the probe allocates nothing).
        var outside = new long[frames];
        var solver = new WindowedMatchBench.SolverBytes();
        FrameProbe.Current = solver;
        for (int i = 0; i < frames; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread();
            Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - b;
            // Take has to be called once after each frame, so that the solver bytes it hands over
            // belong to the same frame as the total they are subtracted from.
            outside[i] = perFrame[i] - solver.Take();
            frameMs[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        FrameProbe.Current = null;
        var probe = new PartBytes();
        FrameProbe.Current = probe;
        for (int i = 0; i < frames; i++)
        {
            Step();
            // Called between frames, when the parts have ended, so the strings it builds are
            // charged to none of them.
            probe.EndFrame(i);
        }
        FrameProbe.Current = null;
        // The step count covers the same simulated time: 1800 frames are 30 seconds, about 1500
        // steps of 0.02. The lower bound on the step length prevents a division by zero.
        string raw = RawJitter(PhysicsWorld.Current, (int)(frames * FrameTime / Math.Max(1e-4f, Time.FixedDeltaTime)));
        host.Scripted.Release(0);
        host.Step();
        // A copy is sorted because the list of heaviest frames below still needs the values in
        // frame order.
        long[] sorted = (long[])perFrame.Clone();
        Array.Sort(sorted);
        int allocating = perFrame.Count(b => b > 0);
        // Percentiles are plain indexes into the sorted copy: of 1800 values the median is number
        // 900 and p95 number 1710, counted from 0.
        Console.WriteLine($"{CityBuilder.LayoutOf(city).Name,-18} {frames} frames: {allocating} allocate, median {sorted[frames / 2]} B, p95 {sorted[(int)(frames * 0.95)]} B, " +
            $"worst {sorted[^1]} B, mean {perFrame.Average():F1} B/frame; hole level {hole.Progression?.Level}");
        long[] sortedOutside = (long[])outside.Clone();
        Array.Sort(sortedOutside);
        Console.WriteLine($"  outside the solver's step: {outside.Count(b => b > 0)} allocate, median {sortedOutside[frames / 2]} B, " +
            $"worst {sortedOutside[^1]} B, mean {outside.Average():F1} B/frame");
        // These frame numbers count from the start of the first stretch. Those PartBytes prints
        // count from the start of the second, so equal numbers mean different moments.
        var worst = Enumerable.Range(0, frames).Where(i => perFrame[i] >= 4096).OrderByDescending(i => perFrame[i]).Take(5).Select(i => $"frame {i} {perFrame[i]} B");
        Console.WriteLine("  heaviest frames: " + string.Join(", ", worst));
        double[] ms = (double[])frameMs.Clone();
        Array.Sort(ms);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  frame time median {ms[frames / 2]:F2} ms, p95 {ms[(int)(frames * 0.95)]:F2} ms, worst {ms[^1]:F2} ms"));
        Console.WriteLine("  where, over the next " + frames + " frames (self bytes of each part):");
        probe.Print(frames);
        Console.WriteLine("  " + raw);
    }

    /// <summary>
    /// The match's solver bodies copied, with their shapes, poses, velocities, masses and sleep states, into a
    /// fresh Jitter2 world with the same settings, stepped <paramref name="steps"/> times at the fixed step: what
    /// Jitter2 allocates inside its own step, apart from the engine.
    /// </summary>
    static string RawJitter(PhysicsWorld? source, int steps)
    {
        if (source is null) return "raw Jitter2: no physics world";
        World src = source.Solver, world = new();
        world.SubstepCount = src.SubstepCount;
        world.SolverIterations = src.SolverIterations;
        world.Gravity = src.Gravity;
        world.AllowDeactivation = src.AllowDeactivation;
        world.SolveMode = src.SolveMode;
        int bodies = 0, shapes = 0;
        foreach (RigidBody b in src.RigidBodies)
        {
            // A body without shapes takes no part in collisions, so it is not copied.
            if (b.Shapes.Count == 0) continue;
            RigidBody copy = world.CreateRigidBody();
            foreach (RigidBodyShape shape in b.Shapes)
            {
                if (shape is not ColliderShape cs) continue;
                // The engine's shapes store half sizes while these constructors take full ones:
                // half extents of (0.5, 1, 0.5) become a box of 1 by 2 by 1. A capsule whose
                // segment has no length gets a tiny one instead of zero.
                RigidBodyShape raw = cs.Kind switch
                {
                    ShapeKind.Box => new BoxShape(ColliderShape.J(cs.HalfExtents * 2f)),
                    ShapeKind.Sphere => new SphereShape(cs.Radius),
                    _ => new CapsuleShape(cs.Radius, Math.Max(1e-3f, cs.HalfSegment * 2f)),
                };
                // Jitter2's capsule stands along Y, so axis 1 needs no turn. Axis 0 is reached by
                // a quarter turn about Z, the remaining one by a quarter turn about X. The turn is
                // the right-hand factor, so it applies before the collider's own rotation.
                Quaternion turn = cs.LocalRotation * (cs.Kind != ShapeKind.Capsule || cs.Axis == 1 ? Quaternion.Identity
                    : Quaternion.CreateFromAxisAngle(cs.Axis == 0 ? Vector3.UnitZ : Vector3.UnitX, MathF.PI / 2f));
                JVector at = ColliderShape.J(cs.LocalPosition);
                JMatrix m = JMatrix.CreateFromQuaternion(ColliderShape.JQ(turn));
                // Preserve leaves mass and inertia alone while shapes are added one by one;
                // dynamic bodies get their mass once below, when the shapes are complete.
                copy.AddShape(new TransformedShape(raw, at, m), MassInertiaUpdateMode.Preserve);
                shapes++;
            }

            copy.MotionType = b.MotionType;
            copy.Position = b.Position;
            copy.Orientation = b.Orientation;
            if (b.MotionType == MotionType.Dynamic)
            {
                copy.SetMassInertia(b.Mass);
                copy.Velocity = b.Velocity;
                copy.AngularVelocity = b.AngularVelocity;
            }

            // Set last, so that a body woken by the assignments above still ends up asleep if its
            // source was.
            copy.SetActivationState(b.IsActive);
            bodies++;
        }

        float dt = Time.FixedDeltaTime > 0 ? Time.FixedDeltaTime : 0.02f;
        // Fifty uncounted steps let the fresh world find its contacts and grow its buffers, which
        // would otherwise appear as allocations of the steady state.
        for (int i = 0; i < 50; i++) world.Step(dt, false);
        int allocating = 0;
        long total = 0, worst = 0;
        for (int i = 0; i < steps; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            world.Step(dt, false);
            long d = GC.GetAllocatedBytesForCurrentThread() - b;
            if (d > 0) allocating++;
            total += d;
            worst = Math.Max(worst, d);
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"raw Jitter2, the same {bodies} bodies ({shapes} shapes) stepped {steps} times at {dt * 1000:F0} ms: {allocating} steps allocate, {total / (double)steps:F1} B/step mean, worst {worst} B");
    }

    /// <summary>Self bytes per part and call: how many calls allocated, and the commonest sizes; and the parts of
    /// the heaviest frames.</summary>
    internal sealed class PartBytes : IFrameProbe
    {
        /// <summary>
        /// Totals for one part over the whole run. FrameBytes holds the current frame's share
        /// alone, and its being zero also tells End that the part is not yet in _touched.
        /// </summary>
        sealed class Entry(string name)
        {
            public readonly string Name = name;
            public long Calls, Allocating, Bytes, FrameBytes;
            public readonly Dictionary<long, int> Sizes = [];
        }

        readonly Dictionary<(string, Type?), Entry> _entries = [];
        readonly List<Entry> _touched = new(256);
        /// <summary>
        /// Open parts, innermost last. Child collects the bytes to be left out of a part's own
        /// figure. The array has a fixed size, so pushing does not allocate.
        /// </summary>
        readonly (Entry E, long Bytes, long Child)[] _stack = new (Entry, long, long)[64];
        readonly List<(long Bytes, string Line)> _heavy = [];
        int _depth;

        public void Begin(string kind, object? who)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var key = (kind, who?.GetType());
            if (!_entries.TryGetValue(key, out var e)) _entries[key] = e = new Entry(kind + " " + TypeName(key.Item2));
            long after = GC.GetAllocatedBytesForCurrentThread();
            // The probe's own table entry is nobody's bytes: the enclosing part counts it as a child's.
            if (_depth > 0) _stack[_depth - 1].Child += after - before;
            // The part starts at the reading taken after the lookup, so creating its entry is not
            // charged to it.
            if (_depth < _stack.Length) _stack[_depth++] = (e, after, 0);
        }

        /// <summary>A compiler-made type (closure, iterator) is named by the type that declares it.</summary>
        internal static string TypeName(Type? t)
        {
            if (t is null) return "";
            string name = t.Name;
            // The generated name keeps its angle brackets after a prefix is added, so the loop
            // climbs to the outermost type: a closure class <>c in PartBytes becomes
            // FrameAllocBench.PartBytes.<>c. An ordinary nested type keeps its short name.
            for (var outer = t.DeclaringType; outer is not null && (name.Contains('<') || name.Contains('>')); outer = outer.DeclaringType)
                name = outer.Name + "." + name;
            return name;
        }

        public void End()
        {
            // Read before anything else, so that the bookkeeping below stays out of the part's
            // total.
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (_depth == 0) return;
            var (e, start, child) = _stack[--_depth];
            // A part that starts at 1000 and ends at 1500 with 200 bytes in children has a total
            // of 500 and 300 of its own. The parent is charged the full 500 as a child's, so no
            // byte is counted twice.
            long total = now - start, self = total - child;
            if (_depth > 0) _stack[_depth - 1].Child += total;
            e.Calls++;
            // A call that allocated nothing still counts in Calls, which gives the "x of y calls
            // allocate" figure its base.
            if (self <= 0) return;
            e.Allocating++;
            e.Bytes += self;
            if (e.FrameBytes == 0) _touched.Add(e);
            e.FrameBytes += self;
            e.Sizes[self] = e.Sizes.GetValueOrDefault(self) + 1;
            // As in Begin: the bookkeeping's bytes are not the enclosing part's.
            if (_depth > 0) _stack[_depth - 1].Child += GC.GetAllocatedBytesForCurrentThread() - now;
        }

        /// <summary>Remembers the parts of a frame whose parts allocated 1 KB or more together.</summary>
        public void EndFrame(int frame)
        {
            long sum = 0;
            foreach (var e in _touched) sum += e.FrameBytes;
            if (sum >= 1024)
            {
                string parts = string.Join(", ", _touched.OrderByDescending(e => e.FrameBytes).Take(4).Select(e => $"{e.Name} {e.FrameBytes} B"));
                _heavy.Add((sum, $"frame {frame}: {sum} B: {parts}"));
            }
            // Resetting to zero is what lets End list the part again in the next frame; without
            // it, the part would be missing from _touched.
            foreach (var e in _touched) e.FrameBytes = 0;
            _touched.Clear();
        }

        public void Print(int frames, int top = 25)
        {
            // Sorted by total bytes, then shown per frame: 18000 bytes over 1800 frames print as
            // 10.0. Parts that allocated nothing are left out.
            foreach (var e in _entries.Values.Where(e => e.Bytes > 0).OrderByDescending(e => e.Bytes).Take(top))
            {
                string sizes = string.Join(", ", e.Sizes.OrderByDescending(kv => kv.Value).Take(5).Select(kv => $"{kv.Key} B x{kv.Value}"));
                Console.WriteLine($"  {e.Name,-56} {e.Bytes / (double)frames,8:F1} B/frame; {e.Allocating} of {e.Calls} calls allocate ({sizes})");
            }
            if (_heavy.Count == 0) return;
            Console.WriteLine($"  {_heavy.Count} frames allocate 1 KB or more; the heaviest:");
            foreach (var (_, line) in _heavy.OrderByDescending(h => h.Bytes).Take(6)) Console.WriteLine("    " + line);
        }
    }
}

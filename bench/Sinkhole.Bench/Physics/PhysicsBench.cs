/*
 * Builds the engine's world in BenchWorld, then has RawWorld copy its bodies, so construction
 * order matters: the copy reads colliders, falling bodies and hole orbits that must already exist.
 * Run times one cold step of each world, then lets Measure.Interleaved drive both Step methods and
 * prints the results. BenchWorld.Step adds time and bytes per stage to public totals, which Run
 * clears where the warm-up ends and divides by the number of measured steps. The two worlds share
 * no moving state after set-up; each advances its own hole angles from the same start.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.Physics;
using Sinkhole.Game.Match.Ground;
using JBody = Jitter2.Dynamics.RigidBody;
using P = Sinkhole.Engine.Physics.Physics;
using Rigidbody = Sinkhole.Engine.Physics.Rigidbody;

namespace Sinkhole.Bench;

/// <summary>
/// A match-sized physics world stepped headless: the game's own ground grid (pooled boxes rebuilt every step around
/// 13 moving hole circles), 1,500 resting destroyables, 50 falling ones, 13 hole triggers and one overlap-sphere
/// query per hole per step; beside it, interleaved step by step, the same bodies in a raw Jitter2 world (ground
/// boxes as they stand after set-up, the holes as kinematic spheres that only report overlaps). Reports milliseconds
/// per step of each, the cold first step, our split (grid rebuild, queries, physics step) and bytes per step.
/// Options: "steps=N" (default 1000), "warmup=N" (default 1000: code compiled, every hole once round its orbit), "holes=N" (default 13), "seed=N",
/// "index=tree" (static colliders in the solver's tree instead of the uniform grid).
/// </summary>
public static class PhysicsBench
{
    public static int Run(string[] args)
    {
        // Results are divided by steps, and falling boxes are assigned to holes by a modulo, so
        // both steps and holes are expected to be at least 1.
        int steps = Arg(args, "steps", 1000), warmup = Arg(args, "warmup", 1000), holes = Arg(args, "holes", 13);
        int seed = Arg(args, "seed", 7);
        var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-physics");
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, FirstScene = null, Seed = seed });
        host.Boot();
        bool tree = args.Contains("index=tree");
        // The index is chosen before BenchWorld adds its first collider, so that the whole scene
        // is built under the one setting that the report names.
        PhysicsWorld.DefaultIndex = tree ? StaticIndex.Tree : StaticIndex.Grid;
        var world = new BenchWorld(holes, seed);
        using var raw = new RawWorld(world, seed);
        // The listener exists before the cold steps, so its samples cover those and the warm-up as
        // well as the measured steps, in both worlds.
        using var allocations = args.Contains("alloc") ? new AllocationListener() : null;

        // These are the first steps of either world, so the times include compiling the code they
        // reach and first-time growth of buffers. They are reported apart and kept out of the
        // means.
        double coldOurs = TimeOnce(world.Step), coldRaw = TimeOnce(raw.Step);
        world.ResetCounters();
        int calls = 0, gcs = 0;
        var (baseline, subject) = Measure.Interleaved(warmup, steps, raw.Step, () =>
        {
            // The test uses the count before the increment: with warmup=1000, calls 0 to 999 pass
            // and call 1000, the first measured one, clears the totals before it steps. Dividing
            // by steps later is right only because of this.
            if (calls++ == warmup)
            {
                world.ResetCounters();
                gcs = GC.CollectionCount(0);
            }
            world.Step();
        });
        // The difference spans the interleaved run from the first measured call, so collections
        // caused by the raw world's steps are counted too.
        gcs = GC.CollectionCount(0) - gcs;
        allocations?.Print();
        Console.WriteLine($"physics step, statics in the {(tree ? "solver's tree" : "uniform grid")} ({world.Describe()}); raw world: {raw.Describe()}");
        Console.WriteLine($"  cold first step: ours {coldOurs:F3} ms, raw {coldRaw:F3} ms");
        Measure.PrintPair("raw Jitter2 step", baseline, "our step (grid rebuild + queries + physics step)", subject);
        // The stage totals hold sums over the measured calls, so dividing by steps gives a mean,
        // which is why it is compared with the raw step's mean and not with its median.
        double simulate = world.SimulateMs / steps;
        Console.WriteLine($"  our physics step alone (mean) {simulate:F3} ms = {simulate / baseline.MeanMs:F2}x the raw step (mean {baseline.MeanMs:F3} ms)");
        Console.WriteLine($"  measured steps, mean ms: grid rebuild {world.GridMs / steps:F3}, queries {world.QueryMs / steps:F3}, " +
                          $"physics step {simulate:F3}; bytes per step: grid rebuild {world.GridBytes / (double)steps:F1}, " +
                          $"queries {world.QueryBytes / (double)steps:F1}, physics step {world.SimulateBytes / (double)steps:F1}");
        Console.WriteLine($"  ground boxes in the pool at the end: {GroundCollider.PoolCount}, " +
                          $"trigger calls: {world.TriggerCalls}, overlap results: {world.OverlapResults}, raw overlap pairs: {raw.Overlaps}, " +
                          $"garbage collections while measuring: {gcs}");
        return 0;
    }

    static double TimeOnce(Action body)
    {
        long t0 = Stopwatch.GetTimestamp();
        body();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Samples what allocates (the runtime reports about every 100 KB) for the "alloc" option.</summary>
    sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Maps type name to number of samples. Field initializers run before the base constructor,
        /// which can already report event sources, so the dictionary exists by the time a callback
        /// comes.
        /// </summary>
        readonly Dictionary<string, int> _types = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // The match is on the full event name with its version suffix, so other runtime events
            // that the same subscription delivers are dropped here.
            if (e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            // The field is looked up by name, not by a fixed position. A missing field or a null
            // value is counted under "?" so that the sample is not lost.
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            // Events can arrive on a different thread from the one that prints, so both take the
            // same lock.
            lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
        }

        public void Print()
        {
            lock (_types)
                foreach (var (type, n) in _types.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  allocation samples: {n} x {type}");
        }
    }

    /// <summary>
    /// Returns the first argument that starts with "name=" and whose remainder parses as an
    /// integer: "holes=5" is cut after six characters and gives 5. A value that does not parse is
    /// passed over without a message, and the search goes on before the fallback is used.
    /// </summary>
    static int Arg(string[] args, string name, int fallback)
    {
        foreach (var a in args)
            if (a.StartsWith(name + "=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(name.Length + 1), out int v)) return v;
        return fallback;
    }

    /// <summary>
    /// Sits on each hole and adds to one shared count. Entering and leaving both add one, so a prop
    /// that a hole passes over completely contributes 2.
    /// </summary>
    sealed class Counter : Behaviour
    {
        /// <summary>
        /// Assigned right after the component is added and before the first physics step, which is
        /// what the null-forgiving access in the callbacks relies on.
        /// </summary>
        public BenchWorld? World;
        protected override void OnTriggerEnter(Collider other) => World!.TriggerCalls++;
        protected override void OnTriggerExit(Collider other) => World!.TriggerCalls++;
    }

    internal sealed class BenchWorld
    {
        const int Destroyable = 8, Player = 9, RealGround = 11;
        readonly Transform[] _holes;
        /// <summary>
        /// These arrays run parallel to _holes, one slot per hole. _angle advances with each step,
        /// while _angle0 keeps the starting angle for the raw world to copy.
        /// </summary>
        readonly float[] _angle, _angle0, _speed, _orbit;
        readonly Vector3[] _center;
        readonly List<Rigidbody> _falling = new();
        /// <summary>
        /// Reused by the queries of all holes, so a query needs no array of its own. Its contents
        /// are overwritten by the next hole; only the returned count is kept.
        /// </summary>
        readonly Collider[] _buffer = new Collider[64];
        readonly Random _rng;
        public readonly Grid Grid;
        readonly List<Transform> _targets = new();
        public double GridMs, QueryMs, SimulateMs;
        public long GridBytes, QueryBytes, SimulateBytes;
        /// <summary>
        /// Running totals from the very first step. ResetCounters leaves them alone, so the printed
        /// figures also include the cold step and the warm-up.
        /// </summary>
        public int TriggerCalls, OverlapResults;
        readonly int _resting;

        public BenchWorld(int holes, int seed)
        {
            // One generator feeds the whole set-up in a fixed order, so a seed gives the same
            // layout again. Adding or moving a draw changes everything placed after it.
            _rng = new Random(seed);
            P.IgnoreLayerCollision(Player, RealGround);
            P.IgnoreLayerCollision(Player, Player);
            Grid = new GameObject("Grid").AddComponent<Grid>();
            Grid.maxSubdivisionLevel = 10;
            Grid.Init();
            Grid.SetBorders(new Vector2(-10f, 310f), new Vector2(-10f, 320f), 0f, 0f);
            _holes = new Transform[holes];
            _angle = new float[holes]; _angle0 = new float[holes]; _speed = new float[holes]; _orbit = new float[holes];
            _center = new Vector3[holes];
            for (int i = 0; i < holes; i++)
            {
                var go = new GameObject("Hole" + i) { Layer = Player };
                // The radius r lies from 1.5 up to 4. The transform is scaled by 2r and the
                // collider radius is 0.5, so r = 2.5 gives scale 5 and a world radius of 0.5 * 5 =
                // 2.5. The query in Step and the raw sphere derive their radius from the same
                // scale.
                float r = 1.5f + 2.5f * _rng.NextSingle();
                go.Transform.LocalScale = new Vector3(r * 2, 1, r * 2);
                var trigger = go.AddComponent<SphereCollider>();
                trigger.Radius = 0.5f;
                trigger.IsTrigger = true;
                var rb = go.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                go.AddComponent<Counter>().World = this;
                _holes[i] = go.Transform;
                _center[i] = new Vector3(30 + 260 * _rng.NextSingle(), 0, 30 + 270 * _rng.NextSingle());
                _orbit[i] = 10 + 20 * _rng.NextSingle();
                // A path speed of 8 to 12 units a second divided by the orbit radius gives radians
                // a second: 10 on an orbit of 20 is 0.5, a full turn in about 12.6 seconds.
                _speed[i] = (8f + 4 * _rng.NextSingle()) / _orbit[i];
                _angle[i] = _angle0[i] = 6.283f * _rng.NextSingle();
                _targets.Add(go.Transform);
            }
            for (int i = 0; i < 1500; i++)
            {
                var go = new GameObject("Prop" + i) { Layer = Destroyable };
                var size = new Vector3(0.5f + _rng.NextSingle(), 0.5f + 2 * _rng.NextSingle(), 0.5f + _rng.NextSingle());
                // Half the height plus 0.5 puts the bottom face at y = 0.5 whatever the size: a
                // box 1.5 high has its centre at 1.25.
                go.Transform.Position = new Vector3(-5 + 310 * _rng.NextSingle(), size.Y / 2 + 0.5f, -5 + 320 * _rng.NextSingle());
                go.AddComponent<BoxCollider>().Size = size;
                var rb = go.AddComponent<Rigidbody>();
                // Kinematic and without gravity, the props hold their place when the ground opens
                // below them, so the load stays the same throughout the run.
                rb.IsKinematic = true;
                rb.Constraints = RigidbodyConstraints.FreezeRotation;
                rb.UseGravity = false;
            }
            _resting = 1500;
            for (int i = 0; i < 50; i++)
            {
                var go = new GameObject("Falling" + i) { Layer = Destroyable };
                go.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
                var rb = go.AddComponent<Rigidbody>();
                rb.Interpolation = RigidbodyInterpolation.Extrapolate;
                _falling.Add(rb);
                // Drop reads the centres and orbits of the holes, so this loop has to come after
                // the one that fills them.
                Drop(rb, i);
            }
            // Creates the ground before the first step. RawWorld depends on it, because it copies
            // the ground boxes that exist when it is constructed.
            Grid.GenerateGrid(_targets);
        }

        public IReadOnlyList<Transform> Holes => _holes;
        public IReadOnlyList<Rigidbody> Falling => _falling;
        /// <summary>
        /// RawWorld takes its orbits from these accessors instead of drawing its own, which keeps
        /// the holes of both worlds on the same paths.
        /// </summary>
        public Vector3 HoleCenter(int i) => _center[i];
        public float HoleOrbit(int i) => _orbit[i];
        public float HoleSpeed(int i) => _speed[i];
        public float HoleAngle0(int i) => _angle0[i];

        public void ResetCounters()
        {
            GridMs = QueryMs = SimulateMs = 0;
            GridBytes = QueryBytes = SimulateBytes = 0;
        }

        public string Describe() =>
            $"{_holes.Length} holes, {_resting} resting, {_falling.Count} falling, grid max level {Grid.maxSubdivisionLevel}";

        /// <summary>
        /// Puts a box at a random point of a hole's orbit, 3 to 13 units above its centre, and
        /// clears its motion so that the speed of the last fall is not carried into the next. Boxes
        /// are dealt out in turn: with 13 holes, box 14 belongs to hole 1.
        /// </summary>
        void Drop(Rigidbody rb, int i)
        {
            // Above a hole's path, so some fall through the opened ground.
            int h = i % _holes.Length;
            var c = _center[h];
            float a = 6.283f * _rng.NextSingle();
            rb.Transform.Position = c + new Vector3(MathF.Cos(a) * _orbit[h], 3 + 10 * _rng.NextSingle(), MathF.Sin(a) * _orbit[h]);
            rb.Transform.Rotation = Quaternion.Identity;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }

        /// <summary>
        /// The order is fixed: the holes move, the ground is rebuilt around their new positions,
        /// the queries run, and the solver steps last against that ground. Neighbouring stages
        /// share a timestamp, so no time between them is lost.
        /// </summary>
        public void Step()
        {
            float dt = Time.FixedDeltaTime;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < _holes.Length; i++)
            {
                // Moving the holes falls between t0 and t1, so its small cost is reported as part
                // of the grid rebuild.
                _angle[i] += _speed[i] * dt;
                _holes[i].Position = _center[i] + new Vector3(MathF.Cos(_angle[i]) * _orbit[i], 0, MathF.Sin(_angle[i]) * _orbit[i]);
            }
            Grid.GenerateGrid(_targets);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            int mask = 1 << Destroyable;
            // The sphere reaches one unit beyond the hole's edge: scale 5 gives 2.5 + 1 = 3.5. The
            // mask 1 << 8 limits the hits to the layer of props and falling boxes.
            for (int i = 0; i < _holes.Length; i++)
                OverlapResults += P.OverlapSphereNonAlloc(_holes[i].Position, _holes[i].LocalScale.X * 0.5f + 1f, _buffer, mask);
            // Boxes that fell below y = -20 return to the top, which keeps the number of moving
            // bodies constant. This work is booked under queries.
            for (int i = 0; i < _falling.Count; i++)
                if (_falling[i].Transform.Position.Y < -20) Drop(_falling[i], i);
            long t2 = Stopwatch.GetTimestamp();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            P.Simulate(dt);
            long t3 = Stopwatch.GetTimestamp();
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            // The byte counter belongs to the calling thread, so allocations made on other threads
            // do not show in these sums.
            GridBytes += a1 - a0; QueryBytes += a2 - a1; SimulateBytes += a3 - a2;
            GridMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            QueryMs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            SimulateMs += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
        }
    }

    /// <summary>
    /// The bench world's bodies in a raw Jitter2 world with our solver settings: the ground boxes and resting props as
    /// they stand after set-up (static and kinematic), the falling boxes dynamic and dropped again the same way, the
    /// holes as kinematic spheres on the same orbits whose pairs are only counted (as our triggers report overlaps).
    /// </summary>
    internal sealed class RawWorld : IBroadPhaseFilter, IDisposable
    {
        readonly World _world;
        readonly BenchWorld _ours;
        readonly JBody[] _holes;
        readonly float[] _angle;
        readonly List<JBody> _falling = new();
        /// <summary>
        /// Lets Filter recognise a hole by a set lookup, since it runs for the pairs the broad
        /// phase offers and must be quick.
        /// </summary>
        readonly HashSet<JBody> _holeBodies = new();
        readonly Random _rng;
        int _statics, _kinematic;
        public int Overlaps;

        public RawWorld(BenchWorld ours, int seed)
        {
            _ours = ours;
            // A separate generator with another seed: the falling boxes start where ours do, but
            // later drops land at different points of the orbits.
            _rng = new Random(seed + 1);
            _world = new World { SubstepCount = 1, SolverIterations = (8, 4), AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
            _world.Gravity = new JVector(0f, -9.81f, 0f);
            _world.BroadPhaseFilter = this;
            var falling = new HashSet<Rigidbody>(ours.Falling);
            foreach (var box in GameObject.FindObjectsOfType<BoxCollider>())
            {
                // Disabled boxes are passed over. Falling boxes are left out as well, because they
                // are added below as dynamic bodies and would otherwise be there twice.
                if (!box.Enabled || box.AttachedRigidbody is { } rb && falling.Contains(rb)) continue;
                // The world bounds supply size and centre together. The new body keeps its default
                // orientation, so what is copied is the axis-aligned extent of the box.
                var b = box.Bounds;
                var body = _world.CreateRigidBody();
                body.AddShape(new BoxShape(b.Size.X, b.Size.Y, b.Size.Z));
                body.Position = new JVector(b.Center.X, b.Center.Y, b.Center.Z);
                // A collider without a rigidbody is ground and becomes static; one with a
                // rigidbody is a resting prop and becomes kinematic.
                body.MotionType = box.AttachedRigidbody == null ? MotionType.Static : MotionType.Kinematic;
                if (box.AttachedRigidbody == null) _statics++; else _kinematic++;
            }
            foreach (var f in ours.Falling)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(new BoxShape(0.8f));
                var p = f.Transform.Position;
                body.Position = new JVector(p.X, p.Y, p.Z);
                _falling.Add(body);
            }
            _holes = new JBody[ours.Holes.Count];
            _angle = new float[_holes.Length];
            for (int i = 0; i < _holes.Length; i++)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(new SphereShape(ours.Holes[i].LocalScale.X * 0.5f));
                body.MotionType = MotionType.Kinematic;
                // The angle has to be set before At is called, as At computes the position from
                // it.
                _angle[i] = ours.HoleAngle0(i);
                body.Position = At(i);
                _holes[i] = body;
                _holeBodies.Add(body);
            }
        }

        public string Describe() => $"{_statics} static boxes, {_kinematic} kinematic boxes, {_falling.Count} falling, {_holes.Length} hole spheres";

        JVector At(int i)
        {
            var c = _ours.HoleCenter(i);
            float r = _ours.HoleOrbit(i);
            return new JVector(c.X + MathF.Cos(_angle[i]) * r, 0f, c.Z + MathF.Sin(_angle[i]) * r);
        }

        /// <summary>
        /// Follows BenchWorld.Step without the grid and the queries: the holes advance, fallen
        /// boxes are dropped again, and the solver steps.
        /// </summary>
        public void Step()
        {
            float dt = Time.FixedDeltaTime;
            for (int i = 0; i < _holes.Length; i++)
            {
                var before = At(i);
                _angle[i] += _ours.HoleSpeed(i) * dt;
                var after = At(i);
                _holes[i].Position = after;
                // The velocity is the distance moved divided by the step: 0.2 units in 0.02
                // seconds is 10 units a second. The position is written anew from the angle on
                // each step, so errors do not add up.
                _holes[i].Velocity = (after - before) * (1f / dt);
            }
            for (int i = 0; i < _falling.Count; i++)
            {
                var b = _falling[i];
                if (b.Position.Y >= -20) continue;
                int h = i % _holes.Length;
                var c = _ours.HoleCenter(h);
                float a = 6.283f * _rng.NextSingle(), r = _ours.HoleOrbit(h);
                b.Position = new JVector(c.X + MathF.Cos(a) * r, 3 + 10 * _rng.NextSingle(), c.Z + MathF.Sin(a) * r);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            // The false argument keeps the solver on the calling thread, which is also what lets
            // Filter count with a plain increment.
            _world.Step(dt, false);
        }

        /// <summary>
        /// Returning false discards a pair before contacts are made, so holes push nothing. The
        /// count is of pairs the broad phase offers, ahead of an exact shape test, and a lasting
        /// overlap can count again in later steps, so it is not the same measure as the trigger
        /// calls.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            if (_holeBodies.Contains(a.RigidBody) || _holeBodies.Contains(b.RigidBody))
            {
                Overlaps++;
                return false;
            }
            return true;
        }

        public void Dispose() => _world.Dispose();
    }
}

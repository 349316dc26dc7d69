using System.Diagnostics;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.Physics;
using P = Sinkhole.Engine.Physics.Physics;

namespace Sinkhole.Bench;

/// <summary>
/// A match-sized physics world stepped headless: a ground grid of pooled boxes rebuilt every step around 13
/// moving hole circles, 1,500 resting destroyables, 50 falling ones, 13 hole triggers and one overlap-sphere
/// query per hole per step. Reports milliseconds per physics step (grid rebuild, queries and solver step) and
/// bytes allocated per step.
/// Options: "steps=N" (default 1000), "warmup=N" (default 1000: code compiled, every hole once round its orbit), "holes=N" (default 13), "seed=N",
/// "index=tree" (static colliders in the solver's tree instead of the uniform grid).
/// </summary>
public static class PhysicsBench
{
    public static int Run(string[] args)
    {
        int steps = Arg(args, "steps", 1000), warmup = Arg(args, "warmup", 1000), holes = Arg(args, "holes", 13);
        int seed = Arg(args, "seed", 7);
        var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-physics");
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, FirstScene = null, Seed = seed });
        host.Boot();
        bool tree = args.Contains("index=tree");
        PhysicsWorld.DefaultIndex = tree ? StaticIndex.Tree : StaticIndex.Grid;
        var world = new BenchWorld(holes, seed);
        using var allocations = args.Contains("alloc") ? new AllocationListener() : null;
        int calls = 0, gcs = 0;
        var r = Measure.Run(warmup, steps, () =>
        {
            if (calls++ == warmup)
            {
                world.ResetCounters();
                gcs = GC.CollectionCount(0);
            }
            world.Step();
        });
        gcs = GC.CollectionCount(0) - gcs;
        allocations?.Print();
        Measure.Print($"physics step, statics in the {(tree ? "solver's tree" : "uniform grid")} ({world.Describe()})", r);
        Console.WriteLine($"  measured steps, mean ms: grid rebuild {world.GridMs / steps:F3}, queries {world.QueryMs / steps:F3}, " +
                          $"physics step {world.SimulateMs / steps:F3}; bytes per step: grid rebuild {world.GridBytes / (double)steps:F1}, " +
                          $"queries {world.QueryBytes / (double)steps:F1}, physics step {world.SimulateBytes / (double)steps:F1}");
        Console.WriteLine($"  ground boxes in use at the end: {world.Grid.ActiveBoxes}, boxes made: {world.Grid.BoxesMade}, " +
                          $"trigger calls: {world.TriggerCalls}, overlap results: {world.OverlapResults}, " +
                          $"box switches per step: {world.Grid.Toggles / (double)(warmup + steps + 1):F1}, garbage collections while measuring: {gcs}");
        return 0;
    }

    /// <summary>Samples what allocates (the runtime reports about every 100 KB) for the "alloc" option.</summary>
    sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
    {
        readonly Dictionary<string, int> _types = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
        }

        public void Print()
        {
            lock (_types)
                foreach (var (type, n) in _types.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  allocation samples: {n} x {type}");
        }
    }

    static int Arg(string[] args, string name, int fallback)
    {
        foreach (var a in args)
            if (a.StartsWith(name + "=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(name.Length + 1), out int v)) return v;
        return fallback;
    }

    sealed class Counter : Behaviour
    {
        public BenchWorld? World;
        protected override void OnTriggerEnter(Collider other) => World!.TriggerCalls++;
        protected override void OnTriggerExit(Collider other) => World!.TriggerCalls++;
    }

    internal sealed class BenchWorld
    {
        const int Destroyable = 8, Player = 9, RealGround = 11;
        readonly Transform[] _holes;
        readonly float[] _angle, _speed, _orbit;
        readonly Vector3[] _center;
        readonly List<Rigidbody> _falling = new();
        readonly Collider[] _buffer = new Collider[64];
        readonly Random _rng;
        public readonly BenchGrid Grid;
        public double GridMs, QueryMs, SimulateMs;
        public long GridBytes, QueryBytes, SimulateBytes;
        public int TriggerCalls, OverlapResults;
        readonly int _resting;

        public BenchWorld(int holes, int seed)
        {
            _rng = new Random(seed);
            P.IgnoreLayerCollision(Player, RealGround);
            P.IgnoreLayerCollision(Player, Player);
            Grid = new BenchGrid(-10, -10, 320, 330, 10, 0f);
            _holes = new Transform[holes];
            _angle = new float[holes]; _speed = new float[holes]; _orbit = new float[holes];
            _center = new Vector3[holes];
            for (int i = 0; i < holes; i++)
            {
                var go = new GameObject("Hole" + i) { Layer = Player };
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
                _speed[i] = (8f + 4 * _rng.NextSingle()) / _orbit[i];
                _angle[i] = 6.283f * _rng.NextSingle();
                Grid.Targets.Add(go.Transform);
            }
            for (int i = 0; i < 1500; i++)
            {
                var go = new GameObject("Prop" + i) { Layer = Destroyable };
                var size = new Vector3(0.5f + _rng.NextSingle(), 0.5f + 2 * _rng.NextSingle(), 0.5f + _rng.NextSingle());
                go.Transform.Position = new Vector3(-5 + 310 * _rng.NextSingle(), size.Y / 2 + 0.5f, -5 + 320 * _rng.NextSingle());
                go.AddComponent<BoxCollider>().Size = size;
                var rb = go.AddComponent<Rigidbody>();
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
                Drop(rb, i);
            }
            Grid.Generate();
        }

        public void ResetCounters()
        {
            GridMs = QueryMs = SimulateMs = 0;
            GridBytes = QueryBytes = SimulateBytes = 0;
        }

        public string Describe() =>
            $"{_holes.Length} holes, {_resting} resting, {_falling.Count} falling, grid max level {Grid.MaxLevel}";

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

        public void Step()
        {
            float dt = Time.FixedDeltaTime;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < _holes.Length; i++)
            {
                _angle[i] += _speed[i] * dt;
                _holes[i].Position = _center[i] + new Vector3(MathF.Cos(_angle[i]) * _orbit[i], 0, MathF.Sin(_angle[i]) * _orbit[i]);
            }
            Grid.Generate();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            int mask = 1 << Destroyable;
            for (int i = 0; i < _holes.Length; i++)
                OverlapResults += P.OverlapSphereNonAlloc(_holes[i].Position, _holes[i].LocalScale.X * 0.5f + 1f, _buffer, mask);
            for (int i = 0; i < _falling.Count; i++)
                if (_falling[i].Transform.Position.Y < -20) Drop(_falling[i], i);
            long t2 = Stopwatch.GetTimestamp();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            P.Simulate(dt);
            long t3 = Stopwatch.GetTimestamp();
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            GridBytes += a1 - a0; QueryBytes += a2 - a1; SimulateBytes += a3 - a2;
            GridMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            QueryMs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            SimulateMs += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
        }
    }

    /// <summary>
    /// The ground tiling: a quadtree over the play area, refined along every hole's circle; every cell no circle
    /// touches carries one pooled box, 100 deep with its top at the ground height.
    /// </summary>
    internal sealed class BenchGrid
    {
        enum State { NoChange, Active, Inactive, InactiveForChildren }

        sealed class Cell
        {
            public int Level;
            public float X, Y, W, H;
            public readonly Cell[] Kids = new Cell[4];
            public bool HasKids;
            public BoxCollider? Box;
            public State State;
        }

        public readonly List<Transform> Targets = new();
        public readonly int MaxLevel;
        public int ActiveBoxes, BoxesMade;
        public long Toggles;
        readonly Stack<BoxCollider> _pool = new();
        readonly Stack<Cell>[] _cells;
        readonly Cell _root;
        readonly float _height;
        readonly GameObject _parent = new("GridParent");

        public BenchGrid(float x, float z, float w, float h, int maxLevel, float height)
        {
            MaxLevel = maxLevel;
            _height = height;
            _cells = new Stack<Cell>[maxLevel + 1];
            for (int i = 0; i <= maxLevel; i++)
            {
                // Cells for a whole match up front, so the rebuild allocates nothing.
                int n = i < 4 ? 1 << (2 * i) : 4096;
                _cells[i] = new Stack<Cell>(n);
                for (int k = 0; k < n; k++) _cells[i].Push(new Cell());
            }
            for (int i = 0; i < 2500; i++) _pool.Push(MakeBox());
            _root = NewCell(x, z, w, h, 0);
        }

        BoxCollider MakeBox()
        {
            var go = new GameObject("Box") { Layer = 11 };
            go.Transform.SetParent(_parent.Transform, false);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var box = go.AddComponent<BoxCollider>();
            box.Enabled = false;
            BoxesMade++;
            return box;
        }

        Cell NewCell(float x, float y, float w, float h, int level)
        {
            var c = _cells[level].Count > 0 ? _cells[level].Pop() : new Cell();
            c.Level = level; c.X = x; c.Y = y; c.W = w; c.H = h; c.State = State.NoChange; c.HasKids = false; c.Box = null;
            return c;
        }

        public void Generate()
        {
            foreach (var t in Targets)
            {
                var p = t.Position;
                DisableIntersections(_root, p.X, p.Z, t.LocalScale.X / 2);
            }
            ActivateMeshes(_root);
        }

        void DisableIntersections(Cell c, float px, float py, float r)
        {
            if (c.State == State.InactiveForChildren) return;
            float cx = Math.Clamp(px, c.X, c.X + c.W), cy = Math.Clamp(py, c.Y, c.Y + c.H);
            float dx = px - cx, dy = py - cy;
            if (dx * dx + dy * dy < r * r)
            {
                if (c.State is State.NoChange or State.Active) c.State = State.Inactive;
                DropBox(c);
                if (c.X < px - r || px + r < c.X + c.W || c.Y < py - r || py + r < c.Y + c.H)
                {
                    if (!c.HasKids) Subdivide(c);
                    if (!c.HasKids) return;
                    for (int i = 0; i < 4; i++) DisableIntersections(c.Kids[i], px, py, r);
                }
                else
                {
                    c.State = State.InactiveForChildren;
                    DeactivateChildren(c);
                }
            }
            else if (c.State == State.NoChange) c.State = State.Active;
        }

        void ActivateMeshes(Cell c)
        {
            if (c.State == State.Active)
            {
                if (c.Box == null)
                {
                    var box = _pool.Count > 0 ? _pool.Pop() : MakeBox();
                    var t = box.Transform;
                    t.LocalScale = new Vector3(c.W, c.H, 100);
                    t.Position = new Vector3(c.X + c.W / 2, _height - 49.5f, c.Y + c.H / 2);
                    box.Enabled = true;
                    Toggles++;
                    c.Box = box;
                    ActiveBoxes++;
                }
                DeactivateChildren(c);
            }
            else if (c.HasKids)
                for (int i = 0; i < 4; i++) ActivateMeshes(c.Kids[i]);
            c.State = State.NoChange;
        }

        void DropBox(Cell c)
        {
            if (c.Box == null) return;
            c.Box.Enabled = false;
            Toggles++;
            _pool.Push(c.Box);
            c.Box = null;
            ActiveBoxes--;
        }

        void Subdivide(Cell c)
        {
            if (c.Level >= MaxLevel || c.HasKids) return;
            float w = c.W / 2, h = c.H / 2;
            c.Kids[0] = NewCell(c.X, c.Y, w, h, c.Level + 1);
            c.Kids[1] = NewCell(c.X + w, c.Y, w, h, c.Level + 1);
            c.Kids[2] = NewCell(c.X, c.Y + h, w, h, c.Level + 1);
            c.Kids[3] = NewCell(c.X + w, c.Y + h, w, h, c.Level + 1);
            c.HasKids = true;
        }

        void DeactivateChildren(Cell c)
        {
            if (!c.HasKids) return;
            for (int i = 0; i < 4; i++)
            {
                var child = c.Kids[i];
                if (child.State is State.NoChange or State.Active) child.State = State.Inactive;
                DropBox(child);
                DeactivateChildren(child);
                Free(child);
            }
            c.HasKids = false;
        }

        void Free(Cell c)
        {
            c.State = State.NoChange;
            c.Box = null;
            c.HasKids = false;
            _cells[c.Level].Push(c);
        }
    }
}

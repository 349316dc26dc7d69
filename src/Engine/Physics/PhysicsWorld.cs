using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sinkhole.Engine.Physics;

/// <summary>
/// The physics of the running engine: one solver world stepped once per fixed step, single-threaded.
/// Each step: transforms moved since the last step are copied into the solver, pending forces applied, the solver
/// stepped, free bodies written back to their transforms, then collision and trigger callbacks delivered.
/// Created on first use and dropped by the engine reset.
/// </summary>
internal sealed partial class PhysicsWorld : IEngineSystem, IBroadPhaseFilter
{
    static PhysicsWorld? s_instance;

    public static PhysicsWorld Instance
    {
        get
        {
            if (s_instance == null)
            {
                s_instance = new PhysicsWorld();
                EngineLoop.AddSystem(s_instance);
            }
            return s_instance;
        }
    }

    internal static PhysicsWorld? Current => s_instance;

    public readonly World Solver;
    /// <summary>Shared body at the origin carrying every static collider.</summary>
    readonly JBody _static;
    readonly List<Collider> _colliders = new(4096);
    readonly List<Rigidbody> _bodies = new(1024);
    readonly List<Collider> _triggers = new(64);
    readonly Dictionary<ulong, Collider> _byShapeId = new(4096);

    /// <summary>Static index of worlds created from now on (the bench compares both).</summary>
    internal static StaticIndex DefaultIndex = StaticIndex.Grid;
    internal readonly StaticIndex Index;
    readonly StaticGrid _grid = new();
    /// <summary>Grid statics handed to the solver because a free body is near.</summary>
    readonly List<ColliderShape> _materialized = new(256);

    internal Vector3 Gravity = new(0, -9.81f, 0);
    internal readonly uint[] IgnoreMask = new uint[32];
    internal bool QueriesHitTriggers = true;
    internal int StepCount;

    public int Order => -100;

    PhysicsWorld()
    {
        Index = DefaultIndex;
        Solver = new World();
        Solver.SubstepCount = 1;
        Solver.SolverIterations = (8, 4);
        Solver.Gravity = ColliderShape.J(Gravity);
        Solver.BroadPhaseFilter = this;
        Solver.AllowDeactivation = true;
        // Same inputs, same results, also across processes (contacts are solved in a stable order).
        Solver.SolveMode = SolveMode.Deterministic;
        _static = Solver.CreateRigidBody();
        _static.MotionType = MotionType.Static;
        _static.Tag = this;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    bool _disposed;

    static bool s_warmedUp;

    internal static void WarmUp()
    {
        if (s_warmedUp) return;
        s_warmedUp = true;
        var world = new World { SubstepCount = 1, SolverIterations = (8, 4), AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
        try
        {
            var ground = world.CreateRigidBody();
            ground.AddShape(Scratch(ShapeKind.Box, new Vector3(0, -0.5f, 0), new Vector3(20, 0.5f, 20)), MassInertiaUpdateMode.Preserve);
            ground.MotionType = MotionType.Static;
            var kinds = new[] { ShapeKind.Box, ShapeKind.Sphere, ShapeKind.Capsule, ShapeKind.Box };
            for (int i = 0; i < kinds.Length; i++)
            {
                var body = world.CreateRigidBody();
                body.AddShape(Scratch(kinds[i], Vector3.Zero, new Vector3(0.5f)));
                body.Position = new JVector(i * 1.5f - 2f, 0.45f + i * 0.6f, 0);
                body.Orientation = JQuaternion.CreateRotationZ(0.3f * i);
            }
            for (int i = 0; i < 30; i++) world.Step(1f / 50f, false);
        }
        catch (Exception e) { Log.Warning($"Physics warm-up failed: {e.Message}"); }
        finally { world.Dispose(); }
    }

    static ColliderShape Scratch(ShapeKind kind, Vector3 position, Vector3 halfExtents)
    {
        var shape = new ColliderShape(null!) { Kind = kind, HalfExtents = halfExtents, Radius = 0.5f, HalfSegment = 0.5f };
        shape.SetPose(position, Quaternion.Identity);
        return shape;
    }

    public void Reset()
    {
        if (s_instance == this) s_instance = null;
        _disposed = true;
        _colliders.Clear();
        _bodies.Clear();
        _triggers.Clear();
        _byShapeId.Clear();
        _moved.Clear();
        _free.Clear();
        _kinematicPending.Clear();
        _stepBodies.Clear();
        Solver.Dispose();
    }

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (c._world == this) return;
        c._world = this;
        c._shape ??= new ColliderShape(c);
        c._index = _colliders.Count;
        _colliders.Add(c);
        Link(c.Transform).Colliders.Add(c);
        if (c.IsTrigger) AddTrigger(c);
        Attach(c, c.FindBody());
    }

    internal void RemoveCollider(Collider c)
    {
        if (c._world != this) return;
        if (_disposed) { c._world = null; c._attached = null; c._shape = null; return; }
        Detach(c);
        int i = c._index;
        int last = _colliders.Count - 1;
        if (i >= 0 && i <= last && _colliders[i] == c)
        {
            _colliders[i] = _colliders[last];
            _colliders[i]._index = i;
            _colliders.RemoveAt(last);
        }
        if (c.IsTrigger) RemoveTrigger(c);
        if (c.Transform._physicsLinks is { } links && links.World == this) links.Colliders.Remove(c);
        c._index = -1;
        c._world = null;
        c._serial++;
    }

    void AddTrigger(Collider c)
    {
        // Kept in id order so trigger callbacks come in the same order on every run.
        int i = _triggers.Count;
        while (i > 0 && _triggers[i - 1].InstanceId > c.InstanceId) i--;
        _triggers.Insert(i, c);
        c._overlaps ??= new List<Overlap>(8);
        c._overlaps.Clear();
    }

    void RemoveTrigger(Collider c)
    {
        _triggers.Remove(c);
        c._overlaps?.Clear();
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger) AddTrigger(c);
        else RemoveTrigger(c);
        c._serial++;
        // Contacts of a collider that became a trigger must go: re-add its shape.
        var rb = c._attached;
        Detach(c);
        Attach(c, rb is { _active: true } ? rb : c.FindBody());
    }

    /// <summary>Puts the collider's shape into its body (or the shared static body).</summary>
    void Attach(Collider c, Rigidbody? rb)
    {
        var shape = c._shape!;
        c._attached = rb;
        var t = c.Transform;
        var scale = t.LossyScale;
        c.FillShape(shape, scale);
        c._syncedScale = scale;
        c._syncedVersion = Version(t);
        if (rb != null && rb._body != null)
        {
            ComputeLocalPose(c, rb, out var lp, out var lr);
            shape.SetPose(lp, lr);
            rb._body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb._colliders.Add(c);
            UpdateMass(rb);
            rb.RefreshMaterial();
        }
        else
        {
            c.ComputeWorldPose(out var p, out var r);
            shape.SetPose(p, r);
            if (Index == StaticIndex.Grid)
            {
                shape.RefreshStaticBox();
                _grid.Insert(shape);
                return;
            }
            _static.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        _byShapeId[shape.ShapeId] = c;
    }

    void Detach(Collider c)
    {
        var shape = c._shape;
        if (shape == null) return;
        if (shape.InGrid)
        {
            if (shape.InSolver) Dematerialize(shape, wake: true);
            _grid.Remove(shape);
            c._attached = null;
            return;
        }
        if (shape.RigidBody == null) return;
        var body = shape.RigidBody;
        if (body == _static) WakeAround(shape.WorldBoundingBox);
        body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        _byShapeId.Remove(shape.ShapeId);
        if (c._attached != null)
        {
            c._attached._colliders.Remove(c);
            UpdateMass(c._attached);
            c._attached.RefreshMaterial();
        }
        c._attached = null;
    }

    static void ComputeLocalPose(Collider c, Rigidbody rb, out Vector3 position, out Quaternion rotation)
    {
        var bt = rb.Transform;
        if (c.Transform == bt)
        {
            position = c.LocalCenter * bt.LossyScale;
            rotation = Quaternion.Identity;
            return;
        }
        c.ComputeWorldPose(out var wp, out var wr);
        var inv = Quaternion.Conjugate(bt.Rotation);
        position = Vector3.Transform(wp - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * wr);
    }

    readonly List<Collider> _bodyColliders = new(16);

    internal void AddBody(Rigidbody rb)
    {
        if (rb._active && rb._world == this) return;
        if (rb._world != this) { rb._body = null; rb._colliders.Clear(); }
        rb._world = this;
        rb._active = true;
        var t = rb.Transform;
        if (rb._body == null)
        {
            var body = Solver.CreateRigidBody();
            body.Tag = rb;
            rb.ConfigureNewBody(body);
            body.BeginCollide += _onBegin;
            body.EndCollide += _onEnd;
        }
        var b = rb._body!;
        b.Position = ColliderShape.J(t.Position);
        b.Orientation = ColliderShape.JQ(t.Rotation);
        rb._syncedVersion = Version(t);
        rb._prevPosition = rb._currPosition = t.Position;
        rb._prevRotation = rb._currRotation = t.Rotation;
        ApplyMotionType(rb);
        rb.RestoreVelocity();
        rb._index = _bodies.Count;
        _bodies.Add(rb);
        _freeDirty = true;
        Link(t).Body = rb;
        if (rb.Interpolation != RigidbodyInterpolation.None) _interpolated++;
        // Colliders below it that were static (or on a parent body) now move with it.
        var below = _bodyColliders;
        rb.GameObject.GetComponentsInChildren(below);
        for (int i = 0; i < below.Count; i++)
        {
            var c = below[i];
            if (c._world == this && c.FindBody() == rb && c._attached != rb)
            {
                Detach(c);
                Attach(c, rb);
            }
        }
        below.Clear();
        UpdateMass(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb._active || rb._world != this) return;
        if (_disposed) { rb._active = false; rb._world = null; rb._body = null; rb._colliders.Clear(); return; }
        rb._active = false;
        rb.StoreVelocity();
        int i = rb._index, last = _bodies.Count - 1;
        if (i >= 0 && i <= last && _bodies[i] == rb)
        {
            _bodies[i] = _bodies[last];
            _bodies[i]._index = i;
            _bodies.RemoveAt(last);
        }
        rb._index = -1;
        _freeDirty = true;
        if (rb.Transform._physicsLinks is { } links && links.World == this && links.Body == rb) links.Body = null;
        if (rb.Interpolation != RigidbodyInterpolation.None) _interpolated--;
        // Colliders still in the world fall back to static (or a parent body).
        for (int k = rb._colliders.Count - 1; k >= 0; k--)
        {
            var c = rb._colliders[k];
            Detach(c);
            Attach(c, c.FindBody());
        }
        var b = rb._body!;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.MotionType = MotionType.Static;
        rb._hasPending = false;
        rb._pendingLinear = rb._pendingAngular = Vector3.Zero;
    }

    internal void DestroyBody(Rigidbody rb)
    {
        if (rb._body == null || rb._world != this) return;
        if (_disposed) { rb._body = null; rb._world = null; return; }
        rb._body.BeginCollide -= _onBegin;
        rb._body.EndCollide -= _onEnd;
        Solver.Remove(rb._body);
        rb._body = null;
        rb._world = null;
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        _freeDirty = true;
        var b = rb._body;
        if (b == null || !rb._active) return;
        if (rb.IsKinematic && (rb._hasPending || rb._movePending || rb._rotatePending)) NoteKinematicPending(rb);
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        rb.ApplyConstraints();
        UpdateMass(rb);
        b.SetActivationState(true);
    }

    internal void UpdateMass(Rigidbody rb)
    {
        var b = rb._body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        if (b.Shapes.Count == 0)
        {
            var inertia = new JSymmetricMatrix(rb.Mass, 0, 0, rb.Mass, 0, rb.Mass);
            b.SetMassInertia(inertia, rb.Mass, false);
        }
        else b.SetMassInertia(rb.Mass);
    }

    /// <summary>The collider's object changed layer.</summary>
    internal void OnLayerChanged(Collider c)
    {
        if (c._world == this && c._shape is { InGrid: true } shape) _grid.OnLayerChanged(shape);
    }

    internal void OnGeometryChanged(Collider c)
    {
        if (c._world != this) return;
        SyncCollider(c, force: true);
    }

    /// <summary>Copies a body's transform into the solver now.</summary>
    internal void SyncBody(Rigidbody rb)
    {
        if (!rb._active || rb._body == null) return;
        var t = rb.Transform;
        var b = rb._body;
        var p = t.Position;
        var q = t.Rotation;
        if (b.MotionType == MotionType.Kinematic) PlaceKinematic(b, p, q);
        else
        {
            b.Position = ColliderShape.J(p);
            b.Orientation = ColliderShape.JQ(q);
        }
        rb._syncedVersion = Version(t);
        rb._prevPosition = rb._currPosition = p;
        rb._prevRotation = rb._currRotation = q;
        foreach (var c in rb._colliders) SyncCollider(c, force: false);
    }

    /// <summary>
    /// Puts a kinematic body at a pose set by hand: what the solver does when its position or orientation is set
    /// (drop cached contact points, re-place the shapes in the broad phase, wake the body), done once for both and
    /// not at all for an unchanged pose. A shape still inside the box the broad phase holds for it stays where it
    /// is in the tree; one that left it goes back in with room for ten more moves of the same length.
    /// </summary>
    void PlaceKinematic(JBody b, Vector3 p, Quaternion q)
    {
        ref var data = ref b.Data;
        var from = ColliderShape.V(data.Position);
        if (from == p && ColliderShape.Q(data.Orientation) == q) return;
        data.Position = ColliderShape.J(p);
        data.Orientation = ColliderShape.JQ(q);
        b.ClearContactCache();
        float margin = Math.Clamp(Vector3.Distance(from, p) * KinematicTreeSteps, MinTreeMargin, MaxTreeMargin);
        var tree = Solver.DynamicTree;
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(0);
            var box = shape.WorldBoundingBox;
            if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(in box)) continue;
            if (shape is ColliderShape cs)
            {
                cs.TreeMargin = margin;
                try { tree.Update(cs); }
                finally { cs.TreeMargin = 0; }
                cs.UpdateWorldBoundingBox(0);
            }
            else tree.Update(shape);
        }
        b.SetActivationState(true);
    }

    /// <summary>Moves of the last length a hand-placed kinematic shape may make before the tree re-inserts it.</summary>
    const float KinematicTreeSteps = 10f;
    const float MinTreeMargin = 0.05f, MaxTreeMargin = 2f;

    /// <summary>Brings a collider's shape up to date with its transform and geometry.</summary>
    void SyncCollider(Collider c, bool force)
    {
        var t = c.Transform;
        int version = t.ChangeVersion;
        if (!force && version == c._syncedVersion) return;
        var shape = c._shape!;
        var scale = t.LossyScale;
        c._syncedVersion = Version(t);
        var rb = c._attached;
        if (rb != null)
        {
            bool geometry = force || scale != c._syncedScale;
            if (geometry) c.FillShape(shape, scale);
            c._syncedScale = scale;
            ComputeLocalPose(c, rb, out var lp, out var lr);
            if (!geometry && lp == shape.LocalPosition && lr == shape.LocalRotation) return;
            shape.SetPose(lp, lr);
            UpdateShapeBox(shape);
            if (geometry) UpdateMass(rb);
        }
        else if (shape.InGrid)
        {
            var oldBox = shape.StaticBox;
            if (force || scale != c._syncedScale) c.FillShape(shape, scale);
            c._syncedScale = scale;
            c.ComputeWorldPose(out var p, out var r);
            shape.SetPose(p, r);
            shape.RefreshStaticBox();
            _grid.Update(shape);
            if (shape.InSolver)
            {
                UpdateShapeBox(shape);
                ReleaseAround(shape, oldBox);
            }
        }
        else
        {
            var oldBox = shape.WorldBoundingBox;
            if (force || scale != c._syncedScale) c.FillShape(shape, scale);
            c._syncedScale = scale;
            c.ComputeWorldPose(out var p, out var r);
            shape.SetPose(p, r);
            UpdateShapeBox(shape);
            ReleaseAround(shape, oldBox);
        }
    }

    /// <summary>
    /// The transform's change version with its world pose made current: a transform bumps its version only
    /// when it goes from clean to dirty, so one left dirty would hide the next change.
    /// </summary>
    static int Version(Transform t)
    {
        _ = t.Position;
        return t.ChangeVersion;
    }

    void UpdateShapeBox(ColliderShape shape)
    {
        shape.UpdateWorldBoundingBox(0);
        Solver.DynamicTree.Update(shape);
    }

    // ---- the step ----

    public void FixedStep() => Simulate(Time.FixedDeltaTime);

    // Taken at the next step, once what was loaded with it has been filed.
    int _reserveStatics;

    internal void PrepareStaticArea(Vector3 min, Vector3 max)
    {
        if (Index == StaticIndex.Grid) _grid.PrepareArea(min.X, min.Z, max.X, max.Z);
    }

    internal void ReserveMovingStatics(int count)
    {
        _reserveStatics = Math.Max(_reserveStatics, count);
        // Each may move in a step, and go to the solver near a free body.
        _moved.EnsureCapacity(_moved.Count + count);
        _materialized.EnsureCapacity(_materialized.Count + count);
        _byShapeId.EnsureCapacity(_byShapeId.Count + count);
        _colliders.EnsureCapacity(_colliders.Count + count);
        _scratchShapes.EnsureCapacity(count);
        _candidates.EnsureCapacity(count);
        _staleArbiters.EnsureCapacity(count);
    }

    /// <summary>Shows interpolated or extrapolated poses of moving free bodies between physics steps.</summary>
    public void Update()
    {
        if (_interpolated == 0) return;
        float dt = Time.FixedDeltaTime;
        float ahead = (float)(Time.GameTimeAsDouble - Time.FixedTime);
        if (dt <= 0 || ahead < 0) return;
        float alpha = Math.Clamp(ahead / dt, 0f, 1f);
        var bodies = FreeBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Interpolation == RigidbodyInterpolation.None || rb.IsKinematic) continue;
            var b = rb._body!;
            if (!b.IsActive) continue;
            var t = rb.Transform;
            if (t.ChangeVersion != rb._syncedVersion && t.ChangeVersion != rb._shownVersion) continue; // moved by hand
            Vector3 p;
            Quaternion q;
            if (rb.Interpolation == RigidbodyInterpolation.Interpolate)
            {
                p = Vector3.Lerp(rb._prevPosition, rb._currPosition, alpha);
                q = Quaternion.Slerp(rb._prevRotation, rb._currRotation, alpha);
            }
            else
            {
                float step = MathF.Min(ahead, dt);
                p = rb._currPosition + ColliderShape.V(b.Velocity) * step;
                var w = ColliderShape.V(b.AngularVelocity);
                float angle = w.Length() * step;
                q = angle > 1e-6f
                    ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * rb._currRotation)
                    : rb._currRotation;
            }
            t.SetPositionAndRotation(p, q);
            rb._shownVersion = Version(t);
        }
    }

    internal int _interpolated;

    /// <summary>Sizes of the world's lists, for benchmarks.</summary>
    internal string Counts
    {
        get
        {
            int kinematic = 0, awake = 0;
            foreach (var rb in _bodies)
            {
                if (rb.IsKinematic) kinematic++;
                else if (rb._body is { IsActive: true }) awake++;
            }
            return $"{_bodies.Count} bodies ({kinematic} kinematic, {awake} free awake), {_colliders.Count} colliders, " +
                $"{_triggers.Count} triggers, {_materialized.Count} grid statics in the solver, {Solver.RigidBodies.Count} solver bodies " +
                $"({Solver.RigidBodies.Active.Length} active)";
        }
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        StepCount++;
        FrameProbe.Begin("Physics.Sync");
        SyncTransforms();
        if (_reserveStatics > 0)
        {
            if (Index == StaticIndex.Grid) _grid.Reserve(_reserveStatics);
            _reserveStatics = 0;
        }
        FrameProbe.End();
        FrameProbe.Begin("Physics.Prepare");
        PrepareBodies(dt);
        FrameProbe.End();
        FrameProbe.Begin("Physics.Materialize");
        if (Index == StaticIndex.Grid) MaterializeStatics(dt);
        FrameProbe.End();
        FrameProbe.Begin("Physics.Solver");
        Solver.Gravity = ColliderShape.J(Gravity);
        Solver.Step(dt, false);
        FrameProbe.End();
        FrameProbe.Begin("Physics.WriteBack");
        WriteBack(dt);
        FrameProbe.End();
        FrameProbe.Begin("Physics.Collisions");
        DeliverCollisions();
        FrameProbe.End();
        FrameProbe.Begin("Physics.Triggers");
        UpdateTriggers();
        FrameProbe.End();
    }

    // ---- moved transforms ----

    readonly List<TransformLinks> _moved = new(256);
    readonly List<Rigidbody> _syncBodies = new(64);
    readonly List<Collider> _syncStatics = new(256);
    int _syncStamp;
    static readonly Comparison<Rigidbody> s_bodyOrder = static (a, b) => a._index.CompareTo(b._index);
    static readonly Comparison<Collider> s_colliderOrder = static (a, b) => a._index.CompareTo(b._index);

    /// <summary>The links of a transform; emptied links stay on it, as pooled colliders come and go every step.</summary>
    TransformLinks Link(Transform t)
    {
        var links = t._physicsLinks;
        if (links == null || links.World != this) t._physicsLinks = links = new TransformLinks(this, t);
        return links;
    }

    /// <summary>A transform carrying a body or collider of this world bumped its change version.</summary>
    internal void OnTransformMoved(TransformLinks links)
    {
        if (links.Queued || _disposed || links.IsEmpty) return;
        links.Queued = true;
        _moved.Add(links);
    }

    /// <summary>
    /// Copies every transform moved since the last sync into the solver. Only the bodies and static colliders
    /// whose transforms reported a change are looked at, in the order of the world's lists.
    /// </summary>
    internal void SyncTransforms()
    {
        if (_moved.Count == 0) return;
        int stamp = ++_syncStamp;
        int taken = _moved.Count;
        for (int i = 0; i < taken; i++)
        {
            var links = _moved[i];
            links.Queued = false;
            var body = links.Body;
            if (body != null) MarkForSync(body, stamp);
            var list = links.Colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (c._world != this) continue;
                if (c._attached != null) MarkForSync(c._attached, stamp);
                else if (c._syncMark != stamp)
                {
                    c._syncMark = stamp;
                    _syncStatics.Add(c);
                }
            }
        }
        _moved.RemoveRange(0, taken);
        if (_syncBodies.Count > _bodies.Count / 8) CollectMarked(stamp);
        else if (_syncBodies.Count > 1) _syncBodies.Sort(s_bodyOrder);
        if (_syncStatics.Count > 1) _syncStatics.Sort(s_colliderOrder);
        SyncBodies(_syncBodies);
        var colliders = _syncStatics;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c._world == this && c._attached == null) SyncCollider(c, force: false);
        }
        _syncBodies.Clear();
        _syncStatics.Clear();
    }

    /// <summary>Many bodies to sync (moving traffic): the marked ones in list order by one pass over the list, cheaper than sorting them.</summary>
    void CollectMarked(int stamp)
    {
        _syncBodies.Clear();
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i]._syncMark == stamp) _syncBodies.Add(bodies[i]);
    }

    void MarkForSync(Rigidbody rb, int stamp)
    {
        if (rb._syncMark == stamp || !rb._active || rb._world != this || rb._index < 0) return;
        rb._syncMark = stamp;
        _syncBodies.Add(rb);
    }

    void SyncBodies(List<Rigidbody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb._active || rb._world != this) continue;
            var t = rb.Transform;
            if (t.ChangeVersion != rb._syncedVersion && t.ChangeVersion != rb._shownVersion) SyncBody(rb);
            else if (t.ChangeVersion != rb._syncedVersion)
            {
                // Only our own interpolated pose was shown: keep the solver pose.
                rb._syncedVersion = Version(t);
                foreach (var c in rb._colliders) c._syncedVersion = Version(c.Transform);
            }
            else
                foreach (var c in rb._colliders) SyncCollider(c, force: false);
        }
    }

    void PrepareBodies(float dt)
    {
        var bodies = CollectStepBodies();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb._body!;
            if (rb.IsKinematic)
            {
                // A kinematic body's solver velocity is zero unless a move is pending (the step after a move
                // zeroes it again): nothing to write for one at rest.
                if (!rb._movePending && !rb._rotatePending)
                {
                    if (rb._hasPending) { rb._hasPending = false; rb._pendingLinear = rb._pendingAngular = Vector3.Zero; }
                    continue;
                }
                var v = Vector3.Zero;
                var w = Vector3.Zero;
                if (rb._movePending) v = (rb._moveTarget - ColliderShape.V(b.Position)) / dt;
                if (rb._rotatePending)
                {
                    var cur = ColliderShape.Q(b.Orientation);
                    var delta = Quaternion.Normalize(rb._rotateTarget * Quaternion.Conjugate(cur));
                    if (delta.W < 0) delta = -delta;
                    float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    float s = MathF.Sqrt(MathF.Max(0, 1 - delta.W * delta.W));
                    if (s > 1e-6f) w = new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt);
                }
                b.Velocity = ColliderShape.J(v);
                b.AngularVelocity = ColliderShape.J(w);
                if (rb._movePending || rb._rotatePending) b.SetActivationState(true);
                rb._hasPending = false;
                rb._pendingLinear = rb._pendingAngular = Vector3.Zero;
                continue;
            }
            if (rb._hasPending)
            {
                var v = ColliderShape.V(b.Velocity) + rb._pendingLinear;
                var w = ColliderShape.V(b.AngularVelocity) + rb._pendingAngular;
                b.Velocity = ColliderShape.J(rb.Mask(v, true));
                b.AngularVelocity = ColliderShape.J(rb.Mask(rb.ClampAngular(w), false));
                rb._hasPending = false;
                rb._pendingLinear = rb._pendingAngular = Vector3.Zero;
                b.SetActivationState(true);
            }
            else if (rb.MaxAngularVelocity < 1e6f)
            {
                var w = ColliderShape.V(b.AngularVelocity);
                if (w.LengthSquared() > rb.MaxAngularVelocity * rb.MaxAngularVelocity)
                    b.AngularVelocity = ColliderShape.J(rb.ClampAngular(w));
            }
        }
    }

    void WriteBack(float dt)
    {
        var bodies = _stepBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb._active || rb._world != this) continue;
            var b = rb._body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (!rb._movePending && !rb._rotatePending) continue;
                var pos = rb._movePending ? rb._moveTarget : ColliderShape.V(b.Position);
                var rot = rb._rotatePending ? rb._rotateTarget : ColliderShape.Q(b.Orientation);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                b.Position = ColliderShape.J(pos);
                b.Orientation = ColliderShape.JQ(rot);
                rb._movePending = rb._rotatePending = false;
                t.SetPositionAndRotation(pos, rot);
                rb._syncedVersion = Version(t);
                foreach (var c in rb._colliders) c._syncedVersion = Version(c.Transform);
                continue;
            }
            if (!b.IsActive) continue;
            var w = ColliderShape.V(b.AngularVelocity);
            float max = rb.MaxAngularVelocity;
            if (w.LengthSquared() > max * max) b.AngularVelocity = ColliderShape.J(rb.ClampAngular(w));
            var p = ColliderShape.V(b.Position);
            var q = Quaternion.Normalize(ColliderShape.Q(b.Orientation));
            rb._prevPosition = rb._currPosition;
            rb._prevRotation = rb._currRotation;
            rb._currPosition = p;
            rb._currRotation = q;
            t.SetPositionAndRotation(p, q);
            rb._syncedVersion = Version(t);
            rb._shownVersion = int.MinValue;
            foreach (var c in rb._colliders) c._syncedVersion = Version(c.Transform);
        }
        foreach (var rb in _kinematicPending) rb._inPendingList = false;
        _kinematicPending.Clear();
        _stepBodies.Clear();
    }

    /// <summary>Room around a box for bodies resting on it with a small gap (speculative contacts).</summary>
    const float ContactMargin = 0.05f;

    /// <summary>Wakes sleeping free bodies near a box (a static collider under them moved or went away).</summary>
    void WakeAround(in JBoundingBox box)
    {
        if (_bodies.Count == 0) return;
        var near = Grown(box);
        if (Index == StaticIndex.Grid)
        {
            foreach (var rb in _dynamic)
            {
                var body = rb._body;
                if (body == null || !rb._active || rb.IsKinematic || body.IsActive) continue;
                if (Touches(body, near, near)) body.SetActivationState(true);
            }
            return;
        }
        _wakeSink.Shapes = _scratchShapes;
        _scratchShapes.Clear();
        Solver.DynamicTree.Query(ref _wakeSink, in near);
        foreach (var s in _scratchShapes)
            if (s.RigidBody is { } body && body != _static && !body.IsActive && body.MotionType == MotionType.Dynamic)
                body.SetActivationState(true);
        _scratchShapes.Clear();
    }

    /// <summary>
    /// A static shape in the solver moved or changed size, from <paramref name="oldBox"/> to its current box.
    /// The solver keeps contact points from the old pose (nothing on the static side moved as far as it knows),
    /// so free bodies touching either box are woken and their contacts with the shape dropped; the next step
    /// finds the contacts of the new pose, if any.
    /// </summary>
    void ReleaseAround(ColliderShape shape, in JBoundingBox oldBox)
    {
        if (_bodies.Count == 0) return;
        var before = Grown(oldBox);
        var after = Grown(shape.WorldBoundingBox);
        ulong id = shape.ShapeId;
        if (Index == StaticIndex.Grid)
        {
            foreach (var rb in _dynamic)
            {
                var body = rb._body;
                if (body == null || !rb._active || rb.IsKinematic) continue;
                if (Touches(body, before, after)) Release(body, id);
            }
            return;
        }
        _wakeSink.Shapes = _scratchShapes;
        _scratchShapes.Clear();
        Solver.DynamicTree.Query(ref _wakeSink, in before);
        Solver.DynamicTree.Query(ref _wakeSink, in after);
        foreach (var s in _scratchShapes)
            if (s.RigidBody is { } body && body != _static && body.MotionType == MotionType.Dynamic)
                Release(body, id);
        _scratchShapes.Clear();
    }

    readonly List<Arbiter> _staleArbiters = new(8);

    /// <summary>Wakes a body and removes its contacts with one shape.</summary>
    void Release(JBody body, ulong shapeId)
    {
        if (!body.IsActive) body.SetActivationState(true);
        _staleArbiters.Clear();
        foreach (var a in body.Contacts)
        {
            ref var key = ref a.Handle.Data.Key;
            if (key.Key1 == shapeId || key.Key2 == shapeId) _staleArbiters.Add(a);
        }
        for (int i = 0; i < _staleArbiters.Count; i++) Solver.Remove(_staleArbiters[i]);
        _staleArbiters.Clear();
    }

    static JBoundingBox Grown(in JBoundingBox box)
    {
        var m = new JVector(ContactMargin, ContactMargin, ContactMargin);
        return new JBoundingBox(box.Min - m, box.Max + m);
    }

    static bool Touches(JBody body, in JBoundingBox a, in JBoundingBox b)
    {
        foreach (var bs in body.Shapes)
        {
            var box = bs.WorldBoundingBox;
            if (StaticGrid.Overlaps(box, a) || StaticGrid.Overlaps(box, b)) return true;
        }
        return false;
    }

    /// <summary>How far a body's box is widened to find the statics it may meet this step. A runaway or
    /// non-finite speed is capped, so one flung body cannot hand the whole city to the solver.</summary>
    internal static float SweepMargin(float speed, float dt)
    {
        const float MaxSweep = 20f;
        float sweep = speed * dt * 2f;
        return (float.IsFinite(sweep) ? MathF.Min(sweep, MaxSweep) : MaxSweep) + 0.25f;
    }

    internal int MaterializedStaticCount => _materialized.Count;

    /// <summary>
    /// Hands the solver every grid static that a free body may touch during this step, and takes back those no
    /// body has come near for a while.
    /// </summary>
    void MaterializeStatics(float dt)
    {
        int stamp = StepCount;
        _dynamic.Clear();
        var bodies = FreeBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb._body!;
            if (rb.IsKinematic || body.Shapes.Count == 0) continue;
            _dynamic.Add(rb);
            var box = body.Shapes[0].WorldBoundingBox;
            for (int k = 1; k < body.Shapes.Count; k++) JBoundingBox.CreateMerged(box, body.Shapes[k].WorldBoundingBox, out box);
            float grow = SweepMargin(body.Velocity.Length(), dt);
            var g = new JVector(grow, grow, grow);
            box = new JBoundingBox(box.Min - g, box.Max + g);
            _scratchShapes.Clear();
            _grid.Query(box, _scratchShapes, ++_gridStamp);
            foreach (var s in _scratchShapes)
            {
                s.Touch = stamp;
                if (s.InSolver) continue;
                s.InSolver = true;
                s.MaterialSlot = _materialized.Count;
                _materialized.Add(s);
                _static.AddShape(s, MassInertiaUpdateMode.Preserve);
                _byShapeId[s.ShapeId] = s.Owner;
            }
            _scratchShapes.Clear();
        }
        for (int i = _materialized.Count - 1; i >= 0; i--)
        {
            var s = _materialized[i];
            if (stamp - s.Touch > KeepStaticSteps) Dematerialize(s, wake: false);
        }
    }

    // ---- bodies that need work each step ----

    /// <summary>Free (non-kinematic) bodies in the order of the body list; rebuilt after the list or a kind changed.</summary>
    readonly List<Rigidbody> _free = new(256);
    bool _freeDirty = true;
    /// <summary>Kinematic bodies given a move, a turn or a force since the last step.</summary>
    readonly List<Rigidbody> _kinematicPending = new(64);
    /// <summary>This step's free and pending kinematic bodies, in the order of the body list.</summary>
    readonly List<Rigidbody> _stepBodies = new(256);
    static readonly Comparison<Rigidbody> s_byIndex = static (a, b) => a._index.CompareTo(b._index);

    List<Rigidbody> FreeBodies
    {
        get
        {
            if (_freeDirty)
            {
                _freeDirty = false;
                _free.Clear();
                foreach (var rb in _bodies) if (!rb.IsKinematic) _free.Add(rb);
            }
            return _free;
        }
    }

    internal void NoteKinematicPending(Rigidbody rb)
    {
        if (rb._inPendingList || !rb._active || rb._world != this) return;
        rb._inPendingList = true;
        _kinematicPending.Add(rb);
    }

    /// <summary>Merges the free bodies with the pending kinematic ones, in the order of the body list.</summary>
    List<Rigidbody> CollectStepBodies()
    {
        var free = FreeBodies;
        var step = _stepBodies;
        step.Clear();
        var pending = _kinematicPending;
        if (pending.Count > 1) pending.Sort(s_byIndex);
        int k = 0;
        for (int i = 0; i < free.Count; i++)
        {
            var rb = free[i];
            while (k < pending.Count && pending[k]._index < rb._index) AddPending(pending[k++]);
            step.Add(rb);
        }
        while (k < pending.Count) AddPending(pending[k++]);
        return step;

        void AddPending(Rigidbody rb)
        {
            if (rb._active && rb._world == this && rb._index >= 0 && rb.IsKinematic) step.Add(rb);
        }
    }

    const int KeepStaticSteps = 25;
    readonly List<Rigidbody> _dynamic = new(256);
    int _gridStamp;

    void Dematerialize(ColliderShape s, bool wake)
    {
        if (!s.InSolver) return;
        if (wake) WakeAround(s.WorldBoundingBox);
        _static.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        _byShapeId.Remove(s.ShapeId);
        s.InSolver = false;
        int i = s.MaterialSlot, last = _materialized.Count - 1;
        _materialized[i] = _materialized[last];
        _materialized[i].MaterialSlot = i;
        _materialized.RemoveAt(last);
        s.MaterialSlot = -1;
    }

    ShapeSink _wakeSink;
    readonly List<ColliderShape> _scratchShapes = new(256);

    /// <summary>Which shape pairs the solver may push apart: no triggers, no ignored layers.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
        if (a.Owner.IsTrigger || b.Owner.IsTrigger) return false;
        if (a.RigidBody == b.RigidBody) return false;
        return LayersCollide(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer);
    }

    internal bool LayersCollide(int la, int lb) =>
        (uint)la >= 32 || (uint)lb >= 32 || (IgnoreMask[la] & (1u << lb)) == 0;

    internal struct ShapeSink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public List<ColliderShape> Shapes;
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is ColliderShape s) Shapes.Add(s);
        }
    }
}

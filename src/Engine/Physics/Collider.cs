using System.Numerics;

namespace Sinkhole.Engine.Physics;

/// <summary>
/// Base of every collider. A collider takes part in the world while it is enabled and its object is active.
/// Its layer is its object's layer. Without a <see cref="Rigidbody"/> on its object or a parent it is static.
/// Disabling a collider or deactivating its object does not send trigger or collision exits: its contacts are
/// dropped silently, and an overlap that still holds when it comes back is entered again.
/// </summary>
public abstract partial class Collider : Behaviour
{
    internal ColliderShape? _shape;
    internal PhysicsWorld? _world;
    internal PhysicsWorld? _shapeWorld;
    internal Rigidbody? _attached;
    internal int _syncedVersion = int.MinValue;
    internal int _syncMark;
    internal Vector3 _syncedScale;
    /// <summary>Bumped every time the collider leaves the world, so stale overlaps are dropped without exits.</summary>
    internal int _serial;
    internal int _index = -1;
    internal int _queryStamp;
    bool _isTrigger;

    /// <summary>Triggers report overlaps (enter, stay, exit) and never push bodies.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _world?.OnTriggerFlagChanged(this);
        }
    }

    PhysicsMaterial? _material;

    /// <summary>Bounce and friction of this collider's surface (null: no bounce, friction 0.6).</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            _attached?.RefreshMaterial();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => _world != null ? _attached : FindBody();

    /// <summary>Position of the collider's centre in the world.</summary>
    internal abstract Vector3 LocalCenter { get; }

    internal Rigidbody? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb._active) return rb;
        }
        return null;
    }

    /// <summary>World box around the collider, from its object's current pose.</summary>
    public Bounds Bounds
    {
        get
        {
            GetWorldBounds(out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>World box around the collider, from its object's current pose.</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        ComputeWorldPose(out var pos, out var rot);
        var s = BuildShapeScratch();
        s.SetPose(Vector3.Zero, Quaternion.Identity);
        s.CalculateBoundingBox(ColliderShape.JQ(rot), ColliderShape.J(pos), out var box);
        min = ColliderShape.V(box.Min);
        max = ColliderShape.V(box.Max);
    }

    /// <summary>
    /// The point of the collider nearest to <paramref name="position"/>; the position itself when it lies inside.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        ComputeWorldPose(out var pos, out var rot);
        var s = BuildShapeScratch();
        var inv = Quaternion.Conjugate(rot);
        Vector3 local = Vector3.Transform(position - pos, inv);
        Vector3 c;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                c = Vector3.Clamp(local, -s.HalfExtents, s.HalfExtents);
                break;
            case ShapeKind.Sphere:
            {
                float len = local.Length();
                c = len <= s.Radius ? local : local * (s.Radius / len);
                break;
            }
            default:
            {
                Vector3 axis = s.Axis == 0 ? Vector3.UnitX : s.Axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                float t = Math.Clamp(Vector3.Dot(local, axis), -s.HalfSegment, s.HalfSegment);
                Vector3 onSeg = axis * t;
                Vector3 off = local - onSeg;
                float len = off.Length();
                c = len <= s.Radius ? local : onSeg + off * (s.Radius / len);
                break;
            }
        }
        return pos + Vector3.Transform(c, rot);
    }

    ColliderShape? _scratch;

    ColliderShape BuildShapeScratch()
    {
        _scratch ??= new ColliderShape(this);
        FillShape(_scratch, Transform.LossyScale);
        return _scratch;
    }

    /// <summary>World pose of the collider's centre (rotation of its object).</summary>
    internal void ComputeWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        rotation = t.Rotation;
        position = t.Position + Vector3.Transform(LocalCenter * t.LossyScale, rotation);
    }

    /// <summary>Writes the scaled geometry into a shape (pose not touched).</summary>
    internal abstract void FillShape(ColliderShape shape, Vector3 lossyScale);

    /// <summary>Geometry changed (size, centre, radius...).</summary>
    internal void GeometryChanged()
    {
        _syncedVersion = int.MinValue;
        _world?.OnGeometryChanged(this);
    }

    protected override void OnEnable() => PhysicsWorld.Instance.AddCollider(this);

    protected override void OnDisable() => _world?.RemoveCollider(this);

    protected override void OnDestroy() => _world?.RemoveCollider(this);

    internal static float Positive(float v) => v > MinSize ? v : v < -MinSize ? -v : MinSize;

    internal static Vector3 Positive(Vector3 v) => new(Positive(v.X), Positive(v.Y), Positive(v.Z));

    /// <summary>Smallest extent a collider has; a zero size is raised to it.</summary>
    internal const float MinSize = 1e-4f;
}

/// <summary>A box, <see cref="Size"/> in local units around <see cref="Center"/>, scaled by the object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }

    /// <summary>Full size along the local axes. Zero or negative parts are taken as a tiny positive size.</summary>
    public Vector3 Size { get => _size; set { _size = value; GeometryChanged(); } }

    internal override Vector3 LocalCenter => _center;

    internal override void FillShape(ColliderShape shape, Vector3 lossyScale)
    {
        shape.Kind = ShapeKind.Box;
        shape.HalfExtents = Positive(_size * lossyScale) * 0.5f;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public float Radius { get => _radius; set { _radius = value; GeometryChanged(); } }

    internal override Vector3 LocalCenter => _center;

    internal override void FillShape(ColliderShape shape, Vector3 lossyScale)
    {
        shape.Kind = ShapeKind.Sphere;
        var s = Vector3.Abs(lossyScale);
        shape.Radius = Positive(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>A capsule: <see cref="Height"/> end to end along <see cref="Direction"/>, round ends of <see cref="Radius"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    CapsuleDirection _direction = CapsuleDirection.YAxis;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public float Radius { get => _radius; set { _radius = value; GeometryChanged(); } }
    public float Height { get => _height; set { _height = value; GeometryChanged(); } }
    public CapsuleDirection Direction { get => _direction; set { _direction = value; GeometryChanged(); } }

    internal override Vector3 LocalCenter => _center;

    internal override void FillShape(ColliderShape shape, Vector3 lossyScale)
    {
        shape.Kind = ShapeKind.Capsule;
        int axis = (int)_direction;
        var s = Vector3.Abs(lossyScale);
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = Positive(_radius * across);
        float half = Positive(_height * along) * 0.5f;
        shape.Axis = axis;
        shape.Radius = r;
        shape.HalfSegment = MathF.Max(0f, half - r);
    }
}

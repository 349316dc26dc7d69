using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sinkhole.Engine.Physics;

internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>
/// The solver shape of one collider: a box, sphere or capsule placed at a pose inside its solver body.
/// Static colliders all share one body at the origin, so their pose here is their world pose.
/// Parameters are mutable so a resize or move needs no new shape.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape, IUpdatableBoundingBox
{
    public readonly Collider Owner;

    // Static colliders in the grid: world box, covered cells, and whether the solver has the shape now.
    public JBoundingBox StaticBox;
    public int GX0, GZ0, GX1, GZ1, GridSlot, QueryStamp, Touch, MaterialSlot = -1;
    /// <summary>For large grid statics: the per-layer list the shape is in, and its place there.</summary>
    public int LargeLayer = -1, LargeLayerSlot = -1;
    public bool InGrid, Large, InSolver;
    public ShapeKind Kind;
    /// <summary>Pose of the shape inside its body.</summary>
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    /// <summary>Box half extents (scaled).</summary>
    public Vector3 HalfExtents = new(0.5f);
    /// <summary>Sphere or capsule radius (scaled).</summary>
    public float Radius = 0.5f;
    /// <summary>Half length of the capsule's inner segment (scaled).</summary>
    public float HalfSegment;
    /// <summary>Capsule axis: 0 x, 1 y, 2 z.</summary>
    public int Axis = 1;
    bool _rotated;

    public ColliderShape(Collider owner) => Owner = owner;

    /// <summary>
    /// Room added around the world box while the broad phase re-inserts the shape (zero otherwise), so a shape
    /// moved by hand a little at a time stays inside the box the tree holds for it for several steps.
    /// </summary>
    public float TreeMargin;

    // The tree recomputes the box through this interface just before it inserts the shape; everyone else sees
    // the exact box.
    void IUpdatableBoundingBox.UpdateWorldBoundingBox(float dt)
    {
        UpdateWorldBoundingBox(dt);
        if (TreeMargin <= 0) return;
        var box = WorldBoundingBox;
        var m = new JVector(TreeMargin, TreeMargin, TreeMargin);
        WorldBoundingBox = new JBoundingBox(box.Min - m, box.Max + m);
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
        _rotated = rotation != Quaternion.Identity;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = V(direction);
        if (_rotated) d = Vector3.Transform(d, Quaternion.Conjugate(LocalRotation));
        Vector3 s = LocalSupport(d);
        if (_rotated) s = Vector3.Transform(s, LocalRotation);
        result = J(s + LocalPosition);
    }

    Vector3 LocalSupport(Vector3 d)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                return new Vector3(d.X >= 0 ? HalfExtents.X : -HalfExtents.X, d.Y >= 0 ? HalfExtents.Y : -HalfExtents.Y,
                    d.Z >= 0 ? HalfExtents.Z : -HalfExtents.Z);
            case ShapeKind.Sphere:
            {
                float len = d.Length();
                return len > 1e-12f ? d * (Radius / len) : new Vector3(0, Radius, 0);
            }
            default:
            {
                float len = d.Length();
                Vector3 s = len > 1e-12f ? d * (Radius / len) : new Vector3(0, Radius, 0);
                float along = Axis == 0 ? d.X : Axis == 1 ? d.Y : d.Z;
                float h = along >= 0 ? HalfSegment : -HalfSegment;
                if (Axis == 0) s.X += h; else if (Axis == 1) s.Y += h; else s.Z += h;
                return s;
            }
        }
    }

    /// <summary>Recomputes <see cref="StaticBox"/> from the pose (the shape's pose is its world pose).</summary>
    public void RefreshStaticBox() => CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out StaticBox);

    public override void GetCenter(out JVector point) => point = J(LocalPosition);

    /// <summary>Half size of the shape's box in its own axes.</summary>
    public Vector3 LocalHalfSize()
    {
        switch (Kind)
        {
            case ShapeKind.Box: return HalfExtents;
            case ShapeKind.Sphere: return new Vector3(Radius);
            default:
            {
                var h = new Vector3(Radius);
                if (Axis == 0) h.X += HalfSegment; else if (Axis == 1) h.Y += HalfSegment; else h.Z += HalfSegment;
                return h;
            }
        }
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // Box of the shape in its own axes, turned into the world.
        Quaternion q = Q(orientation) * LocalRotation;
        Vector3 center = V(position) + Vector3.Transform(LocalPosition, Q(orientation));
        Vector3 h = LocalHalfSize();
        Vector3 ext;
        if (Kind == ShapeKind.Sphere) ext = h;
        else
        {
            var m = Matrix4x4.CreateFromQuaternion(q);
            ext = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        }
        box = new JBoundingBox(J(center - ext), J(center + ext));
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        // Unit density; inertia about the body origin (the solver treats the origin as the centre of mass).
        Vector3 h = LocalHalfSize();
        float ixx, iyy, izz;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                mass = 4f / 3f * MathF.PI * Radius * Radius * Radius;
                ixx = iyy = izz = 0.4f * mass * Radius * Radius;
                break;
            default:
                mass = 8f * h.X * h.Y * h.Z;
                ixx = mass / 3f * (h.Y * h.Y + h.Z * h.Z);
                iyy = mass / 3f * (h.X * h.X + h.Z * h.Z);
                izz = mass / 3f * (h.X * h.X + h.Y * h.Y);
                break;
        }
        // R * diag * R^T, plus the parallel-axis term for the offset.
        var r = Matrix4x4.CreateFromQuaternion(LocalRotation);
        // Rows of R (System.Numerics stores the rotation transposed: row vectors).
        Vector3 c0 = new(r.M11, r.M21, r.M31), c1 = new(r.M12, r.M22, r.M32), c2 = new(r.M13, r.M23, r.M33);
        var d = new Vector3(ixx, iyy, izz);
        Vector3 c = LocalPosition;
        float cc = c.LengthSquared();
        float I(Vector3 a, Vector3 b) => a.X * d.X * b.X + a.Y * d.Y * b.Y + a.Z * d.Z * b.Z;
        float m00 = I(c0, c0) + mass * (cc - c.X * c.X);
        float m01 = I(c0, c1) - mass * c.X * c.Y;
        float m02 = I(c0, c2) - mass * c.X * c.Z;
        float m11 = I(c1, c1) + mass * (cc - c.Y * c.Y);
        float m12 = I(c1, c2) - mass * c.Y * c.Z;
        float m22 = I(c2, c2) + mass * (cc - c.Z * c.Z);
        inertia = new JSymmetricMatrix(m00, m01, m02, m11, m12, m22);
        com = J(c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => Unsafe.As<JVector, Vector3>(ref Unsafe.AsRef(in v));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => Unsafe.As<Vector3, JVector>(ref v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/*
 * Gives the engine its box and ray arithmetic, used for visibility tests, overlap and picking. A
 * box is kept as centre and half size; its minimum and maximum are worked out on each read, and
 * edits to them go through SetMinMax, which turns them back into the stored form. Overlap and
 * containment count touching faces as inside. IntersectRay relies on Ray keeping its direction at
 * unit length, so the distance it returns is in world units and fits Ray.GetPoint.
 */
using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>Axis-aligned box given by centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    /// <summary>
    /// Half the size on each axis. The tests expect it not to be negative; nothing here checks or
    /// sorts it.
    /// </summary>
    public Vector3 Extents;

    /// <summary>
    /// Takes the full size: a size of (2, 4, 6) is stored as extents (1, 2, 3).
    /// </summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public Vector3 Min
    {
        readonly get => Center - Extents;
        // Max is read before SetMinMax overwrites the fields, so the opposite corner stays put: a
        // box 0..4 given Min 2 becomes centre 3, extent 1.
        set => SetMinMax(value, Max);
    }

    public Vector3 Max
    {
        readonly get => Center + Extents;
        set => SetMinMax(Min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Extents must be set first, as the centre is built from it: 2..6 gives extent 2, then
        // centre 4.
        Extents = (max - min) * 0.5f;
        Center = min + Extents;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>
    /// A default box already holds the origin, so growing one to reach (4, 4, 4) gives 0..4; start
    /// from the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        SetMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
    }

    /// <summary>
    /// The amount is added to the full size, so each face moves by half of it: Expand(2) turns 0..4
    /// into -1..5.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        Vector3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        Vector3 aMin = Min, aMax = Max, bMin = o.Min, bMax = o.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    /// <summary>
    /// Zero for a point inside, because the clamp returns it unchanged. Compare with a squared
    /// radius.
    /// </summary>
    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>Corner i (0..7): bit 0 picks max x, bit 1 max y, bit 2 max z.</summary>
    public readonly Vector3 Corner(int i)
    {
        Vector3 min = Min, max = Max;
        return new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
    }

    /// <summary>Slab test; returns the entry distance along the ray (0 when starting inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // Starting at 0 rejects boxes wholly behind the origin and yields 0 when starting inside.
        float tMin = 0f, tMax = float.PositiveInfinity;
        Vector3 min = Min, max = Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // Dividing by a near-zero component would be meaningless, so a parallel ray only needs
            // its origin between the two faces.
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }

            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // Going down the axis meets the high face first: from 5 along -1, the slab -1..1 gives
            // 6 and 4, swapped to 4 and 6.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }

        distance = tMin;
        return true;
    }

    /// <summary>The axis-aligned box around this box after a transform (row-vector convention).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(Center, m);
        Vector3 e = Extents;
        // Absolute values stop negative matrix terms from cancelling extents. Unit extents turned
        // 45 degrees about y grow to about 1.414 in x and z.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}

/// <summary>A half line from an origin along a unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        _direction = Normalize(direction);
    }

    public Vector3 Origin;

    public Vector3 Direction
    {
        readonly get => _direction;
        set => _direction = Normalize(value);
    }

    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;

    private static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        // A vector too short to have a direction becomes zero, not NaN; GetPoint then returns the
        // origin for any finite distance.
        return len > 1e-12f ? v / len : Vector3.Zero;
    }

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";
}

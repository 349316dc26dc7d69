using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match.Paths;

/// <summary>What a point or rotation query does past the end of an open path (a closed one always loops).</summary>
public enum EndOfPathInstruction { Loop, Reverse, Stop }

/// <summary>
/// A cubic Bézier path through anchor points: anchors and control points in one list (a0, c0b, c1a, a1, ...),
/// open or closed. Control points are placed automatically from the anchors: each anchor's two controls lie on the
/// line through it that halves the turn, at <see cref="AutoControlLength"/> times the distance to each neighbour.
/// </summary>
public sealed class BezierPath
{
    readonly List<Vector3> _anchors;
    readonly List<Vector3> _points = new();
    float _autoControlLength = 0.3f;

    public BezierPath(IEnumerable<Vector3> anchors, bool isClosed)
    {
        _anchors = anchors.ToList();
        if (_anchors.Count < 2) throw new ArgumentException("A path needs at least two anchors.", nameof(anchors));
        IsClosed = isClosed;
        AutoSetAllControlPoints();
    }

    public bool IsClosed { get; }

    /// <summary>Angle in degrees by which the path's normals are turned about its tangent.</summary>
    public float GlobalNormalsAngle { get; set; }

    /// <summary>How far the automatic controls reach, as a fraction of the distance to the neighbouring anchor.</summary>
    public float AutoControlLength
    {
        get => _autoControlLength;
        set
        {
            _autoControlLength = Math.Max(value, 0.01f);
            AutoSetAllControlPoints();
        }
    }

    public int NumAnchors => _anchors.Count;
    public int NumSegments => IsClosed ? _anchors.Count : _anchors.Count - 1;
    public IReadOnlyList<Vector3> Anchors => _anchors;

    /// <summary>The four points of segment <paramref name="i"/>: start anchor, two controls, end anchor.</summary>
    public (Vector3 A, Vector3 B, Vector3 C, Vector3 D) Segment(int i) =>
        (_points[i * 3], _points[i * 3 + 1], _points[i * 3 + 2], _points[(i * 3 + 3) % _points.Count]);

    /// <summary>Places every control point from the anchors again.</summary>
    public void AutoSetAllControlPoints()
    {
        int n = _anchors.Count;
        var before = new Vector3[n];
        var after = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var a = _anchors[i];
            bool hasPrev = IsClosed || i > 0, hasNext = IsClosed || i < n - 1;
            var prev = hasPrev ? _anchors[(i - 1 + n) % n] : a;
            var next = hasNext ? _anchors[(i + 1) % n] : a;
            float dPrev = Vector3.Distance(prev, a), dNext = Vector3.Distance(next, a);
            var dir = Vector3.Zero;
            if (hasPrev && dPrev > 1e-6f) dir -= (prev - a) / dPrev;
            if (hasNext && dNext > 1e-6f) dir += (next - a) / dNext;
            dir = Vec3.Normalized(dir);
            before[i] = a - dir * dPrev * _autoControlLength;
            after[i] = a + dir * dNext * _autoControlLength;
        }
        if (!IsClosed)
        {
            // The end controls point half-way to the neighbouring control, so the path leaves its ends straight.
            after[0] = _anchors[0] + (before[1] - _anchors[0]) * 0.5f * _autoControlLength;
            before[n - 1] = _anchors[n - 1] + (after[n - 2] - _anchors[n - 1]) * 0.5f * _autoControlLength;
        }
        _points.Clear();
        for (int i = 0; i < n; i++)
        {
            _points.Add(_anchors[i]);
            if (!IsClosed && i == n - 1) break;
            _points.Add(after[i]);
            _points.Add(before[(i + 1) % n]);
        }
    }

    public static Vector3 Evaluate(in (Vector3 A, Vector3 B, Vector3 C, Vector3 D) s, float t)
    {
        float u = 1f - t;
        return u * u * u * s.A + 3f * u * u * t * s.B + 3f * u * t * t * s.C + t * t * t * s.D;
    }

    public static Vector3 Derivative(in (Vector3 A, Vector3 B, Vector3 C, Vector3 D) s, float t)
    {
        float u = 1f - t;
        return 3f * u * u * (s.B - s.A) + 6f * u * t * (s.C - s.B) + 3f * t * t * (s.D - s.C);
    }
}

/// <summary>
/// A Bézier path flattened into vertices about <c>spacing</c> apart, each with its normalised time by distance,
/// tangent and normal, plus the total <see cref="length"/>. Queries interpolate between neighbouring vertices.
/// </summary>
public sealed class VertexPath
{
    readonly Vector3[] _vertices;
    readonly Vector3[] _tangents;
    readonly Vector3[] _normals;
    readonly float[] _times;
    readonly float[] _distances;

    public readonly float length;
    public bool IsClosedLoop { get; }
    public int NumPoints => _vertices.Length;
    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<float> Times => _times;

    public VertexPath(BezierPath bezier, Matrix4x4 localToWorld, float spacing = 0.5f)
    {
        IsClosedLoop = bezier.IsClosed;
        spacing = Math.Max(spacing, 0.01f);
        var points = new List<Vector3>();
        var tangents = new List<Vector3>();
        for (int s = 0; s < bezier.NumSegments; s++)
        {
            var seg = bezier.Segment(s);
            var w = (Vector3.Transform(seg.A, localToWorld), Vector3.Transform(seg.B, localToWorld),
                Vector3.Transform(seg.C, localToWorld), Vector3.Transform(seg.D, localToWorld));
            float polygon = Vector3.Distance(w.Item1, w.Item2) + Vector3.Distance(w.Item2, w.Item3) + Vector3.Distance(w.Item3, w.Item4);
            float chord = Vector3.Distance(w.Item1, w.Item4);
            int steps = Math.Max(2, (int)MathF.Ceiling((polygon + chord) * 0.5f / spacing));
            for (int k = 0; k < steps; k++)
            {
                float t = k / (float)steps;
                points.Add(BezierPath.Evaluate(w, t));
                tangents.Add(Vec3.Normalized(BezierPath.Derivative(w, t)));
            }
            if (s == bezier.NumSegments - 1)
            {
                // The last vertex closes the loop on the first point, or ends an open path on its last anchor.
                points.Add(BezierPath.Evaluate(w, 1f));
                tangents.Add(Vec3.Normalized(BezierPath.Derivative(w, 1f)));
            }
        }
        _vertices = points.ToArray();
        _tangents = tangents.ToArray();
        for (int i = 0; i < _tangents.Length; i++)
            if (_tangents[i] == Vector3.Zero)
                _tangents[i] = Vec3.Normalized(_vertices[Math.Min(i + 1, _vertices.Length - 1)] - _vertices[Math.Max(i - 1, 0)]);
        _normals = new Vector3[_vertices.Length];
        for (int i = 0; i < _normals.Length; i++)
        {
            var t = _tangents[i];
            var up = Vec3.Up - t * Vector3.Dot(Vec3.Up, t);
            up = up.LengthSquared() < 1e-8f ? Vec3.Forward : Vector3.Normalize(up);
            _normals[i] = bezier.GlobalNormalsAngle == 0f ? up : Vector3.Transform(up, Quat.AngleAxis(bezier.GlobalNormalsAngle, t));
        }
        _distances = new float[_vertices.Length];
        for (int i = 1; i < _vertices.Length; i++)
            _distances[i] = _distances[i - 1] + Vector3.Distance(_vertices[i - 1], _vertices[i]);
        length = _distances[^1];
        _times = new float[_vertices.Length];
        for (int i = 0; i < _times.Length; i++)
            _times[i] = length > 0f ? _distances[i] / length : i / (float)Math.Max(1, _times.Length - 1);
        _times[^1] = 1f;
    }

    public Vector3 GetPointAtTime(float t, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (a, b, f) = Bracket(t, end);
        return Vector3.Lerp(_vertices[a], _vertices[b], f);
    }

    public Vector3 GetPointAtDistance(float d, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        GetPointAtTime(length > 0f ? d / length : 0f, end);

    public Vector3 GetDirection(float t, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (a, b, f) = Bracket(t, end);
        return Vec3.Normalized(Vector3.Lerp(_tangents[a], _tangents[b], f));
    }

    public Vector3 GetNormal(float t, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (a, b, f) = Bracket(t, end);
        return Vec3.Normalized(Vector3.Lerp(_normals[a], _normals[b], f));
    }

    /// <summary>A look rotation along the tangent with the normal as up.</summary>
    public Quaternion GetRotation(float t, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (a, b, f) = Bracket(t, end);
        var forward = Vec3.Normalized(Vector3.Lerp(_tangents[a], _tangents[b], f));
        var up = Vec3.Normalized(Vector3.Lerp(_normals[a], _normals[b], f));
        return Quat.LookRotation(forward == Vector3.Zero ? Vec3.Forward : forward, up == Vector3.Zero ? Vec3.Up : up);
    }

    public Quaternion GetRotationAtDistance(float d, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        GetRotation(length > 0f ? d / length : 0f, end);

    /// <summary>The distance along the path of the point of the path closest to <paramref name="point"/>.</summary>
    public float GetClosestDistanceAlongPath(Vector3 point)
    {
        float best = float.MaxValue, bestDistance = 0f;
        for (int i = 0; i + 1 < _vertices.Length; i++)
        {
            var a = _vertices[i];
            var ab = _vertices[i + 1] - a;
            float len2 = ab.LengthSquared();
            float f = len2 > 0f ? Mathx.Clamp01(Vector3.Dot(point - a, ab) / len2) : 0f;
            float d2 = Vector3.DistanceSquared(point, a + ab * f);
            if (d2 < best)
            {
                best = d2;
                bestDistance = _distances[i] + f * (_distances[i + 1] - _distances[i]);
            }
        }
        return bestDistance;
    }

    /// <summary>The two vertices whose times enclose <paramref name="t"/> and the fraction between them.</summary>
    (int A, int B, float F) Bracket(float t, EndOfPathInstruction end)
    {
        if (IsClosedLoop) end = EndOfPathInstruction.Loop;
        switch (end)
        {
            case EndOfPathInstruction.Loop:
                if (t < 0f) t += MathF.Ceiling(-t);
                t %= 1f;
                break;
            case EndOfPathInstruction.Reverse:
                t = Mathx.PingPong(t, 1f);
                break;
            default:
                t = Mathx.Clamp01(t);
                break;
        }
        int lo = 0, hi = _times.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = _times[hi] - _times[lo];
        float f = span > 0f ? (t - _times[lo]) / span : 0f;
        return (lo, hi, Mathx.Clamp01(f));
    }
}

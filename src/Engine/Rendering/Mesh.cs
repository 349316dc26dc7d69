/*
 * Stores triangle geometry as parallel vertex arrays plus one index array per sub-mesh, and builds
 * the basic shapes. Each shape factory feeds corners and normals to a private Shape, whose Build
 * merges matching vertices and hands the result to SetRaw. Unit keeps one shared instance per
 * shape. Hand-made meshes go through the setters instead: assign Vertices before triangles,
 * because indices are checked against the vertices held at that moment. Arrays are kept by
 * reference, so edits made inside one do not raise Version until it is assigned again.
 */
using System.Numerics;

namespace Sinkhole.Engine.Rendering;

/// <summary>Shapes with a cached unit-size mesh (see <see cref="Mesh.Unit"/>).</summary>
public enum PrimitiveShape
{
    Box,
    Cylinder,
    Sphere,
    Capsule,
    Cone,
    Plane,
    Disc,
    Ring,
    Quad,
}

/// <summary>
/// Triangle mesh in the world's left-handed convention: a triangle (a, b, c) faces the side its
/// Cross(b - a, c - a) points to (clockwise when seen from the front). Up to 65535 vertices.
/// Sub-meshes split the triangle list into material slots.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    /// <summary>
    /// Holds at least one entry between calls, empty if need be, which lets the Triangles getter
    /// read entry 0 when the count is 1.
    /// </summary>
    private readonly List<int[]> _subMeshes = [[]];
    private Bounds _bounds;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumps on every change; the GPU copy is refreshed when it differs.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices.");
            _vertices = value;
            RecalculateBounds();
            Touch();
        }
    }

    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Touch(); } }

    public Vector2[] Uv { get => _uv; set { _uv = value ?? []; Touch(); } }

    public Color32[] Colors { get => _colors; set { _colors = value ?? []; Touch(); } }

    /// <summary>All triangles of every sub-mesh (setting it makes one sub-mesh).</summary>
    public int[] Triangles
    {
        get
        {
            // A single sub-mesh returns its stored array; several are joined into a new array on
            // each read, so writes to that one do not reach the mesh.
            if (_subMeshes.Count == 1) return _subMeshes[0];
            return _subMeshes.SelectMany(t => t).ToArray();
        }
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(Check(value));
            Touch();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value));
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            Touch();
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        // Fills any gap with empty sub-meshes: on a mesh with one, setting index 3 makes four and
        // leaves 1 and 2 empty.
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = Check(triangles);
        Touch();
    }

    public int TriangleCount => _subMeshes.Sum(t => t.Length) / 3;

    /// <summary>Local bounds of the vertices.</summary>
    public Bounds Bounds { get => _bounds; set => _bounds = value; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }

        // Starts from a real vertex rather than zero, so a mesh lying between x = 5 and x = 7 does
        // not get a box stretched to the origin.
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (int[] tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = _vertices[tris[i]], b = _vertices[tris[i + 1]], c = _vertices[tris[i + 2]];
                // The cross product's length is twice the triangle's area, so leaving it
                // unnormalised makes large triangles pull harder on the normals they share.
                Vector3 f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f;
                n[tris[i + 1]] += f;
                n[tris[i + 2]] += f;
            }
        }

        // A vertex that no triangle uses, or whose sums cancel out, has length zero and cannot be
        // normalised, so it points up instead.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _subMeshes.Clear();
        _subMeshes.Add([]);
        _bounds = default;
        Touch();
    }

    private int[] Check(int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
        foreach (int i in triangles)
        {
            // The unsigned cast turns a negative index into a huge one, so one comparison rejects
            // both ends of the range.
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"Triangle index {i} is out of range.");
        }

        return triangles;
    }

    private void Touch() => Version++;

    // ---- primitives ------------------------------------------------------------------------------

    private static readonly Dictionary<PrimitiveShape, Mesh> UnitCache = [];

    /// <summary>
    /// A shared unit-size primitive so renderers can batch: box 1x1x1, cylinder and cone radius 0.5 height 1,
    /// sphere radius 0.5, capsule radius 0.5 height 2, plane/quad 1x1, disc radius 0.5, ring 0.4..0.5.
    /// </summary>
    public static Mesh Unit(PrimitiveShape shape)
    {
        // The mesh is built inside the lock so that threads asking for the same shape receive the
        // same instance. Since that instance is shared, editing it changes the shape for each
        // user; call Box, Cylinder and so on for a private one.
        lock (UnitCache)
        {
            if (!UnitCache.TryGetValue(shape, out Mesh? mesh))
            {
                mesh = shape switch
                {
                    PrimitiveShape.Box => Box(Vector3.One),
                    PrimitiveShape.Cylinder => Cylinder(0.5f, 1f),
                    PrimitiveShape.Sphere => Sphere(0.5f),
                    PrimitiveShape.Capsule => Capsule(0.5f, 2f),
                    PrimitiveShape.Cone => Cone(0.5f, 1f),
                    PrimitiveShape.Plane => Plane(1f, 1f),
                    PrimitiveShape.Disc => Disc(0.5f),
                    PrimitiveShape.Ring => Ring(0.4f, 0.5f),
                    _ => Quad(1f, 1f),
                };
                mesh.Name = "Unit" + shape;
                UnitCache[shape] = mesh;
            }

            return mesh;
        }
    }

    /// <summary>Box centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Shape();
        // Half extents: size (2, 4, 6) gives corners at ±1, ±2 and ±3. Faces do not share corners,
        // because their normals differ and Build merges only equal ones, so a box has 24 vertices
        // and hard edges.
        Vector3 h = size * 0.5f;
        b.Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), -Vector3.UnitZ);
        b.Quad(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), Vector3.UnitZ);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitX);
        b.Quad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX);
        b.Quad(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitY);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), -Vector3.UnitY);
        return b.Build("Box");
    }

    /// <summary>Upright cylinder centred on the origin (y from -height/2 to +height/2).</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, bool caps = true)
    {
        // Fewer than three sides enclose no area.
        segments = Math.Max(3, segments);
        var b = new Shape();
        float hy = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Wall normals point straight out from the axis, so neighbouring segments merge their
            // shared edge and shade smoothly. The first and last edges meet at the same place but
            // have u = 0 and u = 1, so they stay separate and the texture does not run backwards
            // over the last segment.
            b.QuadSmooth(d0 * radius + new Vector3(0, -hy, 0), d0 * radius + new Vector3(0, hy, 0),
                d1 * radius + new Vector3(0, hy, 0), d1 * radius + new Vector3(0, -hy, 0), d0, d0, d1, d1,
                (float)i / segments, (float)(i + 1) / segments);
        }

        if (caps)
        {
            // The caps add their own rim vertices with vertical normals, which keeps the edge
            // against the wall sharp.
            b.Fan(new Vector3(0, hy, 0), radius, segments, Vector3.UnitY);
            b.Fan(new Vector3(0, -hy, 0), radius, segments, -Vector3.UnitY);
        }

        return b.Build("Cylinder");
    }

    /// <summary>Cone standing on its base at y = 0 with the tip at y = height.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new Shape();
        // Upward part of the side normal for an outward part of 1. Radius 0.5 and height 1 give
        // 0.5, which normalises to about (0.894, 0.447). The floor on height avoids division by
        // zero.
        float slope = radius / MathF.Max(height, 1e-5f);
        for (int i = 0; i < segments; i++)
        {
            // The tip has no single outward direction, so each side gets its own tip vertex with
            // the normal of its middle angle, am.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments, am = (a0 + a1) * 0.5f;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 dm = new(MathF.Cos(am), 0, MathF.Sin(am));
            Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            Vector3 n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            Vector3 nm = Vector3.Normalize(dm + new Vector3(0, slope, 0));
            b.Tri(d0 * radius, new Vector3(0, height, 0), d1 * radius, n0, nm, n1);
        }

        b.Fan(Vector3.Zero, radius, segments, -Vector3.UnitY);
        return b.Build("Cone");
    }

    /// <summary>
    /// With a height of twice the radius, the capsule's straight section has length zero and only
    /// the two half spheres remain.
    /// </summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10) =>
        Capsule(radius, radius * 2f, segments, rings, "Sphere");

    /// <summary>Upright capsule centred on the origin; height includes both caps.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 10) =>
        Capsule(radius, height, segments, rings, "Capsule");

    private static Mesh Capsule(float radius, float height, int segments, int rings, string name)
    {
        segments = Math.Max(3, segments);
        // Rounds an odd count up to even, so 7 becomes 8 and one ring falls exactly on the
        // equator, where the halves are pulled apart.
        rings = Math.Max(2, rings + (rings & 1));
        // Distance from the origin to each cap's centre: radius 0.5 and height 2 give 0.5. A
        // height below the diameter gives 0, hence a sphere.
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new Shape();
        var rows = new List<(float y, float r, float ny, float nr)>();
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings - MathF.PI / 2f; // -90..90 degrees
            float ny = MathF.Sin(phi), nr = MathF.Cos(phi);
            float offset = j < rings / 2 ? -half : j > rings / 2 ? half : 0f;
            // Emits the equator twice, once per cap, so that the quads between the two rows form
            // the straight wall. Ten rings then give 12 rows instead of 11. Rows must stay ordered
            // from bottom to top, since the loop below joins each to the next.
            if (j == rings / 2 && half > 0f)
            {
                rows.Add((-half, radius, 0f, 1f));
                rows.Add((half, radius, 0f, 1f));
                continue;
            }

            rows.Add((ny * radius + offset, nr * radius, ny, nr));
        }

        // Spreads v by height over the whole shape, so the bottom pole gets 0, the middle 0.5 and
        // the top pole 1.
        float totalH = MathF.Max(height, radius * 2f);
        for (int j = 0; j + 1 < rows.Count; j++)
        {
            var lo = rows[j];
            var hi = rows[j + 1];
            for (int i = 0; i < segments; i++)
            {
                float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
                Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
                Vector3 p00 = d0 * lo.r + new Vector3(0, lo.y, 0), p01 = d0 * hi.r + new Vector3(0, hi.y, 0);
                Vector3 p11 = d1 * hi.r + new Vector3(0, hi.y, 0), p10 = d1 * lo.r + new Vector3(0, lo.y, 0);
                Vector3 n00 = d0 * lo.nr + new Vector3(0, lo.ny, 0), n01 = d0 * hi.nr + new Vector3(0, hi.ny, 0);
                Vector3 n11 = d1 * hi.nr + new Vector3(0, hi.ny, 0), n10 = d1 * lo.nr + new Vector3(0, lo.ny, 0);
                b.QuadSmooth(p00, p01, p11, p10, n00, n01, n11, n10, (float)i / segments, (float)(i + 1) / segments,
                    0.5f + lo.y / totalH, 0.5f + hi.y / totalH);
            }
        }

        return b.Build(name);
    }

    /// <summary>Flat rectangle on the XZ plane facing +y, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        // The upper limit keeps the merged grid under MaxVertices: 250 cells a side need 251 x 251
        // = 63001 vertices, while 256 would need 257 x 257 = 66049.
        subdivisions = Math.Clamp(subdivisions, 1, 250);
        var b = new Shape();
        for (int z = 0; z < subdivisions; z++)
        {
            for (int x = 0; x < subdivisions; x++)
            {
                // Edges are computed from the cell index, not by adding up steps, so neighbouring
                // cells get identical corners that Build can merge. Width 10 with 8 cells puts the
                // left edge of cell 2 at -5 + 10 * 2 / 8 = -2.5.
                float x0 = -width / 2 + width * x / subdivisions, x1 = -width / 2 + width * (x + 1) / subdivisions;
                float z0 = -depth / 2 + depth * z / subdivisions, z1 = -depth / 2 + depth * (z + 1) / subdivisions;
                b.Quad(new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0), Vector3.UnitY,
                    (float)x / subdivisions, (float)(x + 1) / subdivisions, (float)z / subdivisions, (float)(z + 1) / subdivisions);
            }
        }

        return b.Build("Plane");
    }

    /// <summary>Flat round disc on the XZ plane facing +y.</summary>
    public static Mesh Disc(float radius, int segments = 32)
    {
        var b = new Shape();
        b.Fan(Vector3.Zero, radius, Math.Max(3, segments), Vector3.UnitY);
        return b.Build("Disc");
    }

    /// <summary>Flat annulus on the XZ plane facing +y.</summary>
    public static Mesh Ring(float innerRadius, float outerRadius, int segments = 48)
    {
        segments = Math.Max(3, segments);
        var b = new Shape();
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            // The texture wraps around the ring: u follows the angle, and v runs from 0 at the
            // inner edge to 1 at the outer.
            b.Quad(d0 * innerRadius, d0 * outerRadius, d1 * outerRadius, d1 * innerRadius, Vector3.UnitY,
                (float)i / segments, (float)(i + 1) / segments, 0f, 1f);
        }

        return b.Build("Ring");
    }

    /// <summary>Rectangle on the XY plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Shape();
        float w = width / 2, h = height / 2;
        b.Quad(new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0), -Vector3.UnitZ, 0f, 1f, 0f, 1f);
        return b.Build("Quad");
    }

    /// <summary>
    /// Replaces the whole content with a single version bump. Only the vertex count is checked, so
    /// the caller must pass arrays of matching length and valid indices, and must not reuse them,
    /// as they are stored without copying.
    /// </summary>
    internal void SetRaw(Vector3[] v, Vector3[] n, Vector2[] uv, Color32[] c, List<int[]> subMeshes)
    {
        if (v.Length > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices.");
        _vertices = v;
        _normals = n;
        _uv = uv;
        _colors = c;
        _subMeshes.Clear();
        _subMeshes.AddRange(subMeshes.Count == 0 ? [[]] : subMeshes);
        RecalculateBounds();
        Touch();
    }

    /// <summary>Small vertex/index accumulator that orients every triangle to its normal.</summary>
    private sealed class Shape
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _t = [];

        private int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            // A zero normal cannot be normalised, so it becomes straight up.
            _n.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        private void Face(int a, int b, int c, Vector3 facing)
        {
            // The cross product shows which side the order a, b, c faces; if that opposes the
            // wanted side, b and c swap. For (0,0,0), (1,0,0), (0,0,1) it is (0,-1,0), so facing
            // up stores a, c, b. Factories can therefore list corners in either direction.
            Vector3 cross = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(cross, facing) >= 0) _t.AddRange([a, b, c]);
            else _t.AddRange([a, c, b]);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n,
            float u0 = 0f, float u1 = 1f, float v0 = 0f, float v1 = 1f)
        {
            // Corners must go round the outline in order, because the quad is split along the
            // diagonal from a to c. u grows from edge a-b to edge d-c, v from a-d to b-c.
            int ia = Add(a, n, new(u0, v0)), ib = Add(b, n, new(u0, v1)), ic = Add(c, n, new(u1, v1)), id = Add(d, n, new(u1, v0));
            Face(ia, ib, ic, n);
            Face(ia, ic, id, n);
        }

        public void QuadSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd,
            float u0, float u1, float v0 = 0f, float v1 = 1f)
        {
            int ia = Add(a, na, new(u0, v0)), ib = Add(b, nb, new(u0, v1)), ic = Add(c, nc, new(u1, v1)), id = Add(d, nd, new(u1, v0));
            // Face uses only the sign of the dot product, so the sum needs no normalising.
            Vector3 facing = na + nb + nc + nd;
            // Skips a triangle whose side edge is shorter than about 0.000001, as it has no area;
            // a cylinder of height 0 loses its wall this way.
            if (Vector3.DistanceSquared(a, b) > 1e-12f) Face(ia, ib, ic, facing);
            if (Vector3.DistanceSquared(c, d) > 1e-12f) Face(ia, ic, id, facing);
        }

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            int ia = Add(a, na, new(0, 0)), ib = Add(b, nb, new(0.5f, 1)), ic = Add(c, nc, new(1, 0));
            Face(ia, ib, ic, na + nb + nc);
        }

        public void Fan(Vector3 centre, float radius, int segments, Vector3 n)
        {
            int c = Add(centre, n, new(0.5f, 0.5f));
            int first = -1, prev = -1;
            // Runs one step past the last rim point and reuses the first vertex there, which
            // closes the circle without a duplicate. Sixteen segments make 17 vertices, centre
            // included, and 16 triangles.
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * (i % segments) / segments;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                int idx = i == segments ? first : Add(centre + dir * radius, n, new(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
                if (i == 0) first = idx;
                // The first pass has no previous rim point, so no triangle is made.
                if (prev >= 0) Face(c, prev, idx, n);
                prev = idx;
            }
        }

        /// <summary>Builds the mesh, sharing vertices that agree in position, normal and uv.</summary>
        public Mesh Build(string name)
        {
            var index = new Dictionary<(Vector3, Vector3, Vector2), int>();
            var remap = new int[_v.Count];
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var uv = new List<Vector2>();
            for (int i = 0; i < _v.Count; i++)
            {
                // Rounding to four decimals lets corners that differ only by float error merge.
                // Normal and uv are part of the key, so hard edges and texture seams survive. The
                // kept vertex stores the unrounded values of the first corner with that key.
                var key = (Round(_v[i]), Round(_n[i]), new Vector2(MathF.Round(_uv[i].X, 4), MathF.Round(_uv[i].Y, 4)));
                if (!index.TryGetValue(key, out int k))
                {
                    k = v.Count;
                    index[key] = k;
                    v.Add(_v[i]);
                    n.Add(_n[i]);
                    uv.Add(_uv[i]);
                }

                remap[i] = k;
            }

            // Triangles were recorded against the unmerged list, so each index must be translated
            // to its merged vertex.
            int[] tris = _t.Select(i => remap[i]).ToArray();
            var m = new Mesh(name);
            var colors = new Color32[v.Count];
            // White leaves the result unchanged where a shader multiplies by vertex colour.
            Array.Fill(colors, new Color32(255, 255, 255, 255));
            m.SetRaw([.. v], [.. n], [.. uv], colors, [tris]);
            return m;
        }

        private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
    }
}

/*
 * Geometry gathers in shared vertex and index lists until Build copies them into a new mesh. The
 * shape helpers and the shorter Add overloads only compose a matrix; the Add overload that takes a
 * Matrix4x4 does the work of transforming, tinting and re-indexing a part. Parts can be added in
 * any order and calls chained. Build leaves the lists as they are, so call Clear before starting
 * an unrelated mesh.
 */
using System.Numerics;

namespace Sinkhole.Engine.Rendering;

/// <summary>
/// Merges meshes into one, baking each part's placement and colour into the vertices, e.g. a tree
/// from a cylinder and a cone or a car from boxes. Parts go to sub-mesh 0 unless a slot is given.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// These four lists run in parallel: entry i of each describes vertex i, so they must grow and
    /// be cleared together.
    /// </summary>
    private readonly List<Vector3> _v = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color32> _c = [];
    /// <summary>
    /// One index list per output sub-mesh, grown on demand: using slot 2 first also creates an
    /// empty slot 1, so slot numbers stay equal to sub-mesh numbers.
    /// </summary>
    private readonly List<List<int>> _slots = [[]];

    public int VertexCount => _v.Count;

    /// <summary>Adds a mesh placed by a local transform (row-vector convention, as Matrix4x4.Create* builds).</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color color, int slot = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // Checked before anything is appended, so a refused part leaves the builder unchanged.
        if (_v.Count + mesh.VertexCount > Mesh.MaxVertices)
            throw new InvalidOperationException($"Merged mesh would exceed {Mesh.MaxVertices} vertices.");
        while (_slots.Count <= slot) _slots.Add([]);
        int baseIndex = _v.Count;
        Matrix4x4.Invert(transform, out Matrix4x4 inv);
        // The inverse transpose keeps normals perpendicular under uneven scale: with scale (2, 1,
        // 1), a normal along (1, 1, 0) turns to (0.5, 1, 0) before normalizing.
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
        // A negative determinant, as from scale (-1, 1, 1), flips the winding, so triangle 0, 1, 2
        // is written as 0, 2, 1 to keep its front side.
        bool mirrored = transform.GetDeterminant() < 0;
        Color32 tint = color;
        Vector3[] verts = mesh.Vertices;
        Vector3[] norms = mesh.Normals;
        Vector2[] uvs = mesh.Uv;
        Color32[] cols = mesh.Colors;
        for (int i = 0; i < verts.Length; i++)
        {
            _v.Add(Vector3.Transform(verts[i], transform));
            Vector3 n = i < norms.Length ? Vector3.TransformNormal(norms[i], normalMatrix) : Vector3.UnitY;
            // A zero or NaN length fails this test and falls back to straight up.
            _n.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            _uv.Add(i < uvs.Length ? uvs[i] : Vector2.Zero);
            Color32 src = i < cols.Length ? cols[i] : new Color32(255, 255, 255, 255);
            // Multiplies as integers before dividing, so 128 by 128 gives 64 and 255 leaves the
            // other factor unchanged.
            _c.Add(new Color32((byte)(src.r * tint.r / 255), (byte)(src.g * tint.g / 255), (byte)(src.b * tint.b / 255),
                (byte)(src.a * tint.a / 255)));
        }

        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] tris = mesh.GetTriangles(s);
            // All source sub-meshes land in the one chosen slot, and an incomplete triangle at the
            // end is dropped.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                _slots[slot].Add(baseIndex + tris[i]);
                _slots[slot].Add(baseIndex + (mirrored ? tris[i + 2] : tris[i + 1]));
                _slots[slot].Add(baseIndex + (mirrored ? tris[i + 1] : tris[i + 2]));
            }
        }

        return this;
    }

    public MeshBuilder Add(Mesh mesh, Vector3 position, Color color, int slot = 0) =>
        Add(mesh, Matrix4x4.CreateTranslation(position), color, slot);

    /// <summary>
    /// With row vectors the leftmost matrix applies first: scale, then rotate, then move.
    /// </summary>
    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color, int slot = 0) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position),
            color, slot);

    /// <summary>A box of the given size whose centre is at <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, int slot = 0) =>
        Add(Mesh.Unit(PrimitiveShape.Box), Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color, slot);

    /// <summary>An upright cylinder whose base centre is at <paramref name="basePoint"/>.</summary>
    public MeshBuilder AddCylinder(Vector3 basePoint, float radius, float height, Color color, int slot = 0) =>
        Add(Mesh.Unit(PrimitiveShape.Cylinder),
            Matrix4x4.CreateScale(radius * 2, height, radius * 2) * Matrix4x4.CreateTranslation(basePoint + new Vector3(0, height / 2, 0)),
            color, slot);

    /// <summary>A cone whose base centre is at <paramref name="basePoint"/>.</summary>
    public MeshBuilder AddCone(Vector3 basePoint, float radius, float height, Color color, int slot = 0) =>
        Add(Mesh.Unit(PrimitiveShape.Cone), Matrix4x4.CreateScale(radius * 2, height, radius * 2) * Matrix4x4.CreateTranslation(basePoint),
            color, slot);

    public MeshBuilder AddSphere(Vector3 center, float radius, Color color, int slot = 0) =>
        Add(Mesh.Unit(PrimitiveShape.Sphere), Matrix4x4.CreateScale(radius * 2) * Matrix4x4.CreateTranslation(center), color, slot);

    public Mesh Build(string name = "Merged")
    {
        var mesh = new Mesh(name);
        mesh.SetRaw([.. _v], [.. _n], [.. _uv], [.. _c], _slots.Select(s => s.ToArray()).ToList());
        return mesh;
    }

    public void Clear()
    {
        _v.Clear();
        _n.Clear();
        _uv.Clear();
        _c.Clear();
        _slots.Clear();
        // Restores the starting state of one empty slot, so an empty build still has sub-mesh 0.
        _slots.Add([]);
    }
}

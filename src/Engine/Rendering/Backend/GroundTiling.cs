using System.Numerics;

namespace Sinkhole.Engine.Rendering.Backend;

/// <summary>
/// Splits a flat ground into rectangles so that only the parts near an opening pay for the opening test: one
/// cut tile around each opening (the opening's square grown by <see cref="Margin"/>) and plain tiles covering the
/// rest. Rectangles are in the ground's own space (x, z), the opening circles in world space.
/// Tiles do not need to share vertices: each plain tile is grown by half the margin into its neighbours, so every
/// edge between two tiles is covered from both sides (no crack, whatever the rounding of the vertices) and a
/// plain tile still stays clear of every circle. Where tiles overlap they draw the same colour.
/// </summary>
internal sealed class GroundTiling
{
    /// <summary>Openings one cut tile carries in its own instance data; a tile that meets more is crowded.</summary>
    public const int TileHoles = 4;

    /// <summary>How far a cut tile reaches past its opening's square, in world units.</summary>
    public const float Margin = 0.25f;

    private const int MaxBands = 2 * Ground.MaxOpenings + 1;

    /// <summary>Plain tiles never exceed this: each band between two square edges holds at most one more tile than squares.</summary>
    public const int MaxPlain = MaxBands * (Ground.MaxOpenings + 1);

    /// <summary>Plain tiles: (x0, z0, x1, z1).</summary>
    public readonly Vector4[] Plain = new Vector4[MaxPlain];
    public int PlainCount;

    /// <summary>Cut tiles: (x0, z0, x1, z1).</summary>
    public readonly Vector4[] Cut = new Vector4[Ground.MaxOpenings];
    public int CutCount;

    /// <summary>Per cut tile, how many openings' squares meet it (itself included); the first
    /// <see cref="TileHoles"/> of them are listed in <see cref="CutHoles"/>.</summary>
    public readonly int[] CutHoleCount = new int[Ground.MaxOpenings];

    /// <summary>Opening indices per cut tile, <see cref="TileHoles"/> apiece.</summary>
    public readonly int[] CutHoles = new int[Ground.MaxOpenings * TileHoles];

    private readonly Vector4[] _boxes = new Vector4[Ground.MaxOpenings];
    private readonly float[] _edges = new float[MaxBands + 1];
    private readonly Vector2[] _spans = new Vector2[Ground.MaxOpenings];

    /// <summary>
    /// Tiles a ground of <paramref name="size"/> (centred on its origin) placed by <paramref name="world"/>, with
    /// the <paramref name="openings"/> (world x, z, radius). False, with nothing built, when the world matrix turns
    /// the ground's x or z axis (the caller then draws the ground whole).
    /// </summary>
    public bool Build(Vector2 size, in Matrix4x4 world, ReadOnlySpan<Vector4> openings)
    {
        PlainCount = 0;
        CutCount = 0;
        float sx = world.M11, sz = world.M33;
        if (!(MathF.Abs(sx) > 1e-6f) || !(MathF.Abs(sz) > 1e-6f)) return false;
        if (MathF.Abs(world.M13) > 1e-6f * MathF.Abs(sx) || MathF.Abs(world.M31) > 1e-6f * MathF.Abs(sz)) return false;
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        float ax = MathF.Abs(sx), az = MathF.Abs(sz);
        int n = Math.Min(openings.Length, Ground.MaxOpenings);

        // Each opening's square grown by the margin, in ground space, cut to the ground; empty when off it.
        int boxes = 0;
        Span<int> boxOf = stackalloc int[Ground.MaxOpenings];
        for (int i = 0; i < n; i++)
        {
            Vector4 o = openings[i];
            float cx = (o.X - world.M41) / sx, cz = (o.Y - world.M43) / sz;
            float ex = (o.Z + Margin) / ax, ez = (o.Z + Margin) / az;
            var box = new Vector4(MathF.Max(cx - ex, -hx), MathF.Max(cz - ez, -hz), MathF.Min(cx + ex, hx), MathF.Min(cz + ez, hz));
            if (!(box.X < box.Z && box.Y < box.W)) continue; // off the ground, or not a number
            _boxes[boxes] = box;
            boxOf[boxes++] = i;
        }

        for (int b = 0; b < boxes; b++)
        {
            Vector4 box = _boxes[b];
            int met = 0;
            for (int c = 0; c < boxes; c++)
            {
                if (!Overlaps(box, _boxes[c])) continue;
                if (met < TileHoles) CutHoles[CutCount * TileHoles + met] = boxOf[c];
                met++;
            }

            Cut[CutCount] = box;
            CutHoleCount[CutCount++] = met;
        }

        // Bands between consecutive square edges along z: a square spans a band whole or misses it.
        int edges = 0;
        _edges[edges++] = -hz;
        _edges[edges++] = hz;
        for (int b = 0; b < boxes; b++)
        {
            _edges[edges++] = _boxes[b].Y;
            _edges[edges++] = _boxes[b].W;
        }

        Span<float> sorted = _edges.AsSpan(0, edges);
        sorted.Sort();
        for (int e = 0; e + 1 < edges; e++)
        {
            float z0 = sorted[e], z1 = sorted[e + 1];
            if (!(z0 < z1)) continue;
            int spans = 0;
            for (int b = 0; b < boxes; b++)
            {
                Vector4 box = _boxes[b];
                if (box.Y <= z0 && box.W >= z1) Insert(new Vector2(box.X, box.Z), ref spans);
            }

            float x = -hx;
            for (int s = 0; s <= spans; s++)
            {
                float until = s < spans ? _spans[s].X : hx;
                if (until > x) AddPlain(x, until, z0, z1);
                if (s < spans) x = MathF.Max(x, _spans[s].Y);
            }
        }

        // Grow each plain tile into its neighbours (not past the ground's edge) so shared edges overlap.
        float mx = Margin * 0.5f / ax, mz = Margin * 0.5f / az;
        for (int i = 0; i < PlainCount; i++)
        {
            Vector4 r = Plain[i];
            Plain[i] = new Vector4(MathF.Max(r.X - mx, -hx), MathF.Max(r.Y - mz, -hz), MathF.Min(r.Z + mx, hx), MathF.Min(r.W + mz, hz));
        }

        return true;
    }

    private static bool Overlaps(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    // Spans are few: kept sorted by their start as they come.
    private void Insert(Vector2 span, ref int count)
    {
        int i = count++;
        while (i > 0 && _spans[i - 1].X > span.X)
        {
            _spans[i] = _spans[i - 1];
            i--;
        }

        _spans[i] = span;
    }

    // A tile with the same x range as one ending where this band starts lengthens that one instead.
    private void AddPlain(float x0, float x1, float z0, float z1)
    {
        for (int i = PlainCount - 1; i >= 0; i--)
        {
            Vector4 r = Plain[i];
            if (r.X == x0 && r.Z == x1 && r.W == z0)
            {
                Plain[i].W = z1;
                return;
            }
        }

        Plain[PlainCount++] = new Vector4(x0, z0, x1, z1);
    }
}

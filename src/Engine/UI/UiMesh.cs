using System.Numerics;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.UI;

/// <summary>A region of a texture with optional nine-slice borders (left, bottom, right, top, in pixels).</summary>
public sealed class Sprite
{
    public Sprite(Texture? texture, Rect rect, Vector4 border = default, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public static Sprite Create(Texture texture, string name = "") => new(texture, new Rect(0, 0, texture.Width, texture.Height), default, 100f, name);

    public string Name { get; set; }
    public Texture? Texture { get; }

    /// <summary>Pixel rectangle inside the texture (y = 0 at the bottom).</summary>
    public Rect Rect { get; }

    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>UV rectangle (0..1, v = 0 at the bottom).</summary>
    public Rect UvRect
    {
        get
        {
            if (Texture == null || Texture.Width == 0 || Texture.Height == 0) return new Rect(0, 0, 1, 1);
            return new Rect(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
        }
    }

    public override string ToString() => string.IsNullOrEmpty(Name) ? "Sprite" : Name;
}

public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>A run of quads that share a texture.</summary>
public struct UiMeshRun
{
    public Texture? Texture;
    public int FirstVertex;
    public int VertexCount;
}

/// <summary>Quads in local space, built by a graphic and kept until it changes.</summary>
public sealed class UiMesh
{
    UiVertex[] _vertices = new UiVertex[16];
    readonly List<UiMeshRun> _runs = new(2);

    public int VertexCount { get; private set; }
    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public List<UiMeshRun> Runs => _runs;

    public void Clear() { VertexCount = 0; _runs.Clear(); }

    /// <summary>Four corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Texture? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color32 color)
    {
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        if (_runs.Count == 0 || !ReferenceEquals(_runs[^1].Texture, texture))
            _runs.Add(new UiMeshRun { Texture = texture, FirstVertex = VertexCount });
        var run = _runs[^1];
        run.VertexCount += 4;
        _runs[^1] = run;
        var v = _vertices;
        int i = VertexCount;
        v[i] = new UiVertex { Position = bl, Uv = uvBl, Color = color };
        v[i + 1] = new UiVertex { Position = tl, Uv = uvTl, Color = color };
        v[i + 2] = new UiVertex { Position = tr, Uv = uvTr, Color = color };
        v[i + 3] = new UiVertex { Position = br, Uv = uvBr, Color = color };
        VertexCount += 4;
    }

    public void AddRect(Texture? texture, Rect r, Rect uv, Color32 color) =>
        AddQuad(texture, new Vector2(r.XMin, r.YMin), new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.YMin),
            new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMin, uv.YMax), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMax, uv.YMin), color);

    // Few bands: a narrow piece costs the rasteriser nearly as much as the 4x4 pixel blocks it touches, so many
    // thin pieces would give back what the lookups they save are worth.
    const int MaxBands = 4;
    // A flat part narrower than this (in the mesh's units) is not worth its own quad, nor is splitting a rectangle
    // smaller than the area below.
    const float MinFlatWidth = 3f, MinSplitArea = 48f * 48f;

    struct Band
    {
        public float V0, V1, L, R, FA, FB;
        public bool Empty, HasFlat;
        public Color32 Color;

        public readonly bool SameColumns(in Band o) =>
            Empty == o.Empty && L == o.L && R == o.R && HasFlat == o.HasFlat && FA == o.FA && FB == o.FB && Color.Equals(o.Color);
    }

    /// <summary>
    /// A textured rectangle drawn as <see cref="AddRect"/> draws it, in up to a few bands: parts where the texture is
    /// fully transparent are left out and parts where it is one plain colour become untextured quads of that colour
    /// (times <paramref name="color"/>), so the rasteriser neither blends nor samples more than the picture needs.
    /// The quads do not overlap; untextured ones have no texture.
    /// </summary>
    public void AddTexturedRect(Texture? texture, Rect r, Rect uv, Color32 color)
    {
        if (texture is not Texture2D t || r.Width * r.Height < MinSplitArea || color.a == 0) { AddRect(texture, r, uv, color); return; }
        int w = t.Width, h = t.Height;
        float u0 = uv.XMin * w, u1 = uv.XMax * w, v0 = uv.YMin * h, v1 = uv.YMax * h;
        if (!(u0 >= 0 && v0 >= 0 && u1 <= w && v1 <= h && u1 > u0 && v1 > v0)) { AddRect(texture, r, uv, color); return; }
        var runs = TexelRuns.For(t);
        int ca = (int)MathF.Floor(u0), cb = Math.Min(w, (int)MathF.Ceiling(u1));
        int ya = (int)MathF.Floor(v0), yb = Math.Min(h, (int)MathF.Ceiling(v1));
        int bh = (yb - ya + MaxBands - 1) / MaxBands;
        float minFlat = MinFlatWidth * (u1 - u0) / r.Width;
        Span<Band> bands = stackalloc Band[MaxBands + 1];
        int nb = 0;
        for (int y0 = ya; y0 < yb; y0 += bh)
        {
            int y1 = Math.Min(yb, y0 + bh);
            var band = new Band { V0 = MathF.Max(v0, y0), V1 = MathF.Min(v1, y1) };
            int lc = runs.ClearFrom(ca, cb, y0, y1);
            if (lc >= cb) band.Empty = true;
            else
            {
                int rc = runs.ClearTo(cb, lc, y0, y1);
                band.L = Math.Clamp(lc, u0, u1);
                band.R = Math.Clamp(rc, band.L, u1);
                if (runs.LongestFlat(lc, rc, y0, y1, out int fa, out int fb, out var c))
                {
                    band.FA = Math.Clamp(fa, band.L, band.R);
                    band.FB = Math.Clamp(fb, band.FA, band.R);
                    band.HasFlat = band.FB - band.FA >= minFlat;
                    if (band.HasFlat) band.Color = Multiply(color, c);
                    else band.FA = band.FB = 0;
                }
            }
            if (nb > 0 && bands[nb - 1].SameColumns(band)) bands[nb - 1].V1 = band.V1;
            else bands[nb++] = band;
        }

        // Worth it only when a good share of the rectangle needs no lookup.
        float saved = 0;
        for (int i = 0; i < nb; i++)
        {
            ref var b = ref bands[i];
            float width = b.Empty ? u1 - u0 : (b.L - u0) + (u1 - b.R) + (b.HasFlat ? b.FB - b.FA : 0);
            saved += width * (b.V1 - b.V0);
        }
        if (saved < 0.3f * (u1 - u0) * (v1 - v0)) { AddRect(texture, r, uv, color); return; }

        // Untextured parts first: the pieces do not overlap, so their order does not show.
        for (int i = 0; i < nb; i++)
            if (bands[i].HasFlat) Piece(null, bands[i].FA, bands[i].FB, bands[i], bands[i].Color);
        for (int i = 0; i < nb; i++)
        {
            ref var b = ref bands[i];
            if (b.Empty) continue;
            if (!b.HasFlat) { Piece(t, b.L, b.R, b, color); continue; }
            Piece(t, b.L, b.FA, b, color);
            Piece(t, b.FB, b.R, b, color);
        }

        void Piece(Texture? tex, float ua, float ub, in Band b, Color32 c)
        {
            if (ub <= ua || b.V1 <= b.V0) return;
            var pos = Rect.MinMax(X(ua), Y(b.V0), X(ub), Y(b.V1));
            AddRect(tex, pos, Rect.MinMax(ua / w, b.V0 / h, ub / w, b.V1 / h), c);
        }

        // Texel coordinates to the rectangle, the ends exact so that neighbouring rectangles meet.
        float X(float u) => u <= u0 ? r.XMin : u >= u1 ? r.XMax : r.XMin + (u - u0) * r.Width / (u1 - u0);
        float Y(float v) => v <= v0 ? r.YMin : v >= v1 ? r.YMax : r.YMin + (v - v0) * r.Height / (v1 - v0);
    }

    /// <summary>The colour a vertex colour gives over a texel (8-bit product, rounded).</summary>
    internal static Color32 Multiply(Color32 a, Color32 b) => new(
        (byte)((a.r * b.r + 127) / 255), (byte)((a.g * b.g + 127) / 255), (byte)((a.b * b.b + 127) / 255), (byte)((a.a * b.a + 127) / 255));

    static UiVertex[] s_scratch = new UiVertex[64];
    static UiMeshRun[] s_runScratch = new UiMeshRun[16];

    /// <summary>Puts the untextured quads first, keeping the order within each kind (for meshes whose quads do not
    /// overlap): fewer changes between the untextured and the textured way of drawing.</summary>
    public void UntexturedFirst()
    {
        int firstTextured = -1;
        bool needed = false;
        foreach (var run in _runs)
        {
            if (run.Texture is not null) { if (firstTextured < 0) firstTextured = run.FirstVertex; }
            else if (firstTextured >= 0) { needed = true; break; }
        }
        if (!needed) return;
        if (s_scratch.Length < VertexCount) s_scratch = new UiVertex[Math.Max(VertexCount, s_scratch.Length * 2)];
        var src = _vertices.AsSpan(0, VertexCount);
        src.CopyTo(s_scratch);
        int count = _runs.Count;
        if (s_runScratch.Length < count) s_runScratch = new UiMeshRun[Math.Max(count, s_runScratch.Length * 2)];
        var old = s_runScratch;
        _runs.CopyTo(old);
        Clear();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < count; i++)
            {
                var run = old[i];
                if ((run.Texture is null) != (pass == 0)) continue;
                if (_runs.Count == 0 || !ReferenceEquals(_runs[^1].Texture, run.Texture))
                    _runs.Add(new UiMeshRun { Texture = run.Texture, FirstVertex = VertexCount });
                var last = _runs[^1];
                last.VertexCount += run.VertexCount;
                _runs[^1] = last;
                s_scratch.AsSpan(run.FirstVertex, run.VertexCount).CopyTo(_vertices.AsSpan(VertexCount));
                VertexCount += run.VertexCount;
            }
        Array.Clear(old, 0, count);
    }
}

public static class ColorExtensions
{
    public static Color32 ToColor32(this Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}

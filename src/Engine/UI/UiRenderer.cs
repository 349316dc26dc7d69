using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Texture2D = Sinkhole.Engine.Rendering.Texture2D;
using Texture = Sinkhole.Engine.Rendering.Texture;
using RenderTexture = Sinkhole.Engine.Rendering.RenderTexture;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.UI;

/// <summary>Sends UI geometry to Raylib (only when a window exists).</summary>
public static class UiRenderer
{
    /// <summary>True when a window (and so a GPU context) exists.</summary>
    public static bool GpuAvailable
    {
        get
        {
            try { return Raylib.IsWindowReady(); }
            catch (DllNotFoundException) { return false; }
        }
    }

    /// <summary>The GPU id of a texture, uploading changed pixels first; 0 when it has none.</summary>
    internal static uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case null: return 0;
            case Texture2D t2: t2.Upload(); return t2.GpuId;
            case RenderTexture rt: rt.EnsureCreated(); rt.ApplySampler(); return rt.GpuId;
            default: texture.ApplySampler(); return texture.GpuId;
        }
    }

    // Untextured quads are drawn with a shader that does not sample: on a software rasteriser the lookup of even a
    // one-texel white texture is about a third of a blended pixel's cost.
    const string FlatFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
    static Shader s_flat;
    static unsafe RenderBatch* s_batch;
    static nint s_window;

    // The UI draws through a batch of its own with many vertex buffers, one per flush in turn. The built-in batch has
    // one: refilling it while the rasteriser still reads it from an earlier flush in the frame makes a software GL
    // wait for all the frame's drawing so far, at every change of shader or clip.
    const int BatchBuffers = 64, QuadsPerBuffer = 256;

    /// <summary>The UI's shader and batch for the current window, made on first use. The shader is false when it
    /// cannot be had (plain quads then use the default one).</summary>
    static unsafe bool EnsureGpu(out Shader flat)
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (s_window != window)
        {
            // What a closed window's context held died with it (a closing host releases it first: ReleaseGpu).
            s_flat = Raylib.LoadShaderFromMemory((string?)null, FlatFragment);
            if (s_flat.Id == 0 || s_flat.Id == Rlgl.GetShaderIdDefault()) Log.Warning("The UI's untextured shader did not compile; plain quads use the default one.");
            if (s_batch == null) s_batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
            *s_batch = Rlgl.LoadRenderBatch(BatchBuffers, QuadsPerBuffer);
            s_window = window;
        }
        flat = s_flat;
        return s_flat.Id != 0 && s_flat.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>Frees the UI's shader and batch while the window's context still exists.</summary>
    internal static unsafe void ReleaseGpu()
    {
        if (s_window == 0) return;
        if (GpuAvailable)
        {
            if (s_flat.Id != 0 && s_flat.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(s_flat);
            Rlgl.UnloadRenderBatch(*s_batch);
        }
        *s_batch = default;
        s_flat = default;
        s_window = 0;
    }

    // Per command: its visible screen bounds and the next command of its batch; per batch: first and last
    // command, bounds, and whether it draws untextured. Grown as needed, never shrunk.
    static Rect[] s_bounds = new Rect[64];
    static int[] s_next = new int[64];
    static int[] s_head = new int[64], s_tail = new int[64];
    static Rect[] s_batchBounds = new Rect[64];
    static bool[] s_batchFlat = new bool[64];

    /// <summary>
    /// Draws a draw list (screen pixels, origin bottom-left). Commands are gathered into batches of one way of
    /// drawing (untextured or textured, one clip): a command joins the latest batch of its kind when nothing drawn
    /// after that batch overlaps it, so the picture is the one the list's order paints, with fewer flushes.
    /// Commands with nothing visible (all corners transparent) are left out.
    /// </summary>
    public static void Submit(UiDrawList list)
    {
        var cmds = list.Commands;
        if (cmds.Count == 0 || !GpuAvailable) return;
        float h = Raylib.GetScreenHeight();
        var verts = list.Vertices;
        uint white = Rlgl.GetTextureIdDefault();
        bool haveFlat = EnsureGpu(out var flat);
        int n = cmds.Count, batches = 0;
        Grow(n);
        FindCovers(list);
        LastCut = 0;
        for (int i = 0; i < n; i++)
        {
            var cmd = cmds[i];
            if (!VisibleBounds(verts.Slice(cmd.FirstVertex, cmd.VertexCount), cmd.Alpha, out var b)) continue;
            if (cmd.HasClip)
            {
                if (!b.Overlaps(cmd.Clip)) continue;
                // The scissor is rounded out to whole pixels: a pixel more on each side.
                var c = cmd.Clip;
                b = b.Intersect(Rect.MinMax(c.XMin - 1, c.YMin - 1, c.XMax + 1, c.YMax + 1));
            }
            s_bounds[i] = b;
            s_next[i] = -1;
            bool untextured = cmd.Texture is null && haveFlat;
            int target = -1;
            for (int k = batches - 1; k >= 0; k--)
            {
                var first = cmds[s_head[k]];
                if (s_batchFlat[k] == untextured && first.HasClip == cmd.HasClip && (!cmd.HasClip || first.Clip == cmd.Clip)) { target = k; break; }
                if (s_batchBounds[k].Overlaps(b) && OverlapsBatch(k, b)) break;
            }
            if (target < 0)
            {
                target = batches++;
                s_head[target] = s_tail[target] = i;
                s_batchBounds[target] = b;
                s_batchFlat[target] = untextured;
                continue;
            }
            s_next[s_tail[target]] = i;
            s_tail[target] = i;
            var u = s_batchBounds[target];
            s_batchBounds[target] = Rect.MinMax(MathF.Min(u.XMin, b.XMin), MathF.Min(u.YMin, b.YMin), MathF.Max(u.XMax, b.XMax), MathF.Max(u.YMax, b.YMax));
        }

        LastBatches = batches;
        unsafe { Rlgl.SetRenderBatchActive(s_batch); } // draws what the built-in batch holds first
        bool clipping = false, flatMode = false;
        Rect current = default;
        for (int k = 0; k < batches; k++)
        {
            var head = cmds[s_head[k]];
            if (head.HasClip != clipping || (head.HasClip && head.Clip != current))
            {
                Rlgl.DrawRenderBatchActive();
                if (head.HasClip)
                {
                    var c = head.Clip;
                    Raylib.BeginScissorMode((int)MathF.Floor(c.XMin), (int)MathF.Floor(h - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
                else Raylib.EndScissorMode();
                clipping = head.HasClip;
                current = head.Clip;
            }
            if (s_batchFlat[k] != flatMode)
            {
                // Both flush what is batched, so the order of the quads holds.
                if (s_batchFlat[k]) Raylib.BeginShaderMode(flat);
                else Raylib.EndShaderMode();
                flatMode = s_batchFlat[k];
            }
            for (int i = s_head[k]; i >= 0; i = s_next[i])
            {
                var cmd = cmds[i];
                uint tex = TextureId(cmd.Texture);
                if (tex == 0) tex = white;
                DrawQuads(verts, cmd.FirstVertex, cmd.VertexCount, tex, cmd.Alpha, h);
            }
        }
        if (flatMode) Raylib.EndShaderMode();
        if (clipping) { Rlgl.DrawRenderBatchActive(); Raylib.EndScissorMode(); }
        Rlgl.SetTexture(0);
        unsafe { Rlgl.SetRenderBatchActive(null); }
    }

    /// <summary>Quads the last <see cref="Submit"/> drew in part because later opaque quads cover them.</summary>
    internal static int LastCut { get; private set; }

    internal static int LastCovers => s_coverCount;

    /// <summary>Batches the last <see cref="Submit"/> drew (each one flush at most).</summary>
    internal static int LastBatches { get; private set; }

    static void Grow(int n)
    {
        if (s_bounds.Length >= n) return;
        int size = Math.Max(n, s_bounds.Length * 2);
        s_bounds = new Rect[size];
        s_next = new int[size];
        s_head = new int[size];
        s_tail = new int[size];
        s_batchBounds = new Rect[size];
        s_batchFlat = new bool[size];
    }

    static bool OverlapsBatch(int k, Rect b)
    {
        for (int i = s_head[k]; i >= 0; i = s_next[i])
            if (s_bounds[i].Overlaps(b)) return true;
        return false;
    }

    /// <summary>The bounds of the quads that show anything; false when none does.</summary>
    static bool VisibleBounds(ReadOnlySpan<UiVertex> v, float alpha, out Rect bounds)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int q = 0; q + 3 < v.Length; q += 4)
        {
            if (Invisible(v, q, alpha)) continue;
            for (int k = q; k < q + 4; k++)
            {
                var p = v[k].Position;
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        bounds = x0 <= x1 ? Rect.MinMax(x0, y0, x1, y1) : default;
        return x0 <= x1;
    }

    // A quad whose corners are all fully transparent leaves every pixel as it was (a full-screen touch catcher is
    // one): its fill, a whole screen of blending on a software GL, is skipped.
    static bool Invisible(ReadOnlySpan<UiVertex> v, int q, float alpha) =>
        Alpha(v[q], alpha) == 0 && Alpha(v[q + 1], alpha) == 0 && Alpha(v[q + 2], alpha) == 0 && Alpha(v[q + 3], alpha) == 0;

    // Opaque axis-aligned quads (plain, or of a fully opaque texture) in screen pixels, clipped, with the index of
    // their first vertex: whatever an earlier quad would draw under one of them is not drawn.
    static Rect[] s_covers = new Rect[16];
    static int[] s_coverVertex = new int[16];
    static int s_coverCount;

    static void FindCovers(UiDrawList list)
    {
        s_coverCount = 0;
        var v = list.Vertices;
        foreach (var cmd in list.Commands)
        {
            if (cmd.Texture is not null && (cmd.Texture is not Texture2D t || !TexelRuns.IsOpaque(t))) continue;
            for (int q = cmd.FirstVertex; q + 3 < cmd.FirstVertex + cmd.VertexCount; q += 4)
            {
                if (Alpha(v[q], cmd.Alpha) != 255 || Alpha(v[q + 1], cmd.Alpha) != 255 || Alpha(v[q + 2], cmd.Alpha) != 255 || Alpha(v[q + 3], cmd.Alpha) != 255) continue;
                if (!AxisAligned(v, q, out var r)) continue;
                if (cmd.HasClip)
                {
                    if (!r.Overlaps(cmd.Clip)) continue;
                    r = r.Intersect(cmd.Clip);
                }
                if (s_coverCount == s_covers.Length)
                {
                    Array.Resize(ref s_covers, s_coverCount * 2);
                    Array.Resize(ref s_coverVertex, s_coverCount * 2);
                }
                s_covers[s_coverCount] = r;
                s_coverVertex[s_coverCount++] = q;
            }
        }
    }

    /// <summary>True when the quad at <paramref name="q"/> is an upright rectangle (corners bottom-left, top-left,
    /// top-right, bottom-right) whose texture coordinates run along its sides.</summary>
    static bool AxisAligned(ReadOnlySpan<UiVertex> v, int q, out Rect r)
    {
        var bl = v[q]; var tl = v[q + 1]; var tr = v[q + 2]; var br = v[q + 3];
        r = Rect.MinMax(bl.Position.X, bl.Position.Y, tr.Position.X, tr.Position.Y);
        return bl.Position.X == tl.Position.X && br.Position.X == tr.Position.X && bl.Position.Y == br.Position.Y && tl.Position.Y == tr.Position.Y &&
            r.Width > 0 && r.Height > 0 && bl.Uv.X == tl.Uv.X && br.Uv.X == tr.Uv.X && bl.Uv.Y == br.Uv.Y && tl.Uv.Y == tr.Uv.Y;
    }

    const int MaxPieces = 24;

    static void DrawQuads(ReadOnlySpan<UiVertex> all, int first, int count, uint texture, float alpha, float screenHeight)
    {
        const int QuadsPerChunk = QuadsPerBuffer / 2;
        Span<Rect> pieces = stackalloc Rect[MaxPieces];
        for (int start = first; start + 3 < first + count; start += QuadsPerChunk * 4)
        {
            int end = Math.Min(first + count, start + QuadsPerChunk * 4);
            // Room for every quad cut in its most pieces would be too much to ask for; cut quads check as they go.
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (int q = start; q + 3 < end; q += 4)
            {
                if (Invisible(all, q, alpha)) continue;
                int n = Uncovered(all, q, pieces);
                if (n < 0)
                {
                    // Stored bottom-left, top-left, top-right, bottom-right (y up); Raylib wants top-left first,
                    // counter-clockwise on screen.
                    Emit(all[q + 1], alpha, screenHeight);
                    Emit(all[q], alpha, screenHeight);
                    Emit(all[q + 3], alpha, screenHeight);
                    Emit(all[q + 2], alpha, screenHeight);
                    continue;
                }
                LastCut++;
                for (int i = 0; i < n; i++) EmitPiece(all, q, pieces[i], alpha, screenHeight);
            }
            Rlgl.End();
        }
    }

    /// <summary>The parts of quad <paramref name="q"/> that no later opaque quad covers, or -1 to draw it whole
    /// (nothing covers it, or it cannot be cut).</summary>
    static int Uncovered(ReadOnlySpan<UiVertex> v, int q, Span<Rect> pieces)
    {
        int c = 0;
        Rect box = default;
        bool cut = false;
        for (; c < s_coverCount; c++)
        {
            if (s_coverVertex[c] <= q) continue;
            if (!cut)
            {
                if (!BoundsOf(v, q).Overlaps(s_covers[c])) continue;
                if (!AxisAligned(v, q, out box) || !SameColor(v, q)) return -1;
                pieces[0] = box;
                cut = true;
                break;
            }
        }
        if (!cut) return -1;
        int n = 1;
        for (; c < s_coverCount && n > 0; c++)
        {
            if (s_coverVertex[c] <= q) continue;
            var cover = s_covers[c];
            if (!box.Overlaps(cover)) continue;
            for (int i = n - 1; i >= 0; i--)
            {
                var p = pieces[i];
                if (!p.Overlaps(cover)) continue;
                // The piece minus the cover: the strips below and above it, then left and right of it between those.
                pieces[i] = pieces[--n];
                if (n + 4 > pieces.Length) return -1;
                float y0 = MathF.Max(p.YMin, cover.YMin), y1 = MathF.Min(p.YMax, cover.YMax);
                if (cover.YMin > p.YMin) pieces[n++] = Rect.MinMax(p.XMin, p.YMin, p.XMax, cover.YMin);
                if (cover.YMax < p.YMax) pieces[n++] = Rect.MinMax(p.XMin, cover.YMax, p.XMax, p.YMax);
                if (cover.XMin > p.XMin) pieces[n++] = Rect.MinMax(p.XMin, y0, cover.XMin, y1);
                if (cover.XMax < p.XMax) pieces[n++] = Rect.MinMax(cover.XMax, y0, p.XMax, y1);
            }
        }
        return n;
    }

    static Rect BoundsOf(ReadOnlySpan<UiVertex> v, int q)
    {
        float x0 = MathF.Min(MathF.Min(v[q].Position.X, v[q + 1].Position.X), MathF.Min(v[q + 2].Position.X, v[q + 3].Position.X));
        float x1 = MathF.Max(MathF.Max(v[q].Position.X, v[q + 1].Position.X), MathF.Max(v[q + 2].Position.X, v[q + 3].Position.X));
        float y0 = MathF.Min(MathF.Min(v[q].Position.Y, v[q + 1].Position.Y), MathF.Min(v[q + 2].Position.Y, v[q + 3].Position.Y));
        float y1 = MathF.Max(MathF.Max(v[q].Position.Y, v[q + 1].Position.Y), MathF.Max(v[q + 2].Position.Y, v[q + 3].Position.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    static bool SameColor(ReadOnlySpan<UiVertex> v, int q) =>
        v[q].Color.Equals(v[q + 1].Color) && v[q].Color.Equals(v[q + 2].Color) && v[q].Color.Equals(v[q + 3].Color);

    /// <summary>A part <paramref name="p"/> of the upright quad at <paramref name="q"/>, its texture coordinates
    /// taken along the quad's sides.</summary>
    static void EmitPiece(ReadOnlySpan<UiVertex> v, int q, Rect p, float alpha, float screenHeight)
    {
        if (p.Width <= 0 || p.Height <= 0) return;
        var bl = v[q];
        var tr = v[q + 2];
        float w = tr.Position.X - bl.Position.X, h = tr.Position.Y - bl.Position.Y;
        float U(float x) => bl.Uv.X + (x - bl.Position.X) / w * (tr.Uv.X - bl.Uv.X);
        float V(float y) => bl.Uv.Y + (y - bl.Position.Y) / h * (tr.Uv.Y - bl.Uv.Y);
        var c = bl;
        Rlgl.CheckRenderBatchLimit(4); // draws the batch when full, keeping the texture and the quads going
        Corner(p.XMin, p.YMax);
        Corner(p.XMin, p.YMin);
        Corner(p.XMax, p.YMin);
        Corner(p.XMax, p.YMax);

        void Corner(float x, float y)
        {
            c.Position = new Vector2(x, y);
            c.Uv = new Vector2(U(x), V(y));
            Emit(c, alpha, screenHeight);
        }
    }

    static byte Alpha(in UiVertex v, float alpha) => (byte)Math.Clamp((int)(v.Color.a * alpha + 0.5f), 0, 255);

    static void Emit(in UiVertex v, float alpha, float screenHeight)
    {
        var c = v.Color;
        Rlgl.Color4ub(c.r, c.g, c.b, Alpha(v, alpha));
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }
}

/// <summary>A texture that something else owns on the GPU (the built-in font's atlas).</summary>
internal sealed class ExternalTexture(uint id, int width, int height, string name) : Texture
{
    public override int Width => width;
    public override int Height => height;
    internal override uint GpuId => id;
    public override string ToString() => name;
}

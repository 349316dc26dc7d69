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
    static nint s_flatWindow;

    /// <summary>The untextured shader of the current window, loaded on first use; false when it cannot be had.</summary>
    static unsafe bool FlatShader(out Shader shader)
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (s_flatWindow != window)
        {
            // A shader of a window since closed died with its context: load again.
            s_flat = Raylib.LoadShaderFromMemory((string?)null, FlatFragment);
            s_flatWindow = window;
            if (s_flat.Id == 0 || s_flat.Id == Rlgl.GetShaderIdDefault()) Log.Warning("The UI's untextured shader did not compile; plain quads use the default one.");
        }
        shader = s_flat;
        return s_flat.Id != 0 && s_flat.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>Frees the untextured shader while the window's context still exists.</summary>
    internal static void ReleaseGpu()
    {
        if (s_flatWindow == 0) return;
        if (GpuAvailable && s_flat.Id != 0 && s_flat.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(s_flat);
        s_flat = default;
        s_flatWindow = 0;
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
        bool haveFlat = FlatShader(out var flat);
        int n = cmds.Count, batches = 0;
        Grow(n);
        for (int i = 0; i < n; i++)
        {
            var cmd = cmds[i];
            if (!VisibleBounds(verts.Slice(cmd.FirstVertex, cmd.VertexCount), cmd.Alpha, out var b)) continue;
            if (cmd.HasClip)
            {
                if (!b.Overlaps(cmd.Clip)) continue;
                b = b.Intersect(cmd.Clip);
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
                DrawQuads(verts.Slice(cmd.FirstVertex, cmd.VertexCount), tex, cmd.Alpha, h);
            }
        }
        if (flatMode) Raylib.EndShaderMode();
        if (clipping) { Rlgl.DrawRenderBatchActive(); Raylib.EndScissorMode(); }
        Rlgl.SetTexture(0);
    }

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

    static void DrawQuads(ReadOnlySpan<UiVertex> v, uint texture, float alpha, float screenHeight)
    {
        const int QuadsPerChunk = 256;
        for (int start = 0; start + 3 < v.Length; start += QuadsPerChunk * 4)
        {
            int end = Math.Min(v.Length, start + QuadsPerChunk * 4);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (int q = start; q + 3 < end; q += 4)
            {
                if (Invisible(v, q, alpha)) continue;
                // Stored bottom-left, top-left, top-right, bottom-right (y up); Raylib wants top-left first,
                // counter-clockwise on screen.
                Emit(v[q + 1], alpha, screenHeight);
                Emit(v[q], alpha, screenHeight);
                Emit(v[q + 3], alpha, screenHeight);
                Emit(v[q + 2], alpha, screenHeight);
            }
            Rlgl.End();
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

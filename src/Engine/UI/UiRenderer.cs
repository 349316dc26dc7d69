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

    /// <summary>Draws a draw list (screen pixels, origin bottom-left).</summary>
    public static void Submit(UiDrawList list)
    {
        if (list.Commands.Count == 0 || !GpuAvailable) return;
        float h = Raylib.GetScreenHeight();
        var verts = list.Vertices;
        bool clipping = false;
        Rect current = default;
        uint white = Rlgl.GetTextureIdDefault();
        foreach (var cmd in list.Commands)
        {
            if (cmd.HasClip != clipping || (cmd.HasClip && cmd.Clip != current))
            {
                Rlgl.DrawRenderBatchActive();
                if (cmd.HasClip)
                {
                    var c = cmd.Clip;
                    Raylib.BeginScissorMode((int)MathF.Floor(c.XMin), (int)MathF.Floor(h - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
                else Raylib.EndScissorMode();
                clipping = cmd.HasClip;
                current = cmd.Clip;
            }
            uint tex = TextureId(cmd.Texture);
            if (tex == 0) tex = white;
            DrawQuads(verts.Slice(cmd.FirstVertex, cmd.VertexCount), tex, cmd.Alpha, h);
        }
        if (clipping) { Rlgl.DrawRenderBatchActive(); Raylib.EndScissorMode(); }
        Rlgl.SetTexture(0);
    }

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
                // A quad whose corners are all fully transparent leaves every pixel as it was (a full-screen
                // touch catcher is one): skip its fill, which costs a whole screen of blending on a software GL.
                if (Alpha(v[q], alpha) == 0 && Alpha(v[q + 1], alpha) == 0 && Alpha(v[q + 2], alpha) == 0 && Alpha(v[q + 3], alpha) == 0)
                    continue;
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

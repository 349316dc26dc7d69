using Raylib_cs;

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

    internal static unsafe uint UploadRgba(uint id, int width, int height, Color32[] pixels)
    {
        fixed (Color32* p = pixels)
        {
            if (id == 0) return Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.UpdateTexture(id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, p);
            return id;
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
            uint tex = cmd.Texture?.GetTextureId() ?? 0;
            if (tex == 0) tex = white;
            DrawQuads(verts.Slice(cmd.FirstVertex, cmd.VertexCount), tex, cmd.Alpha, h);
        }
        if (clipping) { Rlgl.DrawRenderBatchActive(); Raylib.EndScissorMode(); }
        Rlgl.SetTexture(0);
    }

    static void DrawQuads(ReadOnlySpan<UiVertex> v, uint texture, float alpha, float screenHeight)
    {
        for (int q = 0; q + 3 < v.Length; q += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            // Stored bottom-left, top-left, top-right, bottom-right (y up); Raylib wants top-left first, counter-clockwise on screen.
            Emit(v[q + 1], alpha, screenHeight);
            Emit(v[q], alpha, screenHeight);
            Emit(v[q + 3], alpha, screenHeight);
            Emit(v[q + 2], alpha, screenHeight);
            Rlgl.End();
        }
    }

    static void Emit(in UiVertex v, float alpha, float screenHeight)
    {
        var c = v.Color;
        Rlgl.Color4ub(c.r, c.g, c.b, (byte)Math.Clamp((int)(c.a * alpha + 0.5f), 0, 255));
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }
}

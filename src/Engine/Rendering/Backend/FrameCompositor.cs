using System.Numerics;
using System.Diagnostics;
using Raylib_cs;

namespace Sinkhole.Engine.Rendering.Backend;

/// <summary>Runs one camera's frame: shadows, the scene (into the window, or into a scaled target and then copied), world texts.</summary>
internal static class FrameCompositor
{
    private static Action? _prepareWindow;

    /// <summary>Hands over what must run before the first drawing into the window this frame (the window host
    /// shows the last frame and clears): the render system runs it once its off-screen passes are issued, so the
    /// culling and the shadow pass overlap the rasteriser finishing the frame before.</summary>
    internal static void DeferWindowPreparation(Action prepare) => _prepareWindow = prepare;

    /// <summary>Runs the deferred preparation, if any is still waiting; later calls in the frame do nothing.</summary>
    internal static void PrepareWindow()
    {
        Action? prepare = _prepareWindow;
        if (prepare is null) return;
        _prepareWindow = null;
        long t0 = Stopwatch.GetTimestamp();
        prepare();
        RenderStats.PresentMs += (float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Draws the frame into <paramref name="target"/>; with <paramref name="blit"/> the target is then copied
    /// onto <paramref name="screenRect"/> of the window and the world texts drawn over it.</summary>
    public static void Render(RenderFrame f, RenderTexture target, Rectangle screenRect, bool blit = true)
    {
        long t0 = Stopwatch.GetTimestamp();
        SceneRenderer.DrawShadows(f);
        long t1 = Stopwatch.GetTimestamp();
        target.EnsureCreated();
        Raylib.BeginTextureMode(target.Target);
        Clear(f, target.Width, target.Height);
        SceneRenderer.DrawScene(f);
        Raylib.EndTextureMode();
        long t2 = Stopwatch.GetTimestamp();
        RenderStats.ShadowPassMs += (float)Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        RenderStats.ScenePassMs += (float)Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        if (!blit) return;
        PrepareWindow();
        var src = new Rectangle(0, 0, target.Width, -target.Height);
        // The scene is copied, not blended: see-through objects leave alpha below 1 in the target, which would
        // otherwise let the window's clear colour show through them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        bool smooth = RenderSettings.SmoothEdges;
        if (smooth)
        {
            Rlgl.EnableShader(RenderDevice.EdgeSmooth.Id);
            RenderDevice.EdgeSmooth.Set("uTexel", new Vector2(1f / target.Width, 1f / target.Height));
            Raylib.BeginShaderMode(RenderDevice.EdgeSmooth.Shader);
        }

        Raylib.DrawTexturePro(target.Target.Texture, src, screenRect, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        if (smooth) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        SceneRenderer.DrawCalls++;
        RenderStats.BlitMs += (float)Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
        DrawTexts(f, screenRect);
    }

    /// <summary>Draws the frame straight into the window's back buffer (<paramref name="width"/> x
    /// <paramref name="height"/> pixels), then the world texts: no offscreen copy.</summary>
    public static void RenderToWindow(RenderFrame f, int width, int height)
    {
        long t0 = Stopwatch.GetTimestamp();
        SceneRenderer.DrawShadows(f);
        long t1 = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        PrepareWindow();
        RenderStats.ShadowPassMs += (float)Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        t1 = Stopwatch.GetTimestamp();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Clear(f, width, height);
        SceneRenderer.DrawScene(f);
        RenderStats.ScenePassMs += (float)Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        DrawTexts(f, new Rectangle(0, 0, width, height));
    }

    private static void Clear(RenderFrame f, int w, int h)
    {
        switch (f.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(ToRl(f.SkyHorizon));
                int horizon = HorizonRow(f, h);
                if (horizon > 0)
                {
                    Raylib.DrawRectangleGradientV(0, 0, w, horizon, ToRl(f.SkyTop), ToRl(f.SkyHorizon));
                    Rlgl.DrawRenderBatchActive();
                    SceneRenderer.DrawCalls++;
                }

                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(f.Background));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ClearScreenBuffers();
                break;
        }
    }

    /// <summary>Pixel row (from the top) of the horizon, 0 when the camera looks down past it, h when it is off the bottom.</summary>
    internal static int HorizonRow(RenderFrame f, int h)
    {
        var flat = new Vector3(f.CameraForward.X, 0f, f.CameraForward.Z);
        if (flat.LengthSquared() < 1e-6f) return 0;
        Vector3 far = f.CameraPosition + Vector3.Normalize(flat) * 10000f;
        far.Y = f.CameraPosition.Y;
        Vector4 clip = Vector4.Transform(new Vector4(far, 1f), f.ViewProjection);
        if (clip.W <= 0f) return h;
        float ndcY = clip.Y / clip.W;
        return Math.Clamp((int)MathF.Ceiling((1f - (ndcY * 0.5f + 0.5f)) * h) + 1, 0, h);
    }

    internal static Raylib_cs.Color ToRl(Color c)
    {
        Color32 k = c;
        return new Raylib_cs.Color(k.r, k.g, k.b, k.a);
    }

    /// <summary>World texts: projected to the screen and sized by distance, far ones first.</summary>
    private static void DrawTexts(RenderFrame f, Rectangle screen)
    {
        if (f.Texts.Count == 0) return;
        float pxPerUnitAtOne = screen.Height / (2f * MathF.Tan(f.FieldOfView * MathF.PI / 360f));
        foreach (TextItem t in f.Texts)
        {
            if (string.IsNullOrEmpty(t.Text) || t.Color.a <= 0.001f) continue;
            Vector4 clip = Vector4.Transform(new Vector4(t.Position, 1f), f.ViewProjection);
            if (clip.W <= 0.01f) continue;
            float nx = clip.X / clip.W, ny = clip.Y / clip.W;
            if (nx < -1.5f || nx > 1.5f || ny < -1.5f || ny > 1.5f) continue;
            float sx = screen.X + (nx * 0.5f + 0.5f) * screen.Width;
            float sy = screen.Y + (1f - (ny * 0.5f + 0.5f)) * screen.Height;
            float px = t.WorldHeight * pxPerUnitAtOne / clip.W;
            if (px < 2f) continue;
            Font font = (t.Font ?? WorldFont.Default).Native;
            float spacing = px / 10f;
            Vector2 size = Raylib.MeasureTextEx(font, t.Text, px, spacing);
            var at = new Vector2(sx - size.X / 2, sy - size.Y / 2);
            if (t.ShadowColor.a > 0.001f)
            {
                float off = MathF.Max(1f, px / 16f);
                Raylib.DrawTextEx(font, t.Text, at + new Vector2(off, off), px, spacing, ToRl(t.ShadowColor));
            }

            Raylib.DrawTextEx(font, t.Text, at, px, spacing, ToRl(t.Color));
            SceneRenderer.DrawCalls++;
        }
    }
}

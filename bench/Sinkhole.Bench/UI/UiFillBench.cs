/*
 * Compares the CPU cost of filling the window by different drawing methods. Run opens a window,
 * creates the textures and shaders, and lists the modes as closures that mostly call Quads or
 * Tiles. It then times each mode over many frames in two rounds, with the clear-only mode first as
 * the baseline the others are compared with. Cost is taken from the process's total processor
 * time, so work on other threads of the process counts as well. GPU resources need the open
 * window's context, so they are created after it opens and unloaded before it closes.
 */
using System.Diagnostics;
using Raylib_cs;
using Sinkhole.Engine.Hosting;

namespace Sinkhole.Bench;

/// <summary>
/// What the rasteriser pays for a screen of UI pixels, per way of drawing them: each frame clears and draws
/// <c>layers</c> full-window quads in one mode; the report gives process CPU per frame and per full-window layer.
/// Usage: uifill [layers, default 8] [frames, default 200]
/// </summary>
public static class UiFillBench
{
    public static int Run(string[] args)
    {
        // Arguments that don't parse as integers fall back to the defaults instead of failing.
        int layers = args.Length > 0 && int.TryParse(args[0], out int l) ? l : 8;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 200;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        BareWindow.OpenWindow(() => Raylib.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "uifill"), Raylib.CloseWindow);
        // Zero removes raylib's own frame rate cap, so EndDrawing adds no wait of its own.
        Raylib.SetTargetFPS(0);
        // Read back from the open window, so the quads match its actual size and not the requested
        // one.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Both textures are uploaded from the same white pixels and differ in filter alone;
        // raylib's default for a new texture is nearest. The CPU image can go once they are
        // uploaded.
        Image img = Raylib.GenImageColor(48, 48, new Color(255, 255, 255, 255));
        Texture2D bilinear = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(bilinear, TextureFilter.Bilinear);
        Texture2D nearest = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // Null selects raylib's default vertex shader, which supplies fragTexCoord and fragColor.
        // This fragment shader never samples a texture.
        Shader flat = Raylib.LoadShaderFromMemory(null, """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            out vec4 finalColor;
            void main() { finalColor = fragColor; }
            """);
        // Chooses per pixel: a texture x below -1 means plain colour, anything else samples the
        // texture. One shader can thus serve both kinds of quad.
        Shader branch = Raylib.LoadShaderFromMemory(null, """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main() { if (fragTexCoord.x < -1.0) finalColor = fragColor; else finalColor = texture(texture0, fragTexCoord) * fragColor; }
            """);
        // Wraps rlgl's built-in white texture so that it can be passed to Quads. raylib owns it,
        // so it is not unloaded below.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        (string Name, Action Draw)[] modes =
        [
            ("nothing (clear only)", () => { }),
            ("blended, white texture", () => Quads(white, 128, false, layers, w, h)),
            ("blended, 48px bilinear", () => Quads(bilinear, 128, false, layers, w, h)),
            ("blended, 48px nearest", () => Quads(nearest, 128, false, layers, w, h)),
            ("opaque (no blend), white", () => Quads(white, 255, true, layers, w, h)),
            ("opaque (no blend), bilinear", () => Quads(bilinear, 255, true, layers, w, h)),
            ("blended, untextured shader", () => { Raylib.BeginShaderMode(flat); Quads(white, 128, false, layers, w, h); Raylib.EndShaderMode(); }),
            ("branching shader, flat", () => { Raylib.BeginShaderMode(branch); Quads(bilinear, 128, false, layers, w, h, -3f); Raylib.EndShaderMode(); }),
            ("branching shader, textured", () => { Raylib.BeginShaderMode(branch); Quads(bilinear, 128, false, layers, w, h); Raylib.EndShaderMode(); }),
            ("blended, bilinear, 32px quads", () => Tiles(bilinear, 32, layers, w, h)),
            ("blended, bilinear, 8px quads", () => Tiles(bilinear, 8, layers, w, h)),
            ("blended, bilinear, 32px, off-grid", () => Tiles(bilinear, 32, layers, w, h, 1.5f)),
            ("opaque, untextured shader", () => { Raylib.BeginShaderMode(flat); Quads(white, 255, true, layers, w, h); Raylib.EndShaderMode(); }),
        ];
        Console.WriteLine($"{w}x{h}, {layers} full-window quads a frame, {frames} frames per mode, two rounds; {FrameStats.RasteriserThreads()}");
        // Milliseconds per frame for each mode. The second round overwrites the first, and index 0
        // must remain the clear-only mode because the report subtracts it.
        var cpu = new double[modes.Length];
        for (int round = 0; round < 2; round++)
            for (int m = 0; m < modes.Length; m++)
            {
                var proc = Process.GetCurrentProcess();
                // Frames -20 to -1 are warm-up and run before the clock starts.
                for (int i = -20; i < frames; i++)
                {
                    // Process caches its figures, so Refresh is needed before each reading. The
                    // start time is stored negated; adding the end time later gives the
                    // difference.
                    if (i == 0) { proc.Refresh(); cpu[m] = -proc.TotalProcessorTime.TotalMilliseconds; }
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Color(24, 26, 32, 255));
                    modes[m].Draw();
                    Raylib.EndDrawing();
                }
                proc.Refresh();
                // A start of 500 ms and an end of 2100 ms over 200 frames give 8 ms per frame.
                cpu[m] = (cpu[m] + proc.TotalProcessorTime.TotalMilliseconds) / frames;
                // Takes off this round's baseline: 8 ms against 2 ms with 8 layers is 0.75 ms per
                // layer. Math.Max guards against zero layers.
                Console.WriteLine($"  round {round + 1} {modes[m].Name,-30} {cpu[m],7:F2} ms CPU/frame, {(cpu[m] - cpu[0]) / Math.Max(1, layers),6:F2} ms per full-window layer");
            }
        Raylib.UnloadShader(flat);
        Raylib.UnloadShader(branch);
        Raylib.UnloadTexture(bilinear);
        Raylib.UnloadTexture(nearest);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Covers the window with small textured quads, one rlgl block per row of tiles. Just whole
    /// tiles are drawn, so a strip can stay uncovered: at 100 px wide, 32 px tiles reach 96. An
    /// offset of 1.5 puts tile edges between pixel boundaries.
    /// </summary>
    static void Tiles(Texture2D tex, int size, int layers, int w, int h, float offset = 0f)
    {
        for (int i = 0; i < layers; i++)
            for (int y = 0; y + size <= h; y += size)
            {
                // Makes room for a row's vertices before Begin, flushing the batch if it is too
                // full. At 1280 px wide, 8 px tiles need 4 * 160 = 640 vertices.
                Rlgl.CheckRenderBatchLimit(4 * (w / size));
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                // Red steps by 20 so that layers differ. The byte cast wraps in C#'s default
                // unchecked context: layer 10 gives 260, stored as 4.
                Rlgl.Color4ub((byte)(60 + i * 20), 120, 200, 128);
                for (int x = 0; x + size <= w; x += size)
                {
                    float x0 = x + offset, y0 = y + offset;
                    // Corners run counter-clockwise on screen, the winding that raylib's back-face
                    // culling keeps.
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x0, y0);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x0, y0 + size);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x0 + size, y0 + size);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x0 + size, y0);
                }
                Rlgl.End();
            }
    }

    /// <summary>
    /// Draws full-window quads on top of each other. The u argument shifts the texture x range: -3
    /// gives -3 to -2, which stays below the branching shader's limit and selects its flat path.
    /// </summary>
    static void Quads(Texture2D tex, byte alpha, bool opaque, int layers, int w, int h, float u = 0f)
    {
        // Blend state applies when the batch is flushed, not when vertices are queued. Without
        // this flush, geometry queued earlier would also be drawn unblended.
        if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
        for (int i = 0; i < layers; i++)
        {
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub((byte)(60 + i * 20), 120, 200, alpha);
            Rlgl.TexCoord2f(u, 0); Rlgl.Vertex2f(0, 0);
            Rlgl.TexCoord2f(u, 1); Rlgl.Vertex2f(0, h);
            Rlgl.TexCoord2f(u + 1, 1); Rlgl.Vertex2f(w, h);
            Rlgl.TexCoord2f(u + 1, 0); Rlgl.Vertex2f(w, 0);
            Rlgl.End();
        }
        // The opaque quads must be flushed while blending is still off; blending is then restored
        // for the modes that follow.
        if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
    }
}

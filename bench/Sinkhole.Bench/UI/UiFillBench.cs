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
        int layers = args.Length > 0 && int.TryParse(args[0], out int l) ? l : 8;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 200;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        BareWindow.OpenWindow(() => Raylib.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "uifill"), Raylib.CloseWindow);
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Image img = Raylib.GenImageColor(48, 48, new Color(255, 255, 255, 255));
        Texture2D bilinear = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(bilinear, TextureFilter.Bilinear);
        Texture2D nearest = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Shader flat = Raylib.LoadShaderFromMemory(null, """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            out vec4 finalColor;
            void main() { finalColor = fragColor; }
            """);
        Shader branch = Raylib.LoadShaderFromMemory(null, """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main() { if (fragTexCoord.x < -1.0) finalColor = fragColor; else finalColor = texture(texture0, fragTexCoord) * fragColor; }
            """);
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
            ("opaque, untextured shader", () => { Raylib.BeginShaderMode(flat); Quads(white, 255, true, layers, w, h); Raylib.EndShaderMode(); }),
        ];
        Console.WriteLine($"{w}x{h}, {layers} full-window quads a frame, {frames} frames per mode, two rounds; {FrameStats.RasteriserThreads()}");
        var cpu = new double[modes.Length];
        for (int round = 0; round < 2; round++)
            for (int m = 0; m < modes.Length; m++)
            {
                var proc = Process.GetCurrentProcess();
                for (int i = -20; i < frames; i++)
                {
                    if (i == 0) { proc.Refresh(); cpu[m] = -proc.TotalProcessorTime.TotalMilliseconds; }
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Color(24, 26, 32, 255));
                    modes[m].Draw();
                    Raylib.EndDrawing();
                }
                proc.Refresh();
                cpu[m] = (cpu[m] + proc.TotalProcessorTime.TotalMilliseconds) / frames;
                Console.WriteLine($"  round {round + 1} {modes[m].Name,-30} {cpu[m],7:F2} ms CPU/frame, {(cpu[m] - cpu[0]) / Math.Max(1, layers),6:F2} ms per full-window layer");
            }
        Raylib.UnloadShader(flat);
        Raylib.UnloadShader(branch);
        Raylib.UnloadTexture(bilinear);
        Raylib.UnloadTexture(nearest);
        Raylib.CloseWindow();
        return 0;
    }

    static void Quads(Texture2D tex, byte alpha, bool opaque, int layers, int w, int h, float u = 0f)
    {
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
        if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
    }
}

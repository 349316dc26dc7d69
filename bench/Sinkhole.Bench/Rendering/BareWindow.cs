using System.Diagnostics;
using Raylib_cs;
using Sinkhole.Engine.Hosting;

namespace Sinkhole.Bench;

/// <summary>
/// The cheapest frame a window can show: clear, one full-window textured draw, present, with the window host's
/// flags and no frame limiter. Run beside a game measurement so the game's frame can be given as a ratio to it,
/// which means the same on a quiet and on a busy machine.
/// </summary>
public static class BareWindow
{
    /// <summary>Runs <paramref name="open"/> until a window is up: on a shared machine the X server now and then
    /// refuses a connection; a few tries a second apart get past that instead of losing the whole run.</summary>
    public static void OpenWindow(Action open, Action close)
    {
        for (int attempt = 1; ; attempt++)
        {
            open();
            if (Raylib.IsWindowReady() || attempt == 5) return;
            Console.Error.WriteLine($"  the window did not open (try {attempt}); trying again");
            close();
            Thread.Sleep(1000);
        }
    }

    public static FrameStats Measure(int frames, int warmup = 30) => Measure(frames, out _, warmup);

    public static FrameStats Measure(int frames, out double[] frameMs, int warmup = 30)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        OpenWindow(() => Raylib.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "Sinkhole bare window"), Raylib.CloseWindow);
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Image img = Raylib.GenImageGradientLinear(w, h, 0, new Color(40, 90, 160, 255), new Color(200, 180, 120, 255));
        Texture2D tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var times = new double[frames];
        try
        {
            long last = Stopwatch.GetTimestamp();
            for (int i = -warmup; i < frames; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 26, 32, 255));
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, w, h), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Color.White);
                Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                if (i >= 0) times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
            }
        }
        finally
        {
            Raylib.UnloadTexture(tex);
            Raylib.CloseWindow();
        }

        frameMs = times;
        return FrameStats.Of(times);
    }
}

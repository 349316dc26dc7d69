using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Sinkhole.Engine.Hosting;

/// <summary>
/// A resizable 1280x720 window on raylib. The mouse is touch 0; window focus and minimise are focus and pause;
/// closing the window runs the quit sequence (focus loss and pause first, so saves are flushed). While minimised no
/// frames run, but close requests and quit requests (signals) are still handled. A window destroyed from outside
/// counts as closed.
/// </summary>
public sealed class WindowHost : Host, IFrameDrawer
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>Smallest window; enforced by the host where no window manager applies the hint.</summary>
    public const int MinWidth = 320, MinHeight = 180;
    /// <summary>Seconds between event checks while minimised.</summary>
    const double MinimisedPollSeconds = 0.05;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    string? _screenshotPath;
    bool _captureThisFrame;
    bool _open;
    bool _everFocused;
    bool _windowGone;
    bool _framePending;
    readonly Action _prepareWindow;

    public WindowHost(HostOptions? options = null, string title = "Sinkhole", int width = DefaultWidth, int height = DefaultHeight)
        : base(options, headless: false)
    {
        _prepareWindow = PrepareWindow;
        KeepGlLibrariesLoaded();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampled back buffer: on a software GL samples cost four times the clearing, depth testing and
        // blending of every pixel and a resolve per frame.
        // Always-run: raylib would otherwise block inside its close check while minimised, so neither the pause
        // nor a close request from the taskbar would be seen until the window is restored.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Math.Max(MinWidth, width), Math.Max(MinHeight, height), title);
        _open = true;
        NativeWindowEvents.Install();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.Dpi = 96f * Raylib.GetWindowScaleDPI().X;
        Screen.ResolutionSetter = (w, h, _) => Raylib.SetWindowSize(w, h);
        Application.ClipboardGetter = () => Raylib.GetClipboardText_();
        Application.ClipboardSetter = Raylib.SetClipboardText;
        Input.Source = new MouseBackend();
        Time.Clock = () => _clock.Elapsed.TotalSeconds;
    }

    static bool s_glPinned;

    /// <summary>
    /// Closing a window unloads the GL and X libraries the window layer opened, and the next window loads them
    /// again, often at other addresses; GL entry points kept from the first window then point into unmapped memory
    /// and the next window's set-up crashes (seen with several windows in one process, as in the tests and the
    /// benchmarks, under Mesa). One reference of our own keeps them mapped for the life of the process.
    /// </summary>
    static void KeepGlLibrariesLoaded()
    {
        if (s_glPinned || !OperatingSystem.IsLinux()) return;
        s_glPinned = true;
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1", "libX11.so.6" })
            System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out _);
    }

    /// <summary>Runs until the window closes or the game quits, or for <paramref name="frames"/> frames.
    /// With <paramref name="screenshotPath"/>, the last frame is saved as PNG before quitting.</summary>
    public void Run(int? frames = null, string? screenshotPath = null)
    {
        _screenshotPath = screenshotPath;
        Boot();
        int frame = 0;
        double last = _clock.Elapsed.TotalSeconds;
        while (!HasQuit)
        {
            if (NativeWindowEvents.WindowLost) { _windowGone = true; Quit(); break; }
            if (Raylib.WindowShouldClose()) { Quit(); break; }
            bool minimised = Raylib.IsWindowMinimized();
            Application.SetPaused(minimised);
            if (minimised)
            {
                if (Application.QuitRequested) { Quit(); break; }
                Raylib.WaitTime(MinimisedPollSeconds);
                Raylib.PollInputEvents();
                // The frame after the restore must not catch up on the time spent minimised.
                last = _clock.Elapsed.TotalSeconds;
                continue;
            }
            KeepMinimumSize();
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // A display without a window manager never gives focus; count the window focused until it first has it.
            bool focused = Raylib.IsWindowFocused();
            _everFocused |= focused;
            Application.SetFocus(focused || !_everFocused);
            frame++;
            _captureThisFrame = _screenshotPath != null && frames.HasValue && frame >= frames.Value;
            double now = _clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            if (Options.FixedFrameTimeInWindow) dt = Options.FrameTime;
            else if (frame == 1) dt = 1f / Math.Max(1, Application.TargetFrameRate);
            EngineLoop.RunFrame(dt, this);
            if (Application.QuitRequested || (frames.HasValue && frame >= frames.Value)) Quit();
            else KeepFrameRate(now);
        }
    }

    /// <summary>Waits out the rest of the frame's share of <see cref="Application.TargetFrameRate"/> (0 or less: no
    /// limit), showing the finished frame first.</summary>
    void KeepFrameRate(double frameStart)
    {
        int fps = Application.TargetFrameRate;
        if (fps <= 0) return;
        double left = frameStart + 1.0 / fps - _clock.Elapsed.TotalSeconds;
        if (left <= 0) return;
        Present();
        left = frameStart + 1.0 / fps - _clock.Elapsed.TotalSeconds;
        if (left > 0) Raylib.WaitTime(left);
    }

    /// <summary>Shows the last drawn frame, once its pixels are done; not into a window destroyed from outside
    /// (the input poll at the end of the frame may just have seen that).</summary>
    void Present()
    {
        if (!_framePending) return;
        _framePending = false;
        if (!NativeWindowEvents.WindowLost) Raylib.SwapScreenBuffer();
    }

    // Without a window manager the minimum-size hint is not applied; the window is grown back here.
    static void KeepMinimumSize()
    {
        if (Raylib.IsWindowFullscreen()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w >= MinWidth && h >= MinHeight) return;
        Raylib.SetWindowSize(Math.Max(w, MinWidth), Math.Max(h, MinHeight));
    }

    /// <summary>Saves the current back buffer as PNG (call during drawing).</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = Raylib.LoadImageFromScreen();
        try { Raylib.ExportImage(img, full); }
        finally { Raylib.UnloadImage(img); }
    }

    // A frame is shown when the next one first draws into the window (or before the frame limiter waits), not at
    // the end of its own: its commands are flushed as soon as they are issued, so a software rasteriser fills its
    // pixels while the next frame's game logic, culling and shadow pass run, as a GPU would; the swap then rarely
    // waits. The render system says when it is about to draw into the window; without it, that is now.
    void IFrameDrawer.BeginDraw()
    {
        Raylib.BeginDrawing();
        if (Rendering.RenderSystem.IsRegistered) Rendering.Backend.FrameCompositor.DeferWindowPreparation(_prepareWindow);
        else PrepareWindow();
    }

    void PrepareWindow()
    {
        Present();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
    }

    void IFrameDrawer.EndDraw()
    {
        Rendering.Backend.FrameCompositor.PrepareWindow(); // a frame whose drawing never reached the window
        if (_captureThisFrame && _screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();   // flush pending 2D batches so the capture holds the whole frame
            SaveScreenshot(_screenshotPath);
            _captureThisFrame = false;
        }
        Rlgl.DrawRenderBatchActive();
        Rendering.Backend.GlDirect.Flush();
        _framePending = true;
        Raylib.PollInputEvents();
        // The frame is shown during the next one, and drawing after a swap into a window another client destroyed
        // can crash the GL: one round trip about the window here lets the X error arrive now, so the loop stops first.
        Raylib.GetWindowPosition();
    }

    protected override void OnQuit()
    {
        if (!_open) return;
        _open = false;
        if (_windowGone)
        {
            // The window and its drawable are gone: GPU resources go with the process, not through the context.
            Log.Info("The window was destroyed from outside; the quit sequence ran, the game ends.");
            return;
        }
        Present();
        EngineLoop.Reset();  // systems release their GPU resources while the context still exists
        Rendering.Backend.RenderDevice.Shutdown();  // and textures only the UI uploaded, which no system owns
        Raylib.CloseWindow();
    }

    /// <summary>Mouse as touch 0, plus the keyboard.</summary>
    sealed class MouseBackend : PointerBackend
    {
        static readonly (KeyboardKey Key, KeyCode Code)[] s_keys = BuildKeyMap();
        Vector2 _last;

        public override void Poll(InputFrame frame)
        {
            var m = Raylib.GetMousePosition();
            var pos = new Vector2(m.X, Screen.Height - m.Y);
            // A press that began and ended since the last frame counts as down for this one frame.
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left) | NativeWindowEvents.TakePress(0);
            SetPointer(0, pos, down);
            FillTouches(frame);
            frame.MousePosition = pos;
            frame.MouseDelta = pos - _last;
            _last = pos;
            var wheel = Raylib.GetMouseWheelMoveV();
            frame.ScrollDelta = new Vector2(wheel.X, wheel.Y);
            frame.MouseButtons[0] = down;
            frame.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right) | NativeWindowEvents.TakePress(1);
            frame.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle) | NativeWindowEvents.TakePress(2);
            frame.KeysDown.Clear();
            foreach (var (key, code) in s_keys)
                if (Raylib.IsKeyDown(key)) frame.KeysDown.Add(code);
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                frame.Typed.Append(char.ConvertFromUtf32(c));
        }

        static (KeyboardKey, KeyCode)[] BuildKeyMap()
        {
            var list = new List<(KeyboardKey, KeyCode)>
            {
                (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
                (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
                (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
                (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Home, KeyCode.Home),
                (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
                (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
                (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
                (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
                (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.Insert, KeyCode.Insert),
            };
            for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
            for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
            return list.ToArray();
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sinkhole.Engine.Hosting;

namespace Sinkhole.TestKit;

/// <summary>
/// Runs a real window (under Xvfb in CI) for a few frames and saves the last one as PNG under
/// artifacts/screenshots/ at the repository root (or $SINKHOLE_ARTIFACTS).
/// </summary>
public static class WindowCapture
{
    public static string ArtifactsDir
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("SINKHOLE_ARTIFACTS");
            if (!string.IsNullOrEmpty(env)) return Path.Combine(env, "screenshots");
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Sinkhole.slnx"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? Path.GetTempPath(), "artifacts", "screenshots");
        }
    }

    /// <summary>Opens a window, lets <paramref name="setup"/> build the scene, runs <paramref name="frames"/> frames
    /// and returns the screenshot's path; to act during the frames, add behaviours in <paramref name="setup"/>.
    /// Fails when the window did not draw its frames, with what the window layer reported.</summary>
    public static string Screenshot(string name, Action setup, int frames = 10, int width = WindowHost.DefaultWidth,
        int height = WindowHost.DefaultHeight, Action? registerScenes = null, int? firstScene = null)
    {
        var path = Path.Combine(ArtifactsDir, name.EndsWith(".png", StringComparison.Ordinal) ? name : name + ".png");
        if (File.Exists(path)) File.Delete(path);
        var data = TestHost.NewTempDir();
        CaptureWindowMessages();
        lock (s_messages) s_messages.Clear();
        using (var host = OpenWindow(() => new WindowHost(new HostOptions { DataDir = data, Seed = 1, RegisterScenes = registerScenes, FirstScene = firstScene, FixedFrameTimeInWindow = true },
            width: width, height: height)))
        {
            host.Boot();
            setup();
            host.Run(frames, path);
        }
        if (!File.Exists(path))
        {
            string said;
            lock (s_messages) said = s_messages.Count == 0 ? "nothing" : string.Join(" | ", s_messages);
            throw new InvalidOperationException($"the window did not draw {frames} frames for '{name}'; the window layer said: {said}");
        }
        return path;
    }

    /// <summary>On a shared machine the X server now and then refuses a connection: a few tries a second apart get
    /// past that. A window that opens but then fails to draw still fails the test.</summary>
    static WindowHost OpenWindow(Func<WindowHost> open)
    {
        for (int attempt = 1; ; attempt++)
        {
            var host = open();
            if (Raylib.IsWindowReady() || attempt == 4) return host;
            host.Dispose();
            lock (s_messages) s_messages.Clear();
            Thread.Sleep(1000);
        }
    }

    static readonly List<string> s_messages = new();
    static bool s_capturing;

    /// <summary>Keeps the window layer's warnings and errors, so a window that fails to open or draw says why.</summary>
    static unsafe void CaptureWindowMessages()
    {
        if (s_capturing) return;
        s_capturing = true;
        Raylib.SetTraceLogCallback(&OnWindowMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void OnWindowMessage(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        var buffer = stackalloc byte[1024];
        _ = vsnprintf(buffer, 1024, format, args);
        var text = Marshal.PtrToStringUTF8((nint)buffer) ?? "";
        lock (s_messages) if (s_messages.Count < 50) s_messages.Add(text);
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern unsafe int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

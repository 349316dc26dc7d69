using Sinkhole.Engine;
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
    /// and returns the screenshot's path. <paramref name="eachFrame"/> is not called; use behaviours for that.</summary>
    public static string Screenshot(string name, Action setup, int frames = 10, int width = WindowHost.DefaultWidth,
        int height = WindowHost.DefaultHeight, Action? registerScenes = null, int? firstScene = null)
    {
        var path = Path.Combine(ArtifactsDir, name.EndsWith(".png", StringComparison.Ordinal) ? name : name + ".png");
        if (File.Exists(path)) File.Delete(path);
        var data = TestHost.NewTempDir();
        using var host = new WindowHost(new HostOptions { DataDir = data, Seed = 1, RegisterScenes = registerScenes, FirstScene = firstScene, FixedFrameTimeInWindow = true },
            width: width, height: height);
        host.Boot();
        setup();
        host.Run(frames, path);
        return path;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

using System.Reflection;

namespace Sinkhole.Engine.Hosting;

/// <summary>How a host starts the engine.</summary>
public sealed class HostOptions
{
    /// <summary>Data folder; null keeps the default (environment variable, then XDG data home).</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; }
    /// <summary>Frame time of the headless host, seconds.</summary>
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>Window host only: step every frame by <see cref="FrameTime"/> instead of the real frame time, so a
    /// windowed run (a test, a screenshot) plays out the same whatever the frame rate.</summary>
    public bool FixedFrameTimeInWindow { get; init; }
    /// <summary>Assemblies whose start-up hooks run at boot; none when null.</summary>
    public IReadOnlyList<Assembly>? HookAssemblies { get; init; }
    /// <summary>Build index loaded at boot after the scene-load hooks; none when null.</summary>
    public int? FirstScene { get; init; } = 0;
    /// <summary>Registers scenes after the engine reset and before the hooks run.</summary>
    public Action? RegisterScenes { get; init; }
}

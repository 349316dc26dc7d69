namespace Sinkhole.Engine;

/// <summary>
/// Receives the start and end of each part of a frame (phases, systems, behaviour calls) while installed; the
/// frame benchmark's profiler installs one. Nothing is reported while <see cref="FrameProbe.Current"/> is null.
/// </summary>
internal interface IFrameProbe
{
    /// <summary>A part begins: <paramref name="kind"/> names the phase, <paramref name="who"/> the system,
    /// behaviour or item (may be null for a whole phase).</summary>
    void Begin(string kind, object? who);
    void End();
}

internal static class FrameProbe
{
    internal static IFrameProbe? Current;

    internal static void Begin(string kind, object? who = null) => Current?.Begin(kind, who);
    internal static void End() => Current?.End();
}

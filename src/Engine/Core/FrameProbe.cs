namespace Sinkhole.Engine;

/// <summary>
/// Receives the start and end of each part of a frame (phases, systems, behaviour calls) while installed as
/// <see cref="FrameProbe.Current"/>; a frame profiler is one. Calls always come in nested Begin/End pairs on the
/// main thread.
/// </summary>
public interface IFrameProbe
{
    /// <summary>A part begins: <paramref name="kind"/> names the phase, <paramref name="who"/> the system,
    /// behaviour or item (may be null for a whole phase).</summary>
    void Begin(string kind, object? who);

    /// <summary>The part begun last ends.</summary>
    void End();
}

/// <summary>
/// Where the parts of a frame report their time. Nothing is reported while <see cref="Current"/> is null (the
/// usual case), so a caller that steps many items of its own reads <see cref="Current"/> once and reports each
/// item only when it is set:
/// <code>
/// var probe = FrameProbe.Current;
/// probe?.Begin("MyItems", item); item.Step(); probe?.End();
/// </code>
/// </summary>
public static class FrameProbe
{
    /// <summary>The installed probe, or null. Install one around the frames to measure and remove it after.</summary>
    public static IFrameProbe? Current { get; set; }

    /// <summary>Reports the start of a part when a probe is installed.</summary>
    public static void Begin(string kind, object? who = null) => Current?.Begin(kind, who);

    /// <summary>Reports the end of the part begun last when a probe is installed.</summary>
    public static void End() => Current?.End();
}

namespace Sinkhole.Engine;

/// <summary>
/// Frame and physics time. Game time is constant within a frame; inside a physics step
/// <see cref="DeltaTime"/> and <see cref="GameTime"/> report the fixed step and the fixed time.
/// </summary>
public static class Time
{
    static Time() => StaticState.Register(ResetStage.Engine, typeof(Time), Reset);

    static float s_timeScale = 1f;
    static float s_delta, s_unscaledDelta;
    static double s_time, s_unscaledTime, s_fixedTime;

    public static float DeltaTime => InFixedStep ? FixedDeltaTime : s_delta;
    public static float UnscaledDeltaTime => s_unscaledDelta;
    public static float GameTime => (float)GameTimeAsDouble;
    public static double GameTimeAsDouble => InFixedStep ? s_fixedTime : s_time;
    public static float UnscaledTime => (float)s_unscaledTime;
    public static double UnscaledTimeAsDouble => s_unscaledTime;
    public static float FixedTime => (float)s_fixedTime;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static int FrameCount { get; private set; }
    public static bool InFixedStep { get; internal set; }
    public static float TimeSinceLevelLoad => (float)(s_time - LevelLoadTime);
    internal static double LevelLoadTime;

    /// <summary>Real seconds since start-up; the headless host reports its simulated clock.</summary>
    public static float RealtimeSinceStartup => (float)Clock();
    public static double RealtimeSinceStartupAsDouble => Clock();

    internal static Func<double> Clock = () => s_unscaledTime;

    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            s_timeScale = value;
        }
    }

    /// <summary>Begins a frame of <paramref name="unscaledDelta"/> real seconds; returns the scaled delta.</summary>
    internal static float BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta)) unscaledDelta = 0f;
        FrameCount++;
        s_unscaledDelta = unscaledDelta;
        s_unscaledTime += unscaledDelta;
        s_delta = Math.Min(unscaledDelta, MaximumDeltaTime) * s_timeScale;
        s_time += s_delta;
        return s_delta;
    }

    internal static void AdvanceFixed() => s_fixedTime += FixedDeltaTime;

    internal static void Reset()
    {
        s_timeScale = 1f;
        s_delta = s_unscaledDelta = 0f;
        s_time = s_unscaledTime = s_fixedTime = 0;
        LevelLoadTime = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        InFixedStep = false;
        Clock = () => s_unscaledTime;
    }
}

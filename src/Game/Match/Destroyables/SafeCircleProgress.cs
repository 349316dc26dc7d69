using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>How far the match's safe circle has closed, as the circle reports it.</summary>
public interface ISafeCircleProgress
{
    /// <summary>Percent of the circle's closing done, 0 to 100.</summary>
    float CompleteRate { get; }
}

/// <summary>The running safe circle, if the match has one; destroyables stop coming back once it has closed far.</summary>
public static class SafeCircleProgress
{
    static ISafeCircleProgress? s_current;
    static SafeCircleProgress() => StaticState.Register(ResetStage.Game, typeof(SafeCircleProgress), s_reset);
    static readonly Action s_reset = static () => s_current = null;

    /// <summary>The circle sets itself here when it starts and clears it when it goes.</summary>
    public static ISafeCircleProgress? Current
    {
        get => s_current;
        set => s_current = value;
    }

    /// <summary>0 while no circle runs.</summary>
    public static float CompleteRate => s_current?.CompleteRate ?? 0f;
}

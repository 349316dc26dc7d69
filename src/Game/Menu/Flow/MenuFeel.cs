using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Platform.Haptics;

namespace Sinkhole.Game.Menu;

/// <summary>The menu's shared touch feel: the tap pulse and rate-limited haptics.</summary>
public static class MenuFeel
{
    static MenuFeel() => StaticState.Register(ResetStage.Game, typeof(MenuFeel), ResetStatics);

    const float HapticInterval = 0.01f;
    static float s_nextHaptic;

    /// <summary>Scales <paramref name="t"/> to <paramref name="factor"/> times its scale over 0.1 s and back, unless it is already tweening.</summary>
    public static void Pulse(Transform t, float factor = 1.1f)
    {
        if (Tween.IsTweening(t)) return;
        t.TweenScale(t.LocalScale * factor, 0.1f).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
    }

    public static void Haptic(HapticPreset preset)
    {
        if (Time.UnscaledTime < s_nextHaptic) return;
        s_nextHaptic = Time.UnscaledTime + HapticInterval;
        HapticController.PlayPreset(preset);
    }

    static void ResetStatics() => s_nextHaptic = 0f;
}

using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;
using MatchTimer = Sinkhole.Game.Match.TimerScripts.Timer;

namespace Sinkhole.Game.Match;

/// <summary>Holes left ("12/13") and the match clock.</summary>
public sealed class InformationController : Behaviour
{
    public const float ShrinkPulseScale = 1.1f;
    public const float ShrinkPulseDuration = 0.5f;
    public const int ShrinkPulseLoops = 5;

    public Text? _timerText;
    public Text? _playerCountText;
    /// <summary>The clock follows this countdown when set.</summary>
    public MatchTimer? _timer;
    Tween _shrinkingTextTween;
    int _shownSecond = -1;

    public void UpdatePlayerCountText()
    {
        var players = PlayersManager.Instance;
        int alive = (players?.HumanPlayer is { } human && human.IsAlive() && human.GameObject.ActiveSelf ? 1 : 0)
            + (players?.Npcs.Count ?? 0);
        int total = DataManager.Current.AICount + 1;
        if (_playerCountText is not null) _playerCountText.Value = PlayerCountText(alive, total);
        if (_timerText is not null) _timerText.Color = Color.White;
    }

    public static string PlayerCountText(int alive, int total) =>
        alive.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);

    /// <summary>"mm:ss", each part at least two digits.</summary>
    public static string ClockText(float t)
    {
        int minutes = (int)MathF.Floor(t / 60f);
        int seconds = (int)MathF.Floor(t % 60f);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    public void UpdateTimer(float remainingTime)
    {
        StopShrinkPulse();
        if (_timerText is not null) _timerText.Value = ClockText(remainingTime);
    }

    /// <summary>The clock turns red and pulses.</summary>
    public void ShowShrinkText()
    {
        if (_timerText is null) return;
        StopShrinkPulse();
        _timerText.Color = new Color(1f, 0.25f, 0.2f, 1f);
        var t = _timerText.Transform;
        _shrinkingTextTween = t.TweenScale(ShrinkPulseScale, ShrinkPulseDuration)
            .SetEase(Ease.InOutSine)
            .SetLoops(ShrinkPulseLoops, LoopType.Yoyo)
            .OnComplete(() => t.LocalScale = Vector3.One)
            .SetTarget(this);
    }

    void StopShrinkPulse()
    {
        if (!_shrinkingTextTween.IsActive) return;
        _shrinkingTextTween.Kill();
        if (_timerText is not null) _timerText.Transform.LocalScale = Vector3.One;
    }

    protected override void LateUpdate()
    {
        // The clock shows the match countdown, rewritten when the shown second changes.
        var timer = _timer;
        if (timer is null) return;
        float remaining = timer.RemainingTime;
        int second = (int)MathF.Floor(remaining);
        if (second == _shownSecond) return;
        _shownSecond = second;
        if (_timerText is not null) _timerText.Value = ClockText(remaining);
    }

    protected override void OnDestroy() => _shrinkingTextTween.Kill();
}

/*
 * Writes the count of surviving holes and the match clock into two text fields, and turns the
 * clock red and pulsing on request. LateUpdate polls the countdown in _timer and rewrites the
 * clock when the whole second changes, while UpdateTimer lets a caller write a time directly. Both
 * end in ShowClock, which formats into a stack buffer. ShowShrinkText starts the one pulse tween
 * and UpdateTimer stops it, but the red stays until UpdatePlayerCountText sets the colour back to
 * white.
 */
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
    /// <summary>
    /// Minus one matches no time of zero or more, so the first LateUpdate with a timer writes the
    /// clock.
    /// </summary>
    int _shownSecond = -1;

    public void UpdatePlayerCountText()
    {
        var players = PlayersManager.Instance;
        // The player adds one only while alive with an active object, whereas Npcs adds its whole
        // count. A living player, 11 entries in Npcs and an AICount of 12 give "12/13".
        int alive = (players?.HumanPlayer is { } human && human.IsAlive() && human.GameObject.ActiveSelf ? 1 : 0)
            + (players?.Npcs.Count ?? 0);
        int total = DataManager.Current.AICount + 1;
        if (_playerCountText is not null)
        {
            Span<char> buf = stackalloc char[24];
            _playerCountText.SetValue(buf[..WritePlayerCount(buf, alive, total)]);
        }
        if (_timerText is not null) _timerText.Color = Color.White;
    }

    public static string PlayerCountText(int alive, int total)
    {
        Span<char> buf = stackalloc char[24];
        return new string(buf[..WritePlayerCount(buf, alive, total)]);
    }

    /// <summary>"alive/total" into <paramref name="into"/> (24 characters are enough); returns the length.</summary>
    static int WritePlayerCount(Span<char> into, int alive, int total)
    {
        // An int takes at most 11 characters with its sign, so two of them and the separator need
        // 23.
        alive.TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
        into[n++] = '/';
        total.TryFormat(into[n..], out int m, default, CultureInfo.InvariantCulture);
        return n + m;
    }

    /// <summary>"mm:ss", each part at least two digits.</summary>
    public static string ClockText(float t)
    {
        Span<char> buf = stackalloc char[24];
        return new string(buf[..WriteClock(buf, t)]);
    }

    /// <summary>The clock text into <paramref name="into"/> (24 characters are enough); returns the length.</summary>
    static int WriteClock(Span<char> into, float t)
    {
        // 125.7 gives 2 and 5, written "02:05"; 6000 gives "100:00", since the format sets only a
        // minimum width.
        int minutes = (int)MathF.Floor(t / 60f);
        int seconds = (int)MathF.Floor(t % 60f);
        minutes.TryFormat(into, out int n, "00", CultureInfo.InvariantCulture);
        into[n++] = ':';
        seconds.TryFormat(into[n..], out int m, "00", CultureInfo.InvariantCulture);
        return n + m;
    }

    void ShowClock(float t)
    {
        if (_timerText is null) return;
        Span<char> buf = stackalloc char[24];
        _timerText.SetValue(buf[..WriteClock(buf, t)]);
    }

    public void UpdateTimer(float remainingTime)
    {
        StopShrinkPulse();
        ShowClock(remainingTime);
    }

    /// <summary>The clock turns red and pulses.</summary>
    public void ShowShrinkText()
    {
        if (_timerText is null) return;
        StopShrinkPulse();
        _timerText.Color = new Color(1f, 0.25f, 0.2f, 1f);
        var t = _timerText.Transform;
        // Yoyo legs alternate between growing and shrinking, so an odd count ends enlarged and
        // OnComplete has to restore the scale.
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
        // UpdateTimer leaves _shownSecond alone, so with a timer set its text stands only until
        // the next change of second.
        int second = (int)MathF.Floor(remaining);
        if (second == _shownSecond) return;
        _shownSecond = second;
        ShowClock(remaining);
    }

    protected override void OnDestroy() => _shrinkingTextTween.Kill();
}

/*
 * Runs the death screen in two stages. ShowDeathScreen takes the result at once and schedules
 * Show, which reports the level end, writes the texts, arms the buttons and starts the countdown
 * tween. A tap on either button and the end of the countdown all go through the same cached
 * delegate to RouteToMainMenu. The fields must be wired beforehand, as HudContent does, though
 * missing ones are skipped. Kill cancels both the pending delay and the countdown.
 */
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match;

/// <summary>
/// The death screen: the player's score, place and kills, and a countdown back to the menu. Both buttons leave the
/// match too; there is no revive.
/// </summary>
public sealed class EndScreenController : Behaviour
{
    public InGameUIController? _inGameUIController;
    public GameObject? _deathScreenHolderParent;
    public Text? _deathScreenKillCountText;
    public Text? _deathScreenRankText;
    public Text? _deathScreenScoreText;
    public Text? _sliderText;
    public Image? _sliderImage;
    public Button? _continueButton;
    public Button? _reviveButton;
    public float _reviveDuration = 5f;
    public float _deathScreenShowDelay = 1f;
    Tween _sliderTween;
    DelayedCall? _show;
    Action? _route;

    public bool IsShown => _deathScreenHolderParent is { ActiveSelf: true };
    public bool IsCountingDown => _sliderTween.IsPlaying;

    /// <summary>
    /// The score, rank and kills are read now and captured, so they stay as they were at the call
    /// even if the match's lists are cleared during the delay. Without a PlayersManager the rank is
    /// 0. A second call cancels the pending one, so the screen is shown and reported once.
    /// </summary>
    public void ShowDeathScreen()
    {
        var human = PlayersManager.Instance?.HumanPlayer;
        int score = (int)(human?.Progression?.TotalProgress ?? 0f);
        int rank = PlayersManager.Instance?.FinalPlacement ?? 0;
        int kills = human?.KillCount ?? 0;
        _show?.Cancel();
        _show = Scheduler.Delay(this, _deathScreenShowDelay, () => Show(human, score, rank, kills));
    }

    void Show(Player? human, int score, int rank, int kills)
    {
        SendLevelEnd(human, score, rank);
        if (_sliderImage is not null) _sliderImage.FillAmount = 0f;
        if (_sliderText is not null) _sliderText.Value = SliderText(_reviveDuration);
        if (_deathScreenScoreText is not null) _deathScreenScoreText.Value = score.ToString(CultureInfo.InvariantCulture);
        if (_deathScreenRankText is not null) _deathScreenRankText.Value = rank.ToString(CultureInfo.InvariantCulture);
        if (_deathScreenKillCountText is not null) _deathScreenKillCountText.Value = kills.ToString(CultureInfo.InvariantCulture);

        // The resets come before the listeners are added, because ResetController removes every
        // listener and hides the holder.
        ResetController();
        _inGameUIController?.ResetController();

        _route ??= Route;
        foreach (var b in Buttons())
        {
            b.OnClick.AddListener(_route);
            b.Interactable = true;
        }
        float d = _reviveDuration;
        _sliderTween.Kill();
        // Running linearly from d to 0 in d seconds makes the tween's value the seconds left,
        // which CountdownStep relies on.
        _sliderTween = Tween.Value(d, 0f, d, CountdownStep).SetEase(Ease.Linear).OnComplete(_route).SetTarget(this);
        _deathScreenHolderParent?.SetActive(true);
    }

    /// <summary>
    /// With a duration of 5 and v at 2.5, the bar is half full and the text reads "3s"; at 0 it is
    /// full and reads "0s". A zero duration gives a full bar instead of dividing by zero.
    /// </summary>
    void CountdownStep(float v)
    {
        float d = _reviveDuration;
        if (_sliderImage is not null) _sliderImage.FillAmount = 1f - Math.Clamp(d > 0f ? v / d : 0f, 0f, 1f);
        if (_sliderText is not null) _sliderText.Value = SliderText(MathF.Ceiling(v));
    }

    public static string SliderText(float seconds) => seconds.ToString(CultureInfo.InvariantCulture) + "s";

    void Route() => _inGameUIController?.RouteToMainMenu();

    /// <summary>
    /// Duration is the time played: 120 required with 90 remaining sends 30. Coins, clone use and
    /// death type are read here, after the delay, not with the captured score.
    /// </summary>
    static void SendLevelEnd(Player? human, int score, int rank)
    {
        var timer = GameManager.Instance?.Timer;
        float duration = timer is null ? 0f : timer.RequiredTime - timer.RemainingTime;
        var clones = human?.GameObject.GetComponentInChildren<CloneOwner>(true);
        CustomEventHandler.GD_LevelEnd(
            levelIndex: DataCenterManager.GameLevel,
            mapIndex: DataCenterManager.CurrentCity,
            earnedGold: human?.CoinCount ?? 0,
            score: score,
            rank: rank,
            bombUse: BombPowerUp.PlayerTotalBombThrowCount,
            bombHit: BombPowerUp.PlayerTotalBombHitCount,
            magnetUse: Magnet.MagnetUsedCount,
            duration: duration,
            deathType: (int)(human?.CurrentDeathState ?? Player.DeathType.Alive),
            sizeDuration: PlayerLevelTimer.Convert(human?.PlayerLevelTimer?.Data ?? []),
            divisionUse: clones?.CloneUsedCount ?? 0);
    }

    IEnumerable<Button> Buttons()
    {
        if (_reviveButton is not null) yield return _reviveButton;
        if (_continueButton is not null) yield return _continueButton;
    }

    /// <summary>
    /// Blocks taps only; the countdown keeps running and can still leave the match.
    /// </summary>
    public void DisableInteractions()
    {
        foreach (var b in Buttons()) b.Interactable = false;
    }

    /// <summary>Stops the countdown.</summary>
    public void Kill()
    {
        _sliderTween.Kill();
        // Without this a screen still waiting out its delay would open after the stop.
        _show?.Cancel();
    }

    public void ResetController()
    {
        foreach (var b in Buttons())
        {
            b.OnClick.RemoveAllListeners();
            b.Interactable = false;
        }
        _deathScreenHolderParent?.SetActive(false);
    }

    protected override void OnDestroy() => Kill();
}

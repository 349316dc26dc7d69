/*
 * Shows match banners, a thirty-second counter and the end texts, and sends the match to the main
 * menu after an end text. A banner is a coroutine over Banner, which waits until the shared holder
 * object is inactive, claims it by activating it, and attaches a callback to an animation event.
 * Awake creates those callbacks, so it must run before a banner is requested. Start subscribes to
 * the circle's stage and bomb-shower events; OnDestroy removes the handlers and stops the tweens.
 * The counter and the end texts run on tweens of their own and do not wait for the holder.
 */
using System.Collections;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>
/// The banner for kills and match events, queued so that one plays at a time; the last-thirty-seconds counter, the
/// time-up text and the win text.
/// </summary>
public sealed class NotificationController : Behaviour
{
    /// <summary>
    /// Both animation names serve as keys for NotificationEventListener.GetAnimationData, which
    /// yields the start and end events that a banner's callback hangs on.
    /// </summary>
    public const string OpenAnimation = "NotificationOpenAnim";
    public const string CloseAnimation = "NotificationCloseAnim";
    public const string AreaShrinkingText = "The City is Shrinking!";
    public const string BombShowerText = "Avoid falling bombs!";
    /// <summary>
    /// The 30 here is plain text, so a change to LastSeconds does not reach it.
    /// </summary>
    public const string LastSecondText = "Last 30 Second !";
    public const float WinScale = 2f;
    public const float WinScaleDuration = 1f;
    /// <summary>
    /// Measured from the start of the growth, not its end: ShowAndRoute subtracts the scale
    /// duration, so this must not be shorter than WinScaleDuration or TimeUpScaleDuration.
    /// </summary>
    public const float WinHold = 3f;
    public const float TimeUpScaleDuration = 0.5f;
    public const int LastSeconds = 30;

    public GameObject? _notificationHolderParent;
    public Animator? _notificationAnimator;
    public Text? _notificationText;
    public Image? _notificationLeftImage;
    public Image? _notificationRightImage;
    public Sprite? _notificationDeathLeftSprite;
    public Sprite? _notificationDeathRightSprite;
    public Sprite? _notificationLastSecondLeftSprite;
    public Sprite? _notificationLastSecondRightSprite;

    public GameObject? _lastThirtySecondParent;
    public Text? _lastThirtySecondText;
    public GameObject? _youWonText;
    public GameObject? _timeIsUpText;
    public InGameUIController? _inGameUIController;

    Tween _lastThirtySecondTween, _youWonTextTween, _timeIsUpTween;
    BattleRoyaleCircleController? _circle;
    Action<int>? _onStage;
    Action? _onShower, _hideBanner, _showLastThirty;

    /// <summary>True while a banner plays.</summary>
    public bool IsBannerShown => _notificationHolderParent is { ActiveSelf: true };
    public bool IsWinTextShown => _youWonText is { ActiveSelf: true };

    protected override void Awake()
    {
        _hideBanner ??= HideBanner;
        _showLastThirty ??= ShowLastThirtySecondText;
    }

    protected override void Start()
    {
        _circle = BattleRoyaleCircleController.Instance;
        if (_circle is null) return;
        // The handlers are kept in fields because OnDestroy must remove the same delegates; a
        // fresh lambda there would unsubscribe nothing. The stage argument is ignored, and the
        // coroutine is started on the circle rather than on this component.
        _onStage ??= _ => _circle?.StartCoroutine(ShowAreaIsShrinkingInformation());
        _onShower ??= () => _circle?.StartCoroutine(ShowBombShowerText());
        _circle.StageStarted += _onStage;
        _circle.BombShowerStarted += _onShower;
    }

    protected override void OnDestroy()
    {
        if (_circle is not null)
        {
            if (_onStage is not null) _circle.StageStarted -= _onStage;
            if (_onShower is not null) _circle.BombShowerStarted -= _onShower;
        }
        // A win or time-up sequence left running could still route to the main menu after this
        // component is gone.
        Kill();
    }

    /// <summary><paramref name="playerOne"/> swallowed <paramref name="playerTwo"/>.</summary>
    public void ShowKillNotification(string playerOne, string playerTwo) =>
        StartCoroutine(ShowKillInformationNow(playerOne, playerTwo, false));

    /// <summary><paramref name="playerOne"/> died outside the safe circle.</summary>
    public void ShowKillNotification(string playerOne) => StartCoroutine(ShowKillInformationNow(playerOne, "", true));

    public static string GetKillText(string playerOne, string playerTwo) => playerOne + " killed " + playerTwo;

    public static string GetSelfKillText(string playerOne) => playerOne + " killed by danger zone.";

    public static string GetLastSecondText() => LastSecondText;

    public IEnumerator ShowKillInformationNow(string playerOne, string playerTwo, bool selfKilled) =>
        Banner(selfKilled ? GetSelfKillText(playerOne) : GetKillText(playerOne, playerTwo), CloseAnimation, false,
            _hideBanner!, _notificationDeathLeftSprite, _notificationDeathRightSprite);

    public IEnumerator ShowAreaIsShrinkingInformation() =>
        Banner(AreaShrinkingText, CloseAnimation, false, _hideBanner!, _notificationLastSecondLeftSprite, _notificationLastSecondRightSprite);

    public IEnumerator ShowBombShowerText() =>
        Banner(BombShowerText, CloseAnimation, false, _hideBanner!, _notificationLastSecondLeftSprite, _notificationLastSecondRightSprite);

    /// <summary>
    /// The callback hangs on the start of the opening animation, so the counter begins along with
    /// the banner instead of after it.
    /// </summary>
    public void ShowLastSecondNotification() =>
        StartCoroutine(Banner(GetLastSecondText(), OpenAnimation, true, _showLastThirty!, _notificationLastSecondLeftSprite, _notificationLastSecondRightSprite));

    /// <summary>
    /// Several calls can wait here at once. The first to resume after the holder goes inactive
    /// claims it, and the others find it active again and keep waiting. The action runs from the
    /// animation event, not from this coroutine, and without a holder it is never attached.
    /// </summary>
    IEnumerator Banner(string text, string animation, bool onStart, Action action, Sprite? left, Sprite? right)
    {
        var holder = _notificationHolderParent;
        if (holder is null) yield break;
        while (holder.ActiveSelf) yield return null;
        holder.SetActive(true);
        // Must come before AddListener: it drops the previous banner's callback, which would
        // otherwise run again with this one, and done later it would drop the new one.
        NotificationEventListener.ResetEvents();
        var data = NotificationEventListener.GetAnimationData(animation);
        (onStart ? data.OnAnimationStart : data.OnAnimationEnd).AddListener(action);
        if (_notificationText is not null) _notificationText.Value = text;
        if (_notificationLeftImage is not null) _notificationLeftImage.Sprite = left;
        if (_notificationRightImage is not null) _notificationRightImage.Sprite = right;
        if (_notificationAnimator is not null)
        {
            // Switching the animator on plays the banner from its opening.
            _notificationAnimator.Enabled = false;
            _notificationAnimator.Enabled = true;
        }
    }

    void HideBanner()
    {
        // The holder going inactive is also what lets a waiting Banner proceed.
        _notificationHolderParent?.SetActive(false);
        if (_notificationAnimator is not null) _notificationAnimator.Enabled = false;
    }

    public void PauseKillInformation()
    {
        if (_notificationAnimator is not null) _notificationAnimator.Enabled = false;
        _notificationHolderParent?.SetActive(false);
    }

    public void ResumeKillInformation()
    {
        if (_notificationAnimator is not null) _notificationAnimator.Enabled = true;
        _notificationHolderParent?.SetActive(true);
    }

    /// <summary>Counts the last thirty seconds down on screen.</summary>
    public void ShowLastThirtySecondText()
    {
        _lastThirtySecondParent?.SetActive(true);
        _lastThirtySecondTween.Kill();
        // The start value and the duration are the same constant, so with linear easing the value
        // falls by one per second and equals the seconds left.
        _lastThirtySecondTween = Tween.Value(LastSeconds, 0, LastSeconds, v => UpdateTimerText(v))
            .SetEase(Ease.Linear)
            .OnComplete(() => _lastThirtySecondParent?.SetActive(false))
            .SetTarget(this);
    }

    public void UpdateTimerText(float value)
    {
        // The cast drops the fraction: 29.4 shows as 29, and the final second shows as 0.
        if (_lastThirtySecondText is not null) _lastThirtySecondText.Value = ((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The last computer hole is gone: the win text grows, and three seconds later the match leaves for the menu.</summary>
    public void ShowYouWonText()
    {
        // A win ends the level for the SDK's level tracking as well (it sends no "GD_LevelEnd").
        CustomEventHandler.TrackLevelEnd();
        // Without this, a second call would leave two sequences running, each with its own route
        // to the menu.
        _youWonTextTween.Kill();
        _youWonTextTween = ShowAndRoute(_youWonText, WinScaleDuration, Ease.OutBack);
    }

    public void ShowTimeIsUpText()
    {
        _timeIsUpTween.Kill();
        _timeIsUpTween = ShowAndRoute(_timeIsUpText, TimeUpScaleDuration, Ease.Linear);
    }

    Tween ShowAndRoute(GameObject? text, float scaleDuration, Ease ease)
    {
        // With no text object there is no sequence, and so no route to the menu either.
        if (text is null) return default;
        text.SetActive(true);
        text.Transform.LocalScale = Vector3.One;
        // Both end texts leave after 3 seconds in total: the win text grows for 1 and holds for 2,
        // the time-up text grows for 0.5 and holds for 2.5.
        return Tween.Sequence()
            .Append(text.Transform.TweenScale(WinScale, scaleDuration).SetEase(ease))
            .AppendInterval(WinHold - scaleDuration)
            .AppendCallback(() =>
            {
                text.SetActive(false);
                (_inGameUIController ?? GameManager.Instance?.InGameUIController)?.RouteToMainMenu();
            })
            .SetTarget(this);
    }

    /// <summary>Hides the banner and the last-thirty-seconds counter.</summary>
    public void ResetController()
    {
        // Only visibility changes here; a running counter tween goes on until it completes or Kill
        // stops it.
        HideBanner();
        _lastThirtySecondParent?.SetActive(false);
    }

    /// <summary>Stops the time-up, last-thirty-seconds and win tweens.</summary>
    public void Kill()
    {
        _timeIsUpTween.Kill();
        _lastThirtySecondTween.Kill();
        _youWonTextTween.Kill();
    }
}

/*
 * Runs the home tab and the walkthrough that comes before the first match.
 * UI_HomeTabController.Initialize wires the Play button but leaves it disabled; Open refreshes the
 * shown data and enables the button once the base screen reports that it is open. Play then raises
 * OnPlayClicked or shows the tutorial tab, depending on DataCenterManager.IsTutorialShown.
 * UI_TutorialScreenManager builds its pages in Initialize, follows the visited ones through the
 * scroll snap's events and sets that flag when its own Play is pressed. UI_PlayModeSetter and
 * UI_StatsHolder show DataCenterManager values and refresh when called, not when the values
 * change.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Haptics;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Game.Menu;

/// <summary>The home tab: Play, the mode toggle, the profile corner, the trophy widget and the chosen city.</summary>
public sealed class UI_HomeTabController : UI_PlainScreen, IPlayScreen
{
    /// <summary>
    /// Raised by Play when no tutorial has to come first. The tab opens nothing itself on that
    /// path, so a subscriber has to carry on from here.
    /// </summary>
    public event Action? OnPlayClicked;
    public event Action<string>? OnNickChange;
    public UI_ProfileInfoCorner? _profileInfoCorner;
    public UI_PlayModeSetter? _playModeSetter;
    public UI_StatsHolder? _statsHolder;
    public TrophyRoadProgressMenuController? _trophyWidget;
    public Button? _playButton;
    /// <summary>
    /// The scale the opening tween ends on, for a button laid out at a size other than one.
    /// </summary>
    public Vector3 _playButtonScale = Vector3.One;
    public Text? _cityLabel;
    /// <summary>
    /// Set once the Play listener is attached, so that a repeated Initialize does not attach a
    /// second one.
    /// </summary>
    bool _bound;

    public override void Initialize()
    {
        base.Initialize();
        _playModeSetter?.Initialize(ConfigManager.IsOnlineAvailable);
        _profileInfoCorner?.UpdateProfileCorner();
        _trophyWidget?.Initialize();
        // The home strip always leads to the road (the widget itself wakes its button only after a gain).
        if (_trophyWidget?._button != null) _trophyWidget._button.Interactable = true;
        if (_playButton == null) return;
        // Stays disabled until the callback in Open runs; Play returns early while the button is
        // not interactable.
        _playButton.Interactable = false;
        if (_bound) return;
        _bound = true;
        _playButton.OnClick.AddListener(Play);
    }

    public override void Open(float timeToOpen, Action? onOpened)
    {
        _profileInfoCorner?.UpdateProfileCorner();
        _statsHolder?.UpdateStats();
        DataCenterManager.IsReturningFromLevel = false;
        UISceneManager.Instance?.MenuCharHandler?.ResetRotation();
        UI_MainMenuController.Instance?.UI_CurrencyHubController?.ShowScoreFields([CurrencyType.Money, CurrencyType.Gem]);
        UI_TrophyRoadManager.Instance?.TrophyRoadProgressMenuController?.CalculateCurrentProgress();
        _trophyWidget?.CalculateCurrentProgress();
        // The invariant form keeps the capitals independent of the device language; Turkish rules,
        // for example, would turn an i into a dotted capital.
        if (_cityLabel != null) _cityLabel.Value = CityName(DataCenterManager.CurrentCity).ToUpperInvariant();
        if (_playButton != null)
        {
            var t = _playButton.Transform;
            // Stops a scale tween left from an earlier opening, which would otherwise write the
            // same scale as the new one.
            Tween.Kill(t);
            // Not quite zero: a button shrunk to nothing would take every press on the canvas.
            t.LocalScale = new Vector3(0.01f);
            // Takes a third of the opening time, with a floor for instant openings: 0.3 s gives
            // 0.1 s, and 0 gives 0.01 s. SetUpdate(true) goes with the unscaled timing used
            // elsewhere on this tab.
            t.TweenScale(_playButtonScale, Math.Max(timeToOpen, 0.03f) / 3f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        // The active check keeps a callback that arrives after the tab was hidden from enabling
        // Play again, since Close has switched it off.
        base.Open(timeToOpen, () =>
        {
            // The button answers once the tab has settled.
            if (_playButton != null && GameObject.ActiveInHierarchy) _playButton.Interactable = true;
            onOpened?.Invoke();
            // Notifications wait 0.3 s after an animated opening and get no added delay after an
            // instant one.
            Tween.DelayedCall(this, timeToOpen > 0f ? 0.3f : 0f, () => UI_MainMenuController.Instance?.ShowNotifications(), unscaled: true);
        });
    }

    public override void Close(float timeToClose, Action? onClosed, bool forceClose)
    {
        UISceneManager.Instance?.MenuCharHandler?.ResetRotation();
        if (_playButton != null)
        {
            // Switched off before the closing animation starts, so a press during it is refused.
            // The killed tween may leave the button part-way in size; the next Open starts again
            // from 0.01.
            _playButton.Interactable = false;
            Tween.Kill(_playButton.Transform);
        }
        base.Close(timeToClose, onClosed, forceClose);
    }

    /// <summary>
    /// Falls back to "New York" when there is no SOCenterManager, when no city has this id, or when
    /// the found city's name is null.
    /// </summary>
    public static string CityName(int id) =>
        SOCenterManager.Instance?.CityContentDataSo.CityContentDataList.Find(c => c.ID == id)?.Name ?? "New York";

    /// <summary>The level start report of the menu's Play and the result screen's play again.</summary>
    public static void SendLevelStart() =>
        QuorlenSDK.SendAnalyticEvent("GD_LevelStart", new Dictionary<string, object>
        {
            ["LevelIndex"] = DataCenterManager.GameLevel,
            ["StartSource"] = 0,
            ["MapIndex"] = DataCenterManager.CurrentCity,
            ["SkinIndex"] = DataCenterManager.GetCurrentSkin(SkinType.SkinType1),
            ["TotalGold"] = DataCenterManager.GetCurrency(CurrencyType.Money),
        });

    /// <summary>Play: one level start report, then the tutorial the first time, else the power-up choice.</summary>
    public void Play()
    {
        if (_playButton != null)
        {
            // This check and the line after it make one press count once: the button stays off
            // until the tab opens again, so the start report is not sent twice. Without a button
            // assigned, the guard is skipped.
            if (!_playButton.Interactable) return;
            _playButton.Interactable = false;
        }
        MenuFeel.Haptic(HapticPreset.Selection);
        SendLevelStart();
        var menu = UI_MainMenuController.Instance;
        // A missing tutorial tab counts like a finished tutorial, so Play still leads on.
        // IsTutorialShown is not changed here; the walkthrough sets it when its own Play is
        // pressed, so leaving it early brings it back next time.
        if (DataCenterManager.IsTutorialShown || menu?.GetTabFromType(TabType.TutorialScreen) == null) OnPlayClicked?.Invoke();
        else menu.ShowTab(TabType.TutorialScreen);
    }

    public void NicknameChange(string val) => OnNickChange?.Invoke(val);
}

/// <summary>Objects shown for one play mode when it is or is not selected, and when it is locked.</summary>
public sealed class ModeVisualParent
{
    public GameObject? ActiveParent, DeactiveParent;
    public bool IsLockable;
    public GameObject? LockedParent, UnlockedParent;

    public void SetActiveness(bool isSelected)
    {
        ActiveParent?.SetActive(isSelected);
        DeactiveParent?.SetActive(!isSelected);
    }

    public void SetLock(bool isLocked)
    {
        // A mode that is not lockable leaves its locked and unlocked objects in whatever state
        // they already have.
        if (!IsLockable) return;
        LockedParent?.SetActive(isLocked);
        UnlockedParent?.SetActive(!isLocked);
    }
}

/// <summary>The solo / online toggle of the home tab.</summary>
public sealed class UI_PlayModeSetter : Behaviour
{
    public ModeVisualParent _soloVisualParent = new(), _onlineVisualParent = new();
    public Button? _button;
    /// <summary>
    /// The first holds the availability last passed to Initialize, which both Apply and OnClick
    /// rely on; the second keeps the click listener from being added twice.
    /// </summary>
    bool _isOnlineAvailable, _listening;

    /// <summary>
    /// Can be called again when availability changes: the visuals are redone, while the listener is
    /// attached on the first call that finds a button.
    /// </summary>
    public void Initialize(bool isOnlineAvailable)
    {
        _isOnlineAvailable = isOnlineAvailable;
        Apply();
        if (_button != null && !_listening)
        {
            _listening = true;
            _button.OnClick.AddListener(OnClick);
        }
    }

    void Apply()
    {
        // The highlight follows the stored choice and the lock follows availability; neither
        // affects the other.
        bool online = DataCenterManager.IsOnlineSelected;
        _soloVisualParent.SetActiveness(!online);
        _onlineVisualParent.SetActiveness(online);
        _onlineVisualParent.SetLock(!_isOnlineAvailable);
    }

    public void OnClick()
    {
        // While online play is unavailable a press shows a text and returns before the stored
        // choice is touched.
        if (!_isOnlineAvailable)
        {
            UI_MainMenuController.Instance?.UITextFeedbackHandler?.ShowText("Coming Soon!");
            return;
        }
        MenuFeel.Haptic(HapticPreset.Selection);
        // The choice is flipped before Apply, because Apply reads it back from DataCenterManager.
        DataCenterManager.IsOnlineSelected = !DataCenterManager.IsOnlineSelected;
        Apply();
    }
}

/// <summary>One tutorial page: a picture and its clue.</summary>
public sealed class UI_TutorialStaticImageHandler : Behaviour
{
    public Image? _staticImage;
    public Text? _clueText;

    public void Initialize(Sprite? staticTutorialSprite, string clue)
    {
        // A null sprite keeps the picture the template came with, whereas the clue text is
        // replaced regardless.
        if (_staticImage != null && staticTutorialSprite != null) _staticImage.Sprite = staticTutorialSprite;
        if (_clueText != null) _clueText.Value = clue;
    }
}

/// <summary>The walkthrough shown once before the first match: pages, a dot per page, and Play after the last new page.</summary>
public sealed class UI_TutorialScreenManager : UI_PlainScreen
{
    public HorizontalScrollSnap? _horizontalScrollSnap;
    public RectTransform? _togglesParent, _contentParent;
    public Button? _playButton, _nextButton, _prevButton;
    public CanvasGroup? _canvasGroup;
    readonly List<UI_TutorialStaticImageHandler> _imageHandlers = new();
    readonly List<UI_ExtendedToggle> _toggles = new();
    /// <summary>
    /// Holds distinct page indices, because OnPageChanged skips those already present. Its count
    /// can therefore be compared with the number of dots to tell whether the walkthrough was seen
    /// in full.
    /// </summary>
    readonly List<int> _visitedTutorialPages = new();
    /// <summary>
    /// _isInputOn mirrors BlocksRaycasts on the canvas group, so the two must change together.
    /// _isButtonShown makes the reveal of Play happen once.
    /// </summary>
    bool _isButtonShown, _isInputOn = true, _built;
    float _inputDelay;

    public IReadOnlyList<int> VisitedPages => _visitedTutorialPages;
    public bool IsButtonShown => _isButtonShown;
    public bool IsInputOn => _isInputOn;
    public int PageCount => _toggles.Count;

    public override void Initialize()
    {
        base.Initialize();
        // Once the tutorial was shown nothing is built, so PageCount stays 0 and no listeners are
        // attached.
        if (DataCenterManager.IsTutorialShown || _built) return;
        _built = true;
        var data = SOCenterManager.Instance?.StaticTutorialDataSO;
        // Missing data or a negative delay becomes 0, so the timers below do not get a negative
        // time.
        _inputDelay = Math.Max(0f, data?.InputOpenDelayForEach ?? 0f);
        foreach (var b in new[] { _nextButton, _prevButton })
        {
            var button = b;
            button?.OnClick.AddListener(() =>
            {
                MenuFeel.Haptic(HapticPreset.LightImpact);
                MenuFeel.Pulse(button.Transform, 1.2f);
            });
        }
        if (_playButton != null)
        {
            // Hidden until every page was seen; switched off as well, since a button shrunk to nothing would
            // take every press on the canvas.
            _playButton.Transform.LocalScale = Vector3.Zero;
            _playButton.GameObject.SetActive(false);
            _playButton.OnClick.AddListener(OnPlay);
        }
        // Missing data gives an empty list, which is why the loop body can treat data as not null.
        var pages = data?.StaticTutorialSprites ?? [];
        for (int i = 0; i < pages.Count; i++)
        {
            var toggle = data!.UIExtendedToggle?.Instantiate(_togglesParent ?? Transform).GetComponent<UI_ExtendedToggle>();
            if (toggle != null)
            {
                if (i == 0) toggle.SetTick();
                // The bridge is on for each dot except the last: with three pages, dots 0 and 1
                // have it and dot 2 does not.
                toggle.SetBridge(i < pages.Count - 1);
                _toggles.Add(toggle);
            }
            var page = data.UITutorialStaticImageHandlerTemplate?.Instantiate(_contentParent ?? Transform).GetComponent<UI_TutorialStaticImageHandler>();
            if (page == null) continue;
            var info = pages[i];
            // Stays false when the page has no key or no config values are loaded, so the standard
            // picture and clue are used.
            bool alternate = false;
            if (info.Is_There_AB_Key) ConfigManager.GameConfigValuesData?.GetElementByKey(info.ABKey, out alternate);
            if (alternate) page.Initialize(info.AlternateSpriteToShow, info.AlternateClueText);
            else page.Initialize(info.SpriteToShow, info.ClueText);
            _imageHandlers.Add(page);
        }
        // The first page is on view from the start and needs no page change, so it is marked as
        // visited by hand.
        if (pages.Count > 0) _visitedTutorialPages.Add(0);
        if (_horizontalScrollSnap != null)
        {
            _horizontalScrollSnap.NextButton = _nextButton;
            _horizontalScrollSnap.PrevButton = _prevButton;
            _horizontalScrollSnap.InitialiseAt(0);
            // Attached after InitialiseAt(0), so an event raised during that call would not reach
            // these handlers.
            _horizontalScrollSnap.OnPageChanged.AddListener(OnPageChanged);
            _horizontalScrollSnap.OnChangeEnded.AddListener(OnPageChangeEnded);
        }
        CloseInput();
        // A walkthrough of one page has no page to change to: Play shows at once.
        RevealPlayWhenAllVisited();
    }

    void OnPlay()
    {
        // Set before the tab changes; from then on Play on the home tab raises OnPlayClicked
        // directly. The start report was already sent there, so it is not repeated here.
        DataCenterManager.IsTutorialShown = true;
        MenuFeel.Haptic(HapticPreset.LightImpact);
        if (_playButton != null)
        {
            _playButton.Interactable = false;
            // Two yoyo loops of 0.1 s grow the button by a fifth and bring it back to its present
            // scale.
            _playButton.Transform.TweenScale(_playButton.Transform.LocalScale * 1.2f, 0.1f).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
        }
        UI_MainMenuController.Instance?.ShowTab(TabType.SkillSelectionTab);
    }

    public void CloseInput()
    {
        // Returning here leaves a running timer untouched, so repeated calls while input is
        // blocked do not push its return further away.
        if (!_isInputOn) return;
        _isInputOn = false;
        if (_canvasGroup != null) _canvasGroup.BlocksRaycasts = false;
        // Input comes back even when no settle event arrives.
        Tween.Kill(this);
        // This is the fallback. With a delay of 0.5 s input returns after 1.5 s, unless OpenInput
        // replaces the timer with the shorter one.
        Tween.DelayedCall(this, _inputDelay + 1f, OpenInputNow, unscaled: true);
    }

    public void OpenInput()
    {
        if (_isInputOn) return;
        // Drops the fallback timer from CloseInput, so a single timer is left to call OpenInputNow
        // after the plain delay.
        Tween.Kill(this);
        Tween.DelayedCall(this, _inputDelay, OpenInputNow, unscaled: true);
    }

    void OpenInputNow()
    {
        if (_isInputOn) return;
        _isInputOn = true;
        if (_canvasGroup != null) _canvasGroup.BlocksRaycasts = true;
        foreach (var b in new[] { _prevButton, _nextButton })
            if (b != null) MenuFeel.Pulse(b.Transform, 1.05f);
    }

    public void OnPageChanged(int page)
    {
        if (page < 0 || page >= _toggles.Count) return;
        _toggles[page].SetTick();
        // Going back to a seen page ticks its dot but does not block input again. With three
        // pages, the visits 0, 1, 0, 2 block twice and reveal Play at page 2.
        if (_visitedTutorialPages.Contains(page)) return;
        CloseInput();
        _visitedTutorialPages.Add(page);
        RevealPlayWhenAllVisited();
    }

    void RevealPlayWhenAllVisited()
    {
        // Called after each new page and once from Initialize. With no dots it does nothing, since
        // zero visited out of zero would otherwise count as complete.
        if (_isButtonShown || _toggles.Count == 0 || _visitedTutorialPages.Count < _toggles.Count || _playButton == null) return;
        _isButtonShown = true;
        _playButton.GameObject.SetActive(true);
        _playButton.Transform.LocalScale = new Vector3(0.01f);
        // The button is active at a hundredth of its size until the delay has passed, then grows
        // to full size in 0.2 s.
        _playButton.Transform.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack).SetDelay(_inputDelay).SetUpdate(true);
    }

    public void OnPageChangeEnded(int page) => OpenInput();

    public override void Open(float timeToOpen, Action? onOpened)
    {
        UI_MainMenuController.Instance?.UI_CurrencyHubController?.HideAll();
        // OnPlay switches the button off, so it has to be enabled again for a later opening.
        if (_playButton != null) _playButton.Interactable = true;
        base.Open(timeToOpen, onOpened);
        // Initialize leaves input blocked; this starts the timer that gives it back even if the
        // page never changes.
        if (!_isInputOn) OpenInput();
    }

    public override void Close(float timeToClose, Action? onClosed, bool forceClose)
    {
        // A closed walkthrough never keeps touches blocked.
        Tween.Kill(this);
        // Set directly instead of through OpenInputNow, which would also pulse the arrow buttons,
        // and after the kill so that no timer is left pending.
        _isInputOn = true;
        if (_canvasGroup != null) _canvasGroup.BlocksRaycasts = true;
        base.Close(timeToClose, onClosed, forceClose);
    }
}

/// <summary>Total kills and wins.</summary>
public sealed class UI_StatsHolder : Behaviour
{
    public Text? _killAmountText, _winAmountText;

    public void UpdateStats()
    {
        // The totals are read at the moment of the call, so UI_HomeTabController.Open calls this
        // at each opening. The invariant culture keeps the digits the same on every device.
        if (_killAmountText != null) _killAmountText.Value = DataCenterManager.TotalAchievedKills.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_winAmountText != null) _winAmountText.Value = DataCenterManager.TotalWin.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

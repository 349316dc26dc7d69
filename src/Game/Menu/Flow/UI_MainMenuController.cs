/*
 * Runs the menu's tabs from the list _tabScreens, whose indexes double as button IDs. Initialize
 * prepares the unlocked screens, picks the starting tab and calls Show; it must run before any tab
 * change. Later changes by tap, ShowTab or ChangeTab all meet in OnTabButtonInteracted, which
 * closes the old screen and opens the new one from the close callback. Once wraps each of those
 * callbacks with a timeout, so that the chain always moves on.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Shell;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Game.Menu;

/// <summary>
/// The menu's tab navigation: opens and closes the tab screens, keeps each tab's lock and notification flags in
/// the save file and reports every tab change to analytics.
/// </summary>
public sealed class UI_MainMenuController : Behaviour
{
    static UI_MainMenuController() => StaticState.Register(ResetStage.Game, typeof(UI_MainMenuController), ResetStatics);

    /// <summary>
    /// Appended to the tab's member name to form the save key, as in "ShopTab_IsLocked". Changing a
    /// suffix or a member name orphans the flags already saved.
    /// </summary>
    public const string IsLockedSuffix = "_IsLocked";
    public const string NotificationSuffix = "_Notification";

    /// <summary>How long past its own duration a screen may take to report that it opened or closed before the
    /// tab change goes on without it.</summary>
    public const float CallbackGrace = 1f;

    public static UI_MainMenuController? Instance { get; private set; }

    public event Action<TabType>? OnTabOpened;
    public event Action<TabType>? OnTabInteracted;

    TabScreen? _currentOpenTab;
    SettingsManager? _settingsManager;
    UI_TextFeedbackHandler? _feedbackHandler;
    UI_CurrencyHubController? _currencyHubController;
    public int _gameSceneIndex = Scenes.BuildIndex.Match;
    public GenericInputHandler? _inputHandler;
    /// <summary>
    /// When set, the tab change leaves the tab buttons' selection and interactable state alone and
    /// uses a shorter close.
    /// </summary>
    public bool _isTabsFullScreen;
    public List<TabScreen> _tabScreens = new();

    /// <summary>
    /// The tabs whose screen has been initialised, which are the only ones allowed to open. It is
    /// filled only in Initialize, so a lock flag cleared in the save later does not open a tab
    /// until Initialize runs again.
    /// </summary>
    readonly HashSet<TabScreen> _initialised = new();

    public UI_CurrencyHubController? UI_CurrencyHubController => _currencyHubController;
    public UI_TextFeedbackHandler? UITextFeedbackHandler => _feedbackHandler;
    public int GameSceneIndex => _gameSceneIndex;
    public TabScreen? CurrentOpenTab => _currentOpenTab;

    static void ResetStatics() => Instance = null;

    public static string LockedKey(TabType t) => t + IsLockedSuffix;
    public static string NotificationKey(TabType t) => t + NotificationSuffix;

    /// <summary>
    /// The saved flag wins; the entry's own IsLocked is only the default for a tab with nothing
    /// saved.
    /// </summary>
    bool IsLocked(TabScreen entry) => SaveFile.Load(LockedKey(entry.TabType), entry.IsLocked);

    public void Initialize(Action? onPlayClicked, TabType startingTab)
    {
        Instance = this;
        _settingsManager = GetComponentInChildren<SettingsManager>(includeInactive: true);
        _feedbackHandler = GetComponentInChildren<UI_TextFeedbackHandler>(includeInactive: true);
        _currencyHubController = GetComponentInChildren<UI_CurrencyHubController>(includeInactive: true);
        _currencyHubController?.Initialize();
        _settingsManager?.Initialize(true);
        if (_inputHandler != null)
        {
            // Each handler is removed before it is added, so a repeated Initialize does not make
            // one drag count twice.
            _inputHandler.OnDrag -= OnDrag;
            _inputHandler.OnRelease -= OnRelease;
            _inputHandler.OnDrag += OnDrag;
            _inputHandler.OnRelease += OnRelease;
        }

        _initialised.Clear();
        for (int i = 0; i < _tabScreens.Count; i++)
        {
            var entry = _tabScreens[i];
            bool locked = IsLocked(entry);
            // True when the tab is unlocked by default but the save says it is locked; such a tab
            // gets its notification switched on.
            if (locked && !entry.IsLocked) SetNotificationOnTabButtonByType(entry.TabType, true);
            // The loop index becomes the button's ID and comes back as the argument of
            // OnTabButtonInteracted, so _tabScreens must not be reordered after this.
            if (entry.IsHavingButton)
                entry.TabButton?.Initialize(i, id => OnTabButtonInteracted(id), SaveFile.Load(LockedKey(entry.TabType), locked));
            if (!locked && entry.MenuScreen != null)
            {
                entry.MenuScreen.Initialize();
                _initialised.Add(entry);
            }
            if (entry.TabType == TabType.HomeTab && entry.MenuScreen is IPlayScreen home && onPlayClicked != null)
                home.OnPlayClicked += onPlayClicked;
            // The starting tab is only remembered here and is opened by Show after the loop. The
            // other initialised screens are force-closed in zero time. If two entries share the
            // starting type, the last one wins.
            if (entry.TabType == startingTab) _currentOpenTab = entry;
            else if (!locked && entry.MenuScreen != null) entry.MenuScreen.Close(0f, null, true);
        }
        Show(0f, null);
    }

    public void Show(float time, Action? onShowed)
    {
        if (_currentOpenTab == null)
        {
            Log.Error("UI_MainMenuController is not being initialized! Better call Initialize() function before using Show().");
            return;
        }
        // The starting screen opens without animation, as there is no earlier screen to change
        // from.
        _currentOpenTab.MenuScreen?.Open(0f, null);
        // The tab the menu opens on counts as seen.
        SaveFile.Save(NotificationKey(_currentOpenTab.TabType), false);
        if (_currentOpenTab.IsHavingButton)
        {
            _currentOpenTab.TabButton?.HandleNotificationIcon(false);
            _currentOpenTab.TabButton?.Activate();
        }
        _inputHandler?.GameObject.SetActive(true);
        onShowed?.Invoke();
    }

    public void Hide(float time, Action? onHided)
    {
        _inputHandler?.GameObject.SetActive(false);
        onHided?.Invoke();
    }

    /// <summary>
    /// Gives the first match, or -1 when no entry has that type, which the callers report as an
    /// error.
    /// </summary>
    int IndexOf(TabType type) => _tabScreens.FindIndex(t => t.TabType == type);

    /// <summary>Opens the first tab of that type; a locked tab, or one whose screen never started, stays shut.</summary>
    public bool ShowTab(TabType tabType)
    {
        int i = IndexOf(tabType);
        if (i < 0)
        {
            Log.Error($"UI_MainMenuController: there is no {tabType} tab to show.");
            return false;
        }
        return OnTabButtonInteracted(i);
    }

    public bool ForceOpen(TabType tabType) => ShowTab(tabType);

    public bool ChangeTab(TabType tabType)
    {
        int i = IndexOf(tabType);
        if (i < 0)
        {
            Log.Error($"UI_MainMenuController: there is no {tabType} tab to change to.");
            return false;
        }
        var button = _tabScreens[i].TabButton;
        return OnTabButtonInteracted(button != null ? button.ID : i);
    }

    /// <summary>The tab change. Returns false when the tab cannot be opened.</summary>
    public bool OnTabButtonInteracted(int interactedButtonID)
    {
        if (interactedButtonID < 0 || interactedButtonID >= _tabScreens.Count)
        {
            Log.Error($"UI_MainMenuController: no tab at {interactedButtonID}.");
            return false;
        }
        var tabToOpen = _tabScreens[interactedButtonID];
        // Checked before anything is changed, so a refused tab leaves the buttons, the save and
        // the current tab as they were.
        if (tabToOpen.MenuScreen == null || !_initialised.Contains(tabToOpen))
        {
            Log.Error($"UI_MainMenuController: the {tabToOpen.TabType} tab is locked or has no screen; it stays shut.");
            return false;
        }
        // Buttons are switched off for the length of the change, so a second tap cannot start
        // another one halfway. Opened switches them on again.
        if (!_isTabsFullScreen) HandleTabButtons(false);
        var type = tabToOpen.TabType;
        QuorlenSDK.SendAnalyticEvent("UI_MenuButtons", new Dictionary<string, object>
        {
            ["LevelIndex"] = DataCenterManager.GameLevel,
            ["ButtonIndex"] = type,
        });
        SaveFile.Save(NotificationKey(type), false);
        if (tabToOpen.IsHavingButton) tabToOpen.TabButton?.HandleNotificationIcon(false);

        // The new tab becomes current before the old one has finished closing, so CurrentOpenTab
        // already names the target during the animation. The old entry is kept in a local for the
        // close.
        var open = _currentOpenTab;
        _currentOpenTab = tabToOpen;
        void Opened()
        {
            OnTabOpened?.Invoke(type);
            if (!_isTabsFullScreen) HandleTabButtons(true);
        }
        if (open != null)
        {
            // Fired as the change starts, whereas OnTabOpened waits until the new screen reports
            // open or its time runs out.
            OnTabInteracted?.Invoke(type);
            if (_isTabsFullScreen)
            {
                Close(open.MenuScreen, 0.1f, () => Open(tabToOpen.MenuScreen!, 0.3f, () => OnTabOpened?.Invoke(type)));
            }
            else
            {
                // Deactivate must come first. When the current tab is asked for again both calls
                // hit the same button, and Activate ignores a button that is still selected; the
                // other order would leave it unselected.
                if (open.IsHavingButton) open.TabButton?.Deactivate();
                if (tabToOpen.IsHavingButton) tabToOpen.TabButton?.Activate();
                // Opening starts only from the close callback, so the two screens do not animate
                // together. If neither screen reports, the change still ends after (0.3 + 1) +
                // (0.3 + 1) = 2.6 s.
                Close(open.MenuScreen, 0.3f, () => Open(tabToOpen.MenuScreen!, 0.3f, Opened));
            }
        }
        else
        {
            if (tabToOpen.IsHavingButton) tabToOpen.TabButton?.Activate();
            OnTabInteracted?.Invoke(type);
            Open(tabToOpen.MenuScreen!, 0.3f, Opened);
        }
        return true;
    }

    // A screen that never reports back must not stall the menu: after its time and a grace period the change
    // goes on without it; a late report is then ignored.
    void Close(UI_MenuScreenBaseBehaviour? screen, float time, Action then)
    {
        // With no screen to close, the next step runs at once.
        if (screen == null) { then(); return; }
        // The wrapper, timer included, exists before the screen is called, so a screen that
        // reports from inside Close is handled like a late one.
        var once = Once(then, screen, time, "close");
        screen.Close(time, once, false);
    }

    void Open(UI_MenuScreenBaseBehaviour screen, float time, Action then) => screen.Open(time, Once(then, screen, time, "open"));

    /// <summary>
    /// Returns a callback that runs then at most once. The callback and the timer share the flag
    /// done, and whichever comes first sets it and carries on. For a 0.3 s animation the timer
    /// fires after 1.3 s.
    /// </summary>
    Action Once(Action then, UI_MenuScreenBaseBehaviour screen, float time, string what)
    {
        bool done = false;
        float waited = time + CallbackGrace;
        // Runs on unscaled time, so a paused or slowed game clock does not hold the menu up.
        var watchdog = Tween.DelayedCall(this, waited, () =>
        {
            if (done) return;
            done = true;
            Log.Warning($"UI_MainMenuController: {screen.Name} did not report its {what} within {waited} s; going on.");
            then();
        }, unscaled: true);
        return () =>
        {
            if (done) return;
            // Set before then runs, so a second report made from inside then is ignored.
            done = true;
            watchdog.Kill();
            then();
        };
    }

    public UI_MenuScreenBaseBehaviour? GetTabFromType(TabType tabType) => _tabScreens.Find(t => t.TabType == tabType)?.MenuScreen;

    public UI_MenuTabButton? GetTabButtonFromType(TabType tabType) => _tabScreens.Find(t => t.TabType == tabType)?.TabButton;

    public void SetNotificationOnTabButtonByType(TabType tabType, bool isNotifOn)
    {
        // The flag is saved even when the tab has no button, so it is kept whether or not a dot
        // can be shown.
        SaveFile.Save(NotificationKey(tabType), isNotifOn);
        _tabScreens.Find(t => t.TabType == tabType)?.TabButton?.HandleNotificationIcon(isNotifOn);
    }

    public void ShowNotifications()
    {
        foreach (var entry in _tabScreens)
        {
            if (!entry.IsHavingButton || entry.TabButton == null) continue;
            bool locked = IsLocked(entry);
            // With nothing saved, an unlocked tab shows the dot and a locked one does not; a saved
            // flag overrides both.
            entry.TabButton.HandleNotificationIcon(SaveFile.Load(NotificationKey(entry.TabType), !locked));
        }
    }

    public void HandleTabButtons(bool isInteractable)
    {
        foreach (var entry in _tabScreens)
            if (entry.IsHavingButton) entry.TabButton?.SetInteractable(isInteractable);
    }

    public void OnDrag(PointerEventData data)
    {
        var character = UISceneManager.Instance?.MenuCharHandler;
        if (character == null || !character.IsCharRotatable) return;
        // Only the sign of the horizontal movement counts: a drag of 3 and one of 30 turn the
        // character by the same step, its speed times the frame time.
        character.SetRotation(character.RotationSpeed * Time.DeltaTime * (data.Delta.X > 0 ? 1f : -1f));
    }

    public void OnRelease(PointerEventData data) => UISceneManager.Instance?.MenuCharHandler?.StartStoppingRotation();
}

/// <summary>A screen with a Play button (the home tab).</summary>
public interface IPlayScreen
{
    /// <summary>
    /// The tab controller subscribes the play callback here, and only for the screen of a HomeTab
    /// entry.
    /// </summary>
    event Action? OnPlayClicked;
}

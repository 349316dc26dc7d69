/*
 * Drives UI_MainMenuController with fake screens, so the order of closing, opening and reporting
 * can be checked without the real menu. Build wires a small menu by hand, Start opens the first
 * tab, and the tests then compare the calls recorded by the screens with the events raised by the
 * controller. Time only moves when a test runs the host, which is how late and missing reports are
 * told apart. A second class at the end checks the sequences that the screen base builds from
 * tween components.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Tests.Menu;

/// <summary>Tab navigation: locks, notification dots and tab changes with screens that report at once, later or never.</summary>
public sealed class MenuFlowTests : MenuTestBase
{
    /// <summary>
    /// When a fake screen calls back after an open or close: during the call, once the given time
    /// has passed, not at all, or after the controller's grace period has run out.
    /// </summary>
    public enum Report { AtOnce, AfterTime, Never, TooLate }

    /// <summary>A screen that records its calls and reports as told.</summary>
    sealed class FakeScreen : UI_MenuScreenBaseBehaviour
    {
        /// <summary>
        /// Unset, this is AtOnce, the first enum value, so a test that sets no mode finishes its
        /// tab changes without running any frames.
        /// </summary>
        public Report Mode;
        public readonly List<string> Calls = new();
        public int Initialized;

        public override void Initialize() => Initialized++;

        public override void Open(float t, Action? onOpened) { Calls.Add($"open {t}"); Reply(t, onOpened); }

        /// <summary>
        /// A forced close is recorded without its time, so the expected lists say just "force
        /// close" for it.
        /// </summary>
        public override void Close(float t, Action? onClosed, bool force) { Calls.Add(force ? "force close" : $"close {t}"); Reply(t, onClosed); }

        /// <summary>
        /// A time of zero or less is answered at once in any mode, so the instant open at start
        /// completes even for a screen set to Never. TooLate waits one second beyond the duration
        /// plus CallbackGrace, by which time the controller has already moved on.
        /// </summary>
        void Reply(float t, Action? done)
        {
            if (Mode == Report.AtOnce || t <= 0f) done?.Invoke();
            else if (Mode == Report.AfterTime) Tween.DelayedCall(this, t, () => done?.Invoke());
            else if (Mode == Report.TooLate) Tween.DelayedCall(this, t + UI_MainMenuController.CallbackGrace + 1f, () => done?.Invoke());
        }
    }

    /// <summary>
    /// Filled by Build and keyed by tab. The test framework makes a new instance of the class for
    /// each test case, so these start out empty every time.
    /// </summary>
    readonly Dictionary<TabType, FakeScreen> _screens = new();
    readonly Dictionary<TabType, UI_MenuTabButton> _buttons = new();
    readonly List<string> _events = new();
    UI_MainMenuController _controller = null!;

    /// <summary>
    /// Makes one screen per tab and a button only where asked, then a toast handler, all under one
    /// root. It does not start the controller: saved locks and screen modes can still be set before
    /// Start is called.
    /// </summary>
    void Build(bool fullScreen, params (TabType Type, bool Locked, bool Button)[] tabs)
    {
        var root = new GameObject("Menu");
        // The root stays inactive until the tabs and the toast are attached, so whatever runs on
        // activation finds the menu complete.
        root.SetActive(false);
        _controller = root.AddComponent<UI_MainMenuController>();
        _controller._isTabsFullScreen = fullScreen;
        foreach (var (type, locked, hasButton) in tabs)
        {
            var screen = new GameObject(type + "Screen").AddComponent<FakeScreen>();
            screen.Transform.SetParent(root.Transform, false);
            _screens[type] = screen;
            UI_MenuTabButton? button = null;
            if (hasButton)
            {
                var b = new GameObject(type + "Button", typeof(RectTransform), typeof(Image), typeof(Button));
                b.Transform.SetParent(root.Transform, false);
                button = b.AddComponent<UI_MenuTabButton>();
                button._button = b.GetComponent<Button>();
                button._notifParent = new GameObject("Dot");
                button._lockedParent = new GameObject("LockedLook");
                _buttons[type] = button;
            }
            _controller._tabScreens.Add(new TabScreen { TabType = type, IsLocked = locked, IsHavingButton = hasButton, TabButton = button, MenuScreen = screen });
        }
        var toast = new GameObject("Toast").AddComponent<UI_TextFeedbackHandler>();
        toast.Transform.SetParent(root.Transform, false);
        root.SetActive(true);
        // Subscribed before Start, so events raised during the start would be recorded too. The
        // later tests expect none from it: their lists begin with the first tab change.
        _controller.OnTabOpened += t => _events.Add("opened " + t);
        _controller.OnTabInteracted += t => _events.Add("interacted " + t);
    }

    void Start(TabType starting = TabType.HomeTab) => _controller.Initialize(null, starting);

    /// <summary>
    /// The order matters, because buttons are addressed by index: 0 is HomeTab. ShopTab stands for
    /// the locked case and SkillSelectionTab for a tab without a button.
    /// </summary>
    static readonly (TabType, bool, bool)[] Standard =
    [
        (TabType.HomeTab, false, true), (TabType.SkinsTab, false, true), (TabType.ShopTab, true, true), (TabType.SkillSelectionTab, false, false),
    ];

    /// <summary>
    /// The calls seen here are the starting entries in the later tests: "open 0" for the first tab
    /// and "force close" for the other unlocked ones. A locked screen is neither initialised nor
    /// closed.
    /// </summary>
    [Fact]
    public void Start_initialises_unlocked_screens_closes_all_but_the_first_and_leaves_locked_ones_alone()
    {
        Build(false, Standard);
        Start();
        Assert.Equal(1, _screens[TabType.HomeTab].Initialized);
        Assert.Equal(["open 0"], _screens[TabType.HomeTab].Calls);
        Assert.Equal(["force close"], _screens[TabType.SkinsTab].Calls);
        Assert.Equal(0, _screens[TabType.ShopTab].Initialized);
        Assert.Empty(_screens[TabType.ShopTab].Calls);
        Assert.True(_buttons[TabType.HomeTab].IsSelected);
        Assert.True(_buttons[TabType.ShopTab].IsLocked);
    }

    // (scene lock, saved lock or null, expected locked, expected dot at start)
    [Theory]
    [InlineData(false, null, false, true)]
    [InlineData(true, null, true, false)]
    [InlineData(false, true, true, true)]  // locked by the save while the scene says open: the dot shows
    [InlineData(true, false, false, true)]
    public void Lock_and_notification_come_from_the_save_with_the_scene_as_default(bool sceneLocked, bool? saved, bool locked, bool dot)
    {
        // Null leaves the key unwritten, so the scene's lock applies. A saved value has to be
        // there before Start, and it wins in both directions: true locks an open tab, false opens
        // a locked one.
        if (saved is bool s) SaveFile.Save(UI_MainMenuController.LockedKey(TabType.SkinsTab), s);
        Build(false, (TabType.HomeTab, false, true), (TabType.SkinsTab, sceneLocked, true));
        Start();
        _controller.ShowNotifications();
        Assert.Equal(locked, _buttons[TabType.SkinsTab].IsLocked);
        // The lock that counts for initialising is the resolved one, so a tab unlocked by the save
        // is initialised although the scene has it locked.
        Assert.Equal(locked ? 0 : 1, _screens[TabType.SkinsTab].Initialized);
        Assert.Equal(dot, _buttons[TabType.SkinsTab]._notifParent!.ActiveSelf);
    }

    [Fact]
    public void Opening_a_tab_clears_its_dot_for_good_and_the_start_tab_counts_as_opened()
    {
        Build(false, Standard);
        Start();
        // The fallback is true, so reading false proves that the key was written. The start tab
        // gets this without any ShowTab call.
        Assert.False(SaveFile.Load(UI_MainMenuController.NotificationKey(TabType.HomeTab), true));
        Assert.True(_controller.ShowTab(TabType.SkinsTab));
        _controller.ShowNotifications();
        Assert.False(_buttons[TabType.SkinsTab]._notifParent!.ActiveSelf);
        Assert.False(SaveFile.Load(UI_MainMenuController.NotificationKey(TabType.SkinsTab), true));
    }

    [Fact]
    public void A_locked_tab_click_toasts_and_unlocks_the_city_tab_next_time_and_show_tab_keeps_it_shut()
    {
        Build(false, Standard);
        Start();
        _buttons[TabType.ShopTab].OnClick();
        Assert.Equal("COMING SOON!", _controller.UITextFeedbackHandler!.LastText);
        // Again the fallback is true, so false must have been saved by the click on the locked
        // shop. It is the city tab's key that changes; the shop itself stays locked.
        Assert.False(SaveFile.Load(UI_MainMenuController.LockedKey(TabType.CityTab), true));
        Assert.False(_controller.ShowTab(TabType.ShopTab));
        Assert.Empty(_screens[TabType.ShopTab].Calls);
        Assert.Equal(TabType.HomeTab, _controller.CurrentOpenTab!.TabType);
        Assert.Contains(Logs.Errors, e => e.Contains("ShopTab tab is locked"));
        // RankTab was not built and index 99 is beyond the list; both are refused with false and
        // not with an exception.
        Assert.False(_controller.ShowTab(TabType.RankTab));
        Assert.False(_controller.OnTabButtonInteracted(99));
    }

    /// <summary>
    /// With AfterTime the close runs from 0 to 0.3 s and the open from 0.3 to 0.6 s. The check at
    /// 0.35 s therefore finds the new screen opening but not yet reported, and the one at 0.7 s
    /// finds the change finished. With AtOnce everything completes inside ShowTab.
    /// </summary>
    [Theory]
    [InlineData(Report.AtOnce)]
    [InlineData(Report.AfterTime)]
    public void A_tab_change_closes_then_opens_and_locks_the_bar_until_the_screen_is_open(Report mode)
    {
        Build(false, Standard);
        foreach (var s in _screens.Values) s.Mode = mode;
        Start();
        Assert.True(_controller.ShowTab(TabType.SkinsTab));
        // The current tab and the selected button change straight away, before the old screen has
        // finished closing.
        Assert.Equal(TabType.SkinsTab, _controller.CurrentOpenTab!.TabType);
        Assert.True(_buttons[TabType.SkinsTab].IsSelected);
        Assert.False(_buttons[TabType.HomeTab].IsSelected);
        if (mode == Report.AfterTime)
        {
            Assert.False(_buttons[TabType.HomeTab]._button!.Interactable);
            Host.RunFor(0.35f);
            Assert.Equal(["force close", "open 0.3"], _screens[TabType.SkinsTab].Calls);
            Assert.DoesNotContain("opened SkinsTab", _events);
            Host.RunFor(0.35f);
        }
        Assert.Equal(["open 0", "close 0.3"], _screens[TabType.HomeTab].Calls);
        Assert.Equal(["interacted SkinsTab", "opened SkinsTab"], _events);
        Assert.True(_buttons[TabType.HomeTab]._button!.Interactable);
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Neither screen calls back, so the controller has to go on by itself after 0.3 s plus
    /// CallbackGrace, once for the close and once for the open. The extra 0.1 s puts each check
    /// just past that limit. The final ShowTab shows that the controller still accepts changes
    /// afterwards.
    /// </summary>
    [Fact]
    public void A_screen_that_never_reports_does_not_stall_the_tab_change()
    {
        Build(false, Standard);
        _screens[TabType.HomeTab].Mode = Report.Never;
        _screens[TabType.SkinsTab].Mode = Report.Never;
        Start();
        _controller.ShowTab(TabType.SkinsTab);
        Host.RunFor(0.3f + UI_MainMenuController.CallbackGrace + 0.1f);
        Assert.Equal(["force close", "open 0.3"], _screens[TabType.SkinsTab].Calls);
        Host.RunFor(0.3f + UI_MainMenuController.CallbackGrace + 0.1f);
        Assert.Equal(["interacted SkinsTab", "opened SkinsTab"], _events);
        Assert.True(_buttons[TabType.HomeTab]._button!.Interactable);
        Assert.True(_controller.ShowTab(TabType.HomeTab));
    }

    /// <summary>
    /// HomeTab reports its close one second after the grace period has ended and SkinsTab has been
    /// opened without it. The further two seconds let that late report arrive, and it must cause
    /// neither a second open nor a second event.
    /// </summary>
    [Fact]
    public void A_report_after_the_grace_period_opens_nothing_twice()
    {
        Build(false, Standard);
        Start();
        _screens[TabType.HomeTab].Mode = Report.TooLate;
        _controller.ShowTab(TabType.SkinsTab);
        Host.RunFor(0.3f + UI_MainMenuController.CallbackGrace + 0.1f);
        Assert.Equal(["force close", "open 0.3"], _screens[TabType.SkinsTab].Calls);
        Host.RunFor(2f);
        Assert.Equal(["force close", "open 0.3"], _screens[TabType.SkinsTab].Calls);
        Assert.Single(_events, e => e == "opened SkinsTab");
    }

    /// <summary>
    /// In full screen mode the close takes 0.1 s in place of 0.3 s, so closing and opening end at
    /// 0.4 s, within the 0.5 s run. The opened tab has no button, and HomeTab's stays selected and
    /// usable.
    /// </summary>
    [Fact]
    public void Full_screen_changes_leave_the_bar_alone_and_close_quickly()
    {
        Build(true, Standard);
        foreach (var s in _screens.Values) s.Mode = Report.AfterTime;
        Start();
        _controller.ShowTab(TabType.SkillSelectionTab);
        Assert.True(_buttons[TabType.HomeTab]._button!.Interactable);
        Assert.True(_buttons[TabType.HomeTab].IsSelected);
        Host.RunFor(0.5f);
        Assert.Equal(["open 0", "close 0.1"], _screens[TabType.HomeTab].Calls);
        Assert.Equal(["force close", "open 0.3"], _screens[TabType.SkillSelectionTab].Calls);
        Assert.Equal(["interacted SkillSelectionTab", "opened SkillSelectionTab"], _events);
    }

    [Fact]
    public void Choosing_the_open_tab_closes_and_reopens_it_and_show_without_a_tab_logs()
    {
        Build(false, Standard);
        Start();
        // Index 0 is the tab already open. It is not skipped: the screen closes and then opens
        // again.
        _controller.OnTabButtonInteracted(0);
        Assert.Equal(["open 0", "close 0.3", "open 0.3"], _screens[TabType.HomeTab].Calls);

        // This second menu replaces the controller and has no HomeTab, so starting on HomeTab
        // leaves it without a current tab and logs the error.
        Build(false, (TabType.SkinsTab, false, true));
        _controller.Initialize(null, TabType.HomeTab);
        Assert.Contains(Logs.Errors, e => e.StartsWith("UI_MainMenuController is not being initialized!"));
    }

    [Fact]
    public void A_tab_change_reports_the_tab_and_the_level_to_analytics()
    {
        var sent = new List<(string, Dictionary<string, object>?)>();
        Sinkhole.Sdk.Core.QuorlenSDK.AddListener(Sinkhole.Sdk.Core.QuorlenEvent.InternalAnalytics.EVENT_OCCURED, o =>
        {
            // The event arrives as a boxed tuple of a name and two dictionaries. The cast needs
            // exactly this shape, so a change to what the sender packs makes it throw.
            var e = ((string, Dictionary<string, object>?, Dictionary<string, object>?))o;
            sent.Add((e.Item1, e.Item2));
        });
        DataCenterManager.GameLevel = 6;
        Build(false, Standard);
        Start();
        _controller.ShowTab(TabType.SkinsTab);
        // Exactly one matching event may be sent, so a start that reported its own tab as well
        // would fail here. The level is the saved GameLevel, and ButtonIndex holds the TabType
        // value itself, not a list position.
        var (name, data) = Assert.Single(sent, s => s.Item1 == "UI_MenuButtons");
        Assert.Equal(6, data!["LevelIndex"]);
        Assert.Equal(TabType.SkinsTab, data["ButtonIndex"]);
    }
}

/// <summary>The screen base's open and close sequences built from the screen's tween components.</summary>
public sealed class ScreenSequenceTests : MenuTestBase
{
    /// <summary>
    /// Initialize only builds the sequences; open and close report at once, so the test plays the
    /// sequences directly.
    /// </summary>
    sealed class Screen : UI_MenuScreenBaseBehaviour
    {
        public override void Initialize() => HandleTweenOrders();
        public override void Open(float t, Action? done) => done?.Invoke();
        public override void Close(float t, Action? done, bool force) => done?.Invoke();
    }

    /// <summary>
    /// The ids differ in case and form, "PanelOpen" and "panel_CLOSE", so the words open and close
    /// must be matched within the id whatever their case. AutoPlay is off, so the tweens move only
    /// through the sequences.
    /// </summary>
    [Fact]
    public void Open_and_close_sequences_play_the_tweens_named_open_and_close()
    {
        var screen = new GameObject("Screen").AddComponent<Screen>();
        var panel = new GameObject("Panel");
        var open = panel.AddComponent<TweenAnimation>();
        open.Id = "PanelOpen";
        open.AnimationType = TweenAnimationType.Scale;
        open.EndValue = System.Numerics.Vector3.One;
        open.Duration = 0.2f;
        open.AutoPlay = false;
        var close = panel.AddComponent<TweenAnimation>();
        close.Id = "panel_CLOSE";
        close.AnimationType = TweenAnimationType.LocalMove;
        close.EndValue = new System.Numerics.Vector3(0, -5, 0);
        close.Duration = 0.2f;
        close.AutoPlay = false;
        // Only the open tween is listed. The close tween sits on the same panel and is expected to
        // play as well.
        screen.TweenAnimationSequenceList.Add(open);
        screen.Initialize();
        // Initialising already puts the panel at scale zero, so it does not show at full size
        // before the open sequence starts.
        Assert.Equal(System.Numerics.Vector3.Zero, panel.Transform.LocalScale);
        screen.StartOpenSequence();
        // Longer than the tween's 0.2 s, so the end value has been reached when it is checked.
        Host.RunFor(0.3f);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        screen.StartCloseSequence();
        Host.RunFor(0.3f);
        Assert.Equal(-5f, panel.Transform.LocalPosition.Y, 3);
    }
}

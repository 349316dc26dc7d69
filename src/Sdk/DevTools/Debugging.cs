/*
 * Offers debugging actions to the developer console through binding attributes and shows their
 * results as popups, clipboard text or immediate-mode overlays. Overlays and the events window
 * draw through OnGUIDrawer, which owns a persistent game object that runs a stored callback on
 * OnGUI. Static fields remember which toggles and windows are on, and ResetState returns them to
 * their defaults when the registered reset runs. The mediation test suite spans two launches: one
 * press saves a flag and asks for a restart, HandleMediationDebug loads that flag at startup, and
 * a press in the new launch opens the suite and clears the saved flag. EventsWindow collects
 * analytics events from the moment it is built and redraws its filtered list on each draw.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Sinkhole.Engine;
using Sinkhole.Engine.Diagnostics;
using Sinkhole.Engine.ImmediateMode;
using Sinkhole.Engine.UI;
using Sinkhole.Platform;
using Sinkhole.Platform.Analytics;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.InGamePopups;
using Rect = Sinkhole.Engine.UI.Rect;

namespace Sinkhole.Sdk.Internal;

/// <summary>
/// The SDK's debug commands, shown in the developer console's commands panel: resolution, configuration pages,
/// mediation and analytics tools, a time-scale and a frame-rate overlay, user-data deletion and the app version.
/// </summary>
public static class Debugging
{
    /// <summary>
    /// Runs before the first static member of this class is used, so the reset is registered before
    /// any state it clears can change.
    /// </summary>
    static Debugging() => StaticState.Register(ResetStage.SdkServices, typeof(Debugging), ResetState);

    public const string FakeCrashMessage = "[IGNORE] CRASHLYTICS FAKE EXCEPTION";
    public const string Masked = "********";
    const int KeysPerPage = 4;

    /// <summary>
    /// Comes from the saved flag at startup. Saving the flag in ShowMediationDebugger does not
    /// change it, so further taps in that same launch still take the restart path.
    /// </summary>
    static bool _mediationDebugSession;
    static bool _testSuiteLaunchPending;
    /// <summary>
    /// Stays true while the window is merely hidden; EventsWindow.Close and ResetState clear it.
    /// </summary>
    static bool _isAnalyticsOpen;
    static bool _timeScaleToggle;
    static OnGUIDrawer? _timeScaleDrawer;
    static bool _fpsToggle;
    /// <summary>
    /// Kept because switching the counter off must pass RemoveListener the same delegate that was
    /// added; a newly written lambda would not be equal to it.
    /// </summary>
    static Action? _fpsToggleOnUpdate;
    static OnGUIDrawer? _fpsDrawer;
    static EventsWindow? _eventsWindow;

    internal static bool MediationDebugSession => _mediationDebugSession;
    internal static EventsWindow? OpenEventsWindow => _eventsWindow;
    /// <summary>
    /// Stays 0 until ten frames have been counted, and keeps its last value after the counter is
    /// switched off until the next start or reset.
    /// </summary>
    internal static float ShownFps { get; private set; }

    /// <summary>Whether this launch is the one after "Show IronSrc Debugger" asked for a restart.</summary>
    [StartupHook(StartupPhase.AfterAssembliesLoaded, Order = 10)]
    public static void HandleMediationDebug() =>
        _mediationDebugSession = UserData.Load(SDKConstants.UserSessionDataKeys.USER_MED_TEST_SUITE_STATUS, false);

    // ---- RESOLUTION ----

    [InGameConsoleBindMethod("Incr Res", "RESOLUTION")]
    public static void IncrResolution() => ScaleResolution(1.25f);

    /// <summary>
    /// One step down does not undo one step up: a width of 1920 goes to 2400 and then to 1800.
    /// </summary>
    [InGameConsoleBindMethod("Decr Res", "RESOLUTION")]
    public static void DecrResolution() => ScaleResolution(0.75f);

    /// <summary>
    /// The casts drop the fraction, so a height of 1350 scaled by 0.75 becomes 1012, not 1012.5.
    /// </summary>
    static void ScaleResolution(float factor) =>
        Screen.SetResolution((int)(Screen.Width * factor), (int)(Screen.Height * factor), true);

    [InGameConsoleBindProperty("CurrentResolution", "RESOLUTION")]
    public static string Resolution => $"{Screen.Width} x {Screen.Height}";

    // ---- SDK CONFIG ----

    [InGameConsoleBindMethod("Show Config Values", "SDK CONFIG")]
    public static void ShowConfigValues()
    {
        // The pages are built once and handed from popup to popup, so paging shows a snapshot; run
        // the command again to see values that have changed since.
        var pages = ConfigPages();
        ShowConfigPage(pages, 0);
    }

    /// <summary>Every configuration key with its value, four to a page; credentials are masked whole.</summary>
    internal static List<string> ConfigPages()
    {
        var pages = new List<string>();
        var page = new StringBuilder();
        var keys = Enum.GetValues<SDKConfig.SDKConfigKeys>();
        for (int i = 0; i < keys.Length; i++)
        {
            page.Append(keys[i]).Append(" :\n").Append(ShownValue(keys[i]));
            // Nine keys, for example, close pages at i = 3 and i = 7 and leave the ninth in the
            // builder. The newline goes between entries of one page, so neither a page's fourth
            // entry nor the last key is followed by one.
            if ((i + 1) % KeysPerPage == 0)
            {
                pages.Add(page.ToString());
                page.Clear();
            }
            else if (i < keys.Length - 1) page.Append('\n');
        }
        // Adds the part-filled last page. When the key count is a multiple of four the builder is
        // already empty, and this test prevents a blank page.
        if (page.Length > 0) pages.Add(page.ToString());
        return pages;
    }

    static string ShownValue(SDKConfig.SDKConfigKeys key)
    {
        var value = SDKConfig.GetConfigSafe(key);
        // Arrays and vectors get their own cases: Convert.ToString would give an array's type name
        // instead of its numbers, and the vector must be formatted with the invariant culture like
        // the rest.
        string text = value switch
        {
            null => "",
            int[] a => string.Join(", ", a),
            Vector4 v => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})", v.X, v.Y, v.Z, v.W),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        };
        // The order matters: IsSecret is asked only about keys listed in SettingKeys.
        bool credential = Array.IndexOf(SDKConfig.SettingKeys, key) >= 0 && SDKConfig.IsSecret(key);
        // The mask has a fixed length, so it does not show how long the value is. An empty
        // credential stays empty, which lets the reader tell an unset key from a set one.
        return credential && text.Length > 0 ? Masked : text;
    }

    static void ShowConfigPage(List<string> pages, int p)
    {
        // Declared before the buttons because their callbacks capture the variable itself, which
        // receives the popup only once ShowPopup returns.
        InGamePopup? shown = null;
        var buttons = new List<InGamePopup.ButtonInfo>();
        // p counts from 0, so the first page has no Prev, the last has no Next, and a single page
        // has neither. The neighbouring page is opened before the current popup is closed.
        if (p < pages.Count - 1) buttons.Add(new InGamePopup.ButtonInfo("Next", () => { ShowConfigPage(pages, p + 1); shown?.Close(); }));
        if (p > 0) buttons.Add(new InGamePopup.ButtonInfo("Prev", () => { ShowConfigPage(pages, p - 1); shown?.Close(); }));
        shown = InGamePopups.InGamePopups.ShowPopup(
            new InGamePopup.TitleInfo(string.Format(CultureInfo.InvariantCulture, "SDK Configuration[{0}/{1}]", p + 1, pages.Count)),
            new InGamePopup.ContentInfo(pages[p], t => { t.ResizeTextForBestFit = true; t.HorizontalOverflow = HorizontalWrapMode.Wrap; }),
            new InGamePopup.ButtonInfo("Close"), buttons.ToArray());
    }

    // ---- MEDIATION DEBUGGING ----

    [InGameConsoleBindMethod("Copy User Id", "MEDIATION DEBUGGING")]
    public static string CopyUserId()
    {
        // The id replaces whatever the clipboard held and is also returned to the caller.
        var id = UserData.Load(SDKConstants.UserDataKeys.USER_APP_WISE_UID, "");
        Application.Clipboard = id;
        return id;
    }

    [InGameConsoleBindMethod("IronSource Validator", "MEDIATION DEBUGGING")]
    public static void ValidateIronSource() => PlatformServices.Ads.ValidateIntegration();

    [InGameConsoleBindMethod("Show IronSrc Debugger", "MEDIATION DEBUGGING")]
    public static void ShowMediationDebugger()
    {
        if (_mediationDebugSession)
        {
            // One launch of the suite however often this is tapped before the mediation SDK is ready.
            if (_testSuiteLaunchPending) return;
            // Set before the call below because the callback may run inside that call. Set
            // afterwards, it would then stay true and block later taps.
            _testSuiteLaunchPending = true;
            QuorlenSDK.DoIfOrWhenOccured(QuorlenEvent.Advertisement.ON_SDK_INITIALIZED_EVENT, () =>
            {
                _testSuiteLaunchPending = false;
                PlatformServices.Ads.LaunchTestSuite();
                // Cleared after the launch, so the next start of the app is an ordinary one.
                // _mediationDebugSession stays true, so another tap in this launch can open the
                // suite again.
                UserData.Save(SDKConstants.UserSessionDataKeys.USER_MED_TEST_SUITE_STATUS, false);
                UserData.ForceSyncSaveData();
            });
            return;
        }
        UserData.Save(SDKConstants.UserSessionDataKeys.USER_MED_TEST_SUITE_STATUS, true);
        // The flag has to outlive this process, so it is written out before the user is asked to
        // restart.
        UserData.ForceSyncSaveData();
        var drawer = new OnGUIDrawer("__PleaseRestartApp");
        // On a second tap before the restart, the live drawer with this identifier makes the
        // constructor refuse a host. The notice is already on screen, so nothing more is needed.
        if (!drawer.HasHost) return;
        GuiStyle? style = null;
        drawer.SetOnGUI(() =>
        {
            // Built on the first draw and kept by the closure, so the background texture is made
            // once and not on each OnGUI call.
            style ??= new GuiStyle(Gui.Skin.Box)
            {
                FontSize = Gui.Skin.Box.FontSize * 4,
                Normal = new GuiStyleState { Background = Gui.MakeTexture(Color.Black), TextColor = new Color(1, 0, 1, 1) },
                Alignment = TextAnchor.MiddleCenter,
            };
            Gui.Box(new Rect(0, 0, Screen.Width, Screen.Height), "Please Re-Open The App", style);
        });
    }

    [InGameConsoleBindProperty("AreBannerAdsEnabled", "MEDIATION DEBUGGING")]
    public static bool AreBannerAdsEnabled
    {
        // The SDK answers whether banners are disabled, so the getter inverts it; the setter
        // stores nothing here and passes the change on.
        get => !QuorlenSDK.AreBannerAdsDisabled();
        set { if (value) QuorlenSDK.EnableBanner(); else QuorlenSDK.DisableBanner(); }
    }

    [InGameConsoleBindProperty("AreInterstitialAdsEnabled", "MEDIATION DEBUGGING")]
    public static bool AreInterstitialAdsEnabled
    {
        get => !QuorlenSDK.AreInterstitialAdsDisabled();
        set { if (value) QuorlenSDK.EnableInterstitial(); else QuorlenSDK.DisableInterstitial(); }
    }

    // ---- ANALYTICS DEBUGGING ----

    [InGameConsoleBindMethod("Show Analytic Events", "ANALYTICS DEBUGGING")]
    public static void ShowAnalyticEvents()
    {
        // A second tap while a window exists does nothing, even if that window is hidden; its own
        // Show button brings it back.
        if (_isAnalyticsOpen) return;
        _isAnalyticsOpen = true;
        _eventsWindow = new EventsWindow();
    }

    [InGameConsoleBindMethod("Firebase Log Level", "ANALYTICS DEBUGGING")]
    public static void SetFirebaseLogLevel(AnalyticsLogLevel logLevel) => PlatformServices.PrimaryAnalytics.SetLogLevel(logLevel);

    /// <summary>
    /// The exception is not caught here, so it travels to whatever handles errors raised by the
    /// command's caller.
    /// </summary>
    [InGameConsoleBindMethod("Crashlytics-FakeCrash", "ANALYTICS DEBUGGING")]
    public static void FakeCrash() => throw new InvalidOperationException(FakeCrashMessage);

    // ---- TIMING / PERFORMANCE ----

    [InGameConsoleBindMethod("Toggle TimeScale Display", "TIMING DEBUGGING")]
    public static void TimeScale()
    {
        if (_timeScaleToggle)
        {
            // Destroy also frees the identifier, which lets the next toggle create a drawer with
            // the same name.
            _timeScaleDrawer?.Destroy();
            _timeScaleDrawer = null;
            _timeScaleToggle = false;
            return;
        }
        _timeScaleToggle = true;
        // Passes a getter instead of a number, so each draw reads the current time scale.
        _timeScaleDrawer = OverlayDrawer("TimeScaleDrawer", 1, () => Time.TimeScale);
    }

    [InGameConsoleBindMethod("Toggle FPS Counter", "PERFORMANCE DEBUGGING")]
    public static void ToggleFPSCounter()
    {
        if (_fpsToggle)
        {
            // The listener goes first, so no further update writes ShownFps once the counter is
            // off.
            if (_fpsToggleOnUpdate != null) QuorlenSDK.RemoveListener(QuorlenEvent.Kestro.ON_UPDATE, _fpsToggleOnUpdate);
            _fpsToggleOnUpdate = null;
            _fpsDrawer?.Destroy();
            _fpsDrawer = null;
            _fpsToggle = false;
            return;
        }
        // The sum and the count live in the closure, so each start of the counter begins a fresh
        // group of ten frames.
        float fps = 0;
        int counter = 0;
        ShownFps = 0;
        _fpsToggleOnUpdate = () =>
        {
            // Real frame time: a paused game (time scale 0) still shows its frame rate, never a division by zero.
            float dt = Time.UnscaledDeltaTime;
            // Such a frame is left out altogether: it adds to neither the sum nor the count.
            if (dt <= 0) return;
            fps += 1f / dt;
            if (++counter < 10) return;
            // This is the mean of ten per-frame rates, not ten frames divided by their total time.
            // Nine frames of 0.01 s and one of 0.1 s give (900 + 10) / 10 = 91, although they took
            // 0.19 s, about 53 frames a second.
            ShownFps = fps / 10f;
            fps = 0;
            counter = 0;
        };
        QuorlenSDK.AddListener(QuorlenEvent.Kestro.ON_UPDATE, _fpsToggleOnUpdate);
        _fpsToggle = true;
        _fpsDrawer = OverlayDrawer("FPS Counter", 0, () => ShownFps);
    }

    /// <summary>A box with one number at the top of the screen: row 0 the frame rate, row 1 the time scale below it.</summary>
    static OnGUIDrawer OverlayDrawer(string id, int row, Func<float> value)
    {
        float fW = 1f, fH = 1f; // the display is the window on the desktop
        GuiStyle? style = null;
        var drawer = new OnGUIDrawer(id);
        drawer.SetOnGUI(() =>
        {
            float w = fW * Screen.Width / 3f, h = fH * 132f;
            style ??= new GuiStyle(Gui.Skin.Box)
            {
                FontSize = 128,
                FixedWidth = w,
                FixedHeight = h,
                Alignment = TextAnchor.MiddleCenter,
                Normal = new GuiStyleState { Background = Gui.MakeTexture(new Color(0, 0, 0, 0.75f)), TextColor = Color.White },
            };
            // On a screen 1920 wide the box starts at x = 1200 and is 640 wide, ending at 1840.
            // Row 1 starts at y = 132, directly under row 0.
            Gui.Box(new Rect(fH * 0.625f * Screen.Width, row * h, w, h), value().ToString("F1", CultureInfo.InvariantCulture), style);
        });
        return drawer;
    }

    // ---- USER DATA / APP INFO ----

    [InGameConsoleBindMethod("Delete User Data", "USER DATA")]
    public static void DeleteUserData() => UserData.DeleteUserData();

    /// <summary>
    /// When no package source answers, both halves read "Activity Error!", one of them inside the
    /// brackets.
    /// </summary>
    [InGameConsoleBindAutoCallProperty("Version", "App Info", false, true)]
    public static string AppVersion => NativeUtilities.AppVersion + "(" + NativeUtilities.BuildNumber + ")";

    /// <summary>"hh:mm:ss" of whole hours, minutes and seconds.</summary>
    public static string TimeText(double seconds)
    {
        // Rounds down before splitting: 3725.9 becomes 3725 and gives 01:02:05. Hours do not wrap
        // into days, so 90061 gives 25:01:01.
        long t = (long)Math.Floor(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", t / 3600, t / 60 % 60, t % 60);
    }

    /// <summary>
    /// Drops references without calling Destroy or Close. The registry of drawers is cleared by the
    /// reset that OnGUIDrawer registers for the same stage.
    /// </summary>
    static void ResetState()
    {
        _mediationDebugSession = false;
        _testSuiteLaunchPending = false;
        _isAnalyticsOpen = false;
        _timeScaleToggle = false;
        _timeScaleDrawer = null;
        _fpsToggle = false;
        _fpsToggleOnUpdate = null;
        _fpsDrawer = null;
        _eventsWindow = null;
        ShownFps = 0;
    }

    /// <summary>The analytics events window: every event sent for all platforms, newest first, with a filter.</summary>
    internal sealed class EventsWindow
    {
        public readonly record struct Shown(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters, string Time);

        const int MinFontSize = 1;
        readonly List<Shown> _shownEvents = new();
        /// <summary>
        /// With no filter this is the very same list as _shownEvents; with a filter it is a
        /// separate list. Add and SetFilter both depend on that difference.
        /// </summary>
        List<Shown> _filteredShownEvents;
        readonly Action<object> _onEvent;
        readonly GameObject _blocker;
        readonly OnGUIDrawer _drawer;
        string _filter = "";
        bool _shown = true;
        Vector2 _scroll;
        GuiStyle? _title, _bigBold, _field, _bold, _normal, _button, _background;

        public IReadOnlyList<Shown> Events => _shownEvents;
        public IReadOnlyList<Shown> Filtered => _filteredShownEvents;
        public bool IsShown => _shown;
        public GameObject Blocker => _blocker;
        /// <summary>
        /// The fallbacks serve until the styles exist and must match the starting sizes in
        /// EnsureStyles.
        /// </summary>
        public int[] FontSizes => [_bigBold?.FontSize ?? 32, _bold?.FontSize ?? 26, _normal?.FontSize ?? 24];

        public EventsWindow()
        {
            _filteredShownEvents = _shownEvents;
            _blocker = new GameObject("~BlockerCanvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster), typeof(Image));
            GameObject.DontDestroyOnLoad(_blocker);
            _blocker.GetComponent<Canvas>()!.SortingOrder = 32766;
            // Fully transparent: the visible dimming is the _background box painted in Draw.
            _blocker.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
            _drawer = new OnGUIDrawer("Events Window");
            _drawer.SetOnGUI(Draw);
            _onEvent = OnEvent;
            // Events sent before this point are not listed. The subscription lasts until Close, so
            // a hidden window goes on collecting.
            QuorlenSDK.AddListener(QuorlenEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, _onEvent);
        }

        void OnEvent(object data)
        {
            // ITuple accepts a pair whatever its element types are. Payloads that are not a pair
            // with a string first are ignored.
            if (data is not ITuple { Length: 2 } pair || pair[0] is not string name) return;
            var parameters = new List<KeyValuePair<string, string>>();
            // Items may be pairs or KeyValuePairs with any type arguments; the latter are read by
            // reflection because those arguments are unknown here. An item ("score", 12) becomes
            // "score" and "12", null keys or values become "", and other items are skipped.
            if (pair[1] is IEnumerable list)
                foreach (var item in list)
                    if (item is ITuple { Length: 2 } kv)
                        parameters.Add(new(Convert.ToString(kv[0], CultureInfo.InvariantCulture) ?? "", Convert.ToString(kv[1], CultureInfo.InvariantCulture) ?? ""));
                    else if (item?.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
                        parameters.Add(new(Convert.ToString(t.GetProperty("Key")!.GetValue(item), CultureInfo.InvariantCulture) ?? "",
                            Convert.ToString(t.GetProperty("Value")!.GetValue(item), CultureInfo.InvariantCulture) ?? ""));
            Add(new Shown(name, parameters, TimeText(Time.UnscaledTimeAsDouble)));
        }

        internal void Add(Shown e)
        {
            _shownEvents.Insert(0, e);
            // Without a filter both names refer to one list, so inserting again would show the
            // event twice. Inserting at index 0 in both lists keeps the newest first.
            if (_filter.Length > 0 && e.Name.Contains(_filter, StringComparison.Ordinal)) _filteredShownEvents.Insert(0, e);
        }

        internal void SetFilter(string text)
        {
            _filter = text ?? "";
            // An empty filter goes back to sharing the full list. Matching is case-sensitive: "ad"
            // finds "load" but not "Ad".
            _filteredShownEvents = _filter.Length == 0 ? _shownEvents : _shownEvents.Where(e => e.Name.Contains(_filter, StringComparison.Ordinal)).ToList();
        }

        internal void Hide() { _blocker.SetActive(false); _shown = false; }
        internal void Show() { _blocker.SetActive(true); _shown = true; }

        /// <summary>
        /// Ends the window for good, and its collected events go with it. Clearing the two static
        /// fields lets ShowAnalyticEvents build a new one, and destroying the drawer frees the
        /// "Events Window" identifier for it.
        /// </summary>
        internal void Close()
        {
            QuorlenSDK.RemoveListener(QuorlenEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, _onEvent);
            _isAnalyticsOpen = false;
            _eventsWindow = null;
            EngineObject.Destroy(_blocker);
            _drawer.Destroy();
        }

        /// <summary>Smaller or larger list texts; never below size 1.</summary>
        internal void ChangeFontSize(int delta)
        {
            // The sizes can be changed before the first draw, when the styles do not exist yet.
            EnsureStyles();
            // All three move by the same step until one reaches the floor. From 32, 26 and 24, 23
            // steps down give 9, 3 and 1; one more gives 8, 2 and 1, and a step up then gives 9, 3
            // and 2.
            foreach (var s in new[] { _bigBold!, _bold!, _normal! }) s.FontSize = Math.Max(MinFontSize, s.FontSize + delta);
        }

        void EnsureStyles()
        {
            // _title stands for the whole set, since all the styles are made together. Returning
            // early also preserves font sizes and colours changed later through the buttons.
            if (_title != null) return;
            var green = new Color(0, 1, 0, 1);
            var cyan = new Color(0, 1, 1, 1);
            _title = new GuiStyle(Gui.Skin.Label) { FontSize = 32, FontStyle = Engine.Typography.FontStyle.Bold, Normal = new GuiStyleState { TextColor = green } };
            _bigBold = new GuiStyle(_title);
            _field = new GuiStyle(Gui.Skin.TextField) { FontSize = 64, FontStyle = Engine.Typography.FontStyle.Bold, Alignment = TextAnchor.MiddleLeft };
            _bold = new GuiStyle(Gui.Skin.Label) { FontSize = 26, FontStyle = Engine.Typography.FontStyle.Bold, Normal = new GuiStyleState { TextColor = cyan } };
            _normal = new GuiStyle(Gui.Skin.Label) { FontSize = 24, Normal = new GuiStyleState { TextColor = cyan } };
            _button = new GuiStyle(Gui.Skin.Button) { FontSize = 64 };
            _background = new GuiStyle(Gui.Skin.Box)
            {
                Normal = new GuiStyleState { Background = Gui.MakeTexture(new Color(0, 0, 0, 0.75f)) },
                FixedWidth = Screen.Width, FixedHeight = Screen.Height,
            };
        }

        void Draw()
        {
            EnsureStyles();
            float sw = Screen.Width, sh = Screen.Height, screenMin = Math.Min(sw, sh);
            GuiLayout.Label(" ", GuiLayout.Height(sh * 0.1f));
            // While hidden, the window draws just this button, below the blank label that takes a
            // tenth of the screen height.
            if (!_shown)
            {
                if (GuiLayout.Button("Show", _button!)) Show();
                return;
            }
            Gui.Box(new Rect(0, 0, sw, sh), "", _background);
            GuiLayout.BeginHorizontal();
            // Both early exits close the horizontal group first, because each Begin call must be
            // matched by its End even when the rest of the window is not drawn.
            if (GuiLayout.Button("Hide", _button!)) { Hide(); GuiLayout.EndHorizontal(); return; }
            if (GuiLayout.Button("Close", _button!)) { GuiLayout.EndHorizontal(); Close(); return; }
            GuiLayout.EndHorizontal();
            GuiLayout.BeginVertical();
            GuiLayout.Label("Filter", _title!);
            var typed = GuiLayout.TextField(_filter, _field!, GuiLayout.Height(sh * 0.04f * 2f), GuiLayout.Width(sw * 0.8f));
            // Refilters only when the text has changed, and before the loop below, so that loop
            // walks the new list.
            if (typed != _filter) SetFilter(typed);
            _scroll = GuiLayout.BeginScrollView(_scroll, GuiLayout.Width(sw * 0.8f), GuiLayout.Height(sh * 0.65f));
            foreach (var e in _filteredShownEvents)
            {
                GuiLayout.Label(e.Name + " [" + e.Time + "]", _bigBold!);
                foreach (var (k, v) in e.Parameters)
                {
                    GuiLayout.BeginHorizontal();
                    GuiLayout.Label(k + " :", _bold!);
                    GuiLayout.Label(v, _normal!);
                    GuiLayout.FlexibleSpace();
                    GuiLayout.EndHorizontal();
                }
                GuiLayout.Label("", _normal!);
            }
            GuiLayout.EndScrollView();
            GuiLayout.EndVertical();

            // The four buttons stand at heights above the middle of the screen (0.1, -0.1, -0.3, -0.5 of its smaller side).
            float bx = sw * 0.8f, bw = screenMin * 0.2f, bh = screenMin * 0.2f, h = (int)(sh / 2);
            // Turns a height measured from the bottom into the y of the button's top edge. On a
            // 1080 by 1920 screen, k = 0.1 gives 1920 - (960 + 108) - 216 = 636 and k = -0.1 gives
            // 852, so buttons 216 high stack without a gap.
            Rect At(float k) => new(bx, sh - (h + k * screenMin) - bh, bw, bh);
            if (Gui.Button(At(0.1f), "☀", _button))
            {
                var c = _background!.Normal.Background as Engine.Rendering.Texture2D;
                // No field holds the opacity, so it is read back from the texture, with 0.75 if
                // there is none. It steps through about 0.75, 1, 0.25 and 0.5; a modulus just
                // above 1 lets 1 stand, where a plain 1 would turn it into 0.
                float a = (((c?.GetPixel(0, 0).a) ?? 0.75f) + 0.25f) % 1.00001f;
                _background.Normal.Background = Gui.MakeTexture(new Color(0, 0, 0, a));
                return;
            }
            if (Gui.Button(At(-0.1f), "T", _button))
            {
                // Text opacity follows the same cycle, starting from 1, so the first press makes
                // the text faint at about 0.25.
                foreach (var s in new[] { _bigBold!, _bold!, _normal! })
                    s.Normal.TextColor = s.Normal.TextColor with { a = (s.Normal.TextColor.a + 0.25f) % 1.00001f };
                return;
            }
            if (Gui.RepeatButton(At(-0.3f), "T↓", _button)) { ChangeFontSize(-1); return; }
            if (Gui.RepeatButton(At(-0.5f), "T↑", _button)) ChangeFontSize(1);
        }
    }

    /// <summary>Hosts one immediate-mode GUI callback on its own object, kept across scene loads.</summary>
    public sealed class OnGUIDrawer
    {
        static OnGUIDrawer() => StaticState.Register(ResetStage.SdkServices, typeof(OnGUIDrawer), static () => _guiDrawers.Clear());

        /// <summary>
        /// Holds named drawers only. Static field initialisers run before the static constructor's
        /// body, so the dictionary exists by the time its reset is registered.
        /// </summary>
        static readonly Dictionary<string, OnGUIDrawer> _guiDrawers = new(StringComparer.Ordinal);

        readonly string? identifier;
        /// <summary>
        /// Null when the constructor refused a duplicate identifier; SetOnGUI then does nothing,
        /// and HasHost tells callers so.
        /// </summary>
        readonly OnGUIDrawerBehaviour? _behaviourInstance;

        public bool HasHost => _behaviourInstance != null;
        internal static IReadOnlyDictionary<string, OnGUIDrawer> Drawers => _guiDrawers;

        public OnGUIDrawer(string customIdentifier)
        {
            identifier = customIdentifier;
            // Only a live host blocks the name. An entry whose object has been destroyed elsewhere
            // is replaced below.
            if (_guiDrawers.TryGetValue(customIdentifier, out var existing) && existing._behaviourInstance is { IsDestroyed: false })
            {
                QuorlenSDK.LogError("Debugging", "OnGuiDrawer already Instantiated! " + customIdentifier);
                return;
            }
            _guiDrawers[customIdentifier] = this;
            var go = new GameObject("~OnGUIDrawer#" + customIdentifier);
            GameObject.DontDestroyOnLoad(go);
            _behaviourInstance = go.AddComponent<OnGUIDrawerBehaviour>();
        }

        /// <summary>
        /// Without an identifier the drawer is not registered, so any number of these can exist
        /// side by side.
        /// </summary>
        public OnGUIDrawer()
        {
            var go = new GameObject("~OnGUIDrawer");
            GameObject.DontDestroyOnLoad(go);
            _behaviourInstance = go.AddComponent<OnGUIDrawerBehaviour>();
        }

        public void SetOnGUI(Action onGUIAction)
        {
            if (_behaviourInstance != null) _behaviourInstance.OnGUIAction = onGUIAction;
        }

        public void Destroy()
        {
            // Removes the entry only if it is this drawer's own; a refused duplicate carries the
            // same identifier and must not unregister the live one.
            if (identifier != null && _guiDrawers.TryGetValue(identifier, out var d) && d == this) _guiDrawers.Remove(identifier);
            if (_behaviourInstance == null || _behaviourInstance.IsDestroyed) return;
            // Deactivated first, so the callback stops even if the destruction takes effect later.
            // A repeated Destroy returns at the check above.
            _behaviourInstance.GameObject.SetActive(false);
            EngineObject.Destroy(_behaviourInstance.GameObject);
        }


        public sealed class OnGUIDrawerBehaviour : Behaviour
        {
            /// <summary>
            /// Null until SetOnGUI is called, and the host draws nothing until then.
            /// </summary>
            public Action? OnGUIAction;
            protected override void OnGUI() => OnGUIAction?.Invoke();
        }
    }
}

/*
 * Runs the debug commands inside a ServicesHost and checks the popups, overlays, stored data and
 * log lines they leave behind. The host, its data folder and the log capture are shared through
 * fields. Restart plays a new launch: it disposes the host and starts another over the same
 * folder, so data saved earlier is found again, while the captured lines are carried over. Several
 * tests step the host after a press or a toggle, because closed objects are only gone after a
 * frame.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.InGamePopups;
using Sinkhole.Sdk.Internal;
using Sinkhole.Sdk.Tests.Services;
using Sinkhole.TestKit;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;

namespace Sinkhole.Sdk.Tests.DevTools;

/// <summary>The SDK's debug commands against the stand-ins.</summary>
public sealed class DebuggingTests : IDisposable
{
    ServicesHost _h;
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets a folder of its own, which then
    /// stays the same across Restart.
    /// </summary>
    readonly string _dir = TestHost.NewTempDir();
    LogCapture _logs = null!;

    public DebuggingTests() => _h = Start();

    ServicesHost Start()
    {
        var h = ServicesHost.Start(dataDir: _dir);
        // Null on the first start only. On a restart the older lines are copied into the new
        // capture, under the lock on the old list, so an assertion can look at messages from both
        // launches.
        var previous = _logs;
        _logs = new LogCapture();
        if (previous != null) lock (previous.Lines) _logs.Lines.AddRange(previous.Lines);
        return h;
    }

    /// <summary>
    /// The old host must be disposed before the next one starts, since both work on the same data
    /// folder.
    /// </summary>
    void Restart()
    {
        _h.Dispose();
        _h = Start();
    }

    /// <summary>
    /// The host goes first because it works in the folder that is deleted last. An IOException from
    /// the deletion is swallowed, so a file still in use does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _h.Dispose();
        _logs.Dispose();
        EngineLoop.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Closing a popup deactivates it before it is destroyed, so the filter keeps one that is on
    /// its way out from being counted.
    /// </summary>
    static InGamePopup[] Popups() => GameObject.FindObjectsOfType<InGamePopup>().Where(p => p.GameObject.ActiveInHierarchy).ToArray();

    /// <summary>
    /// Labels come in the order of the hierarchy, which the tests compare as the order of the
    /// buttons.
    /// </summary>
    static string[] ButtonsOf(InGamePopup p) =>
        p._buttonsField!.GameObject.GetComponentsInChildren<Button>().Select(b => b.GetComponentInChildren<Text>()!.Value).ToArray();

    /// <summary>
    /// Single throws when no button or more than one has the label, so a wrong set of buttons fails
    /// here and not at a later check.
    /// </summary>
    static Button ButtonOf(InGamePopup p, string text) =>
        p._buttonsField!.GameObject.GetComponentsInChildren<Button>().Single(b => b.GetComponentInChildren<Text>()!.Value == text);

    [Fact]
    public void Eleven_configuration_pages_page_through_and_show_no_credential()
    {
        var secrets = new List<string>();
        foreach (var key in SDKConfig.SettingKeys)
        {
            // The key is part of the value, so each value can be searched for in the page text and
            // a leak points to its setting.
            string value = "value-of-" + key;
            SDKConfig.SetConfig(key, value);
            if (SDKConfig.IsSecret(key)) secrets.Add(value);
        }
        var pages = Debugging.ConfigPages();
        Assert.Equal(11, pages.Count);
        // Each entry has one " :\n" between name and value, and a split gives one piece more than
        // there are separators, hence the - 1. Ten pages of 4 and a last one of 2 make 42 entries.
        Assert.All(pages.Take(10), p => Assert.Equal(4, p.Split(" :\n").Length - 1));
        Assert.Equal(2, pages[10].Split(" :\n").Length - 1);
        var all = string.Join("\n", pages);
        // A secret must not appear on any page, while its key is still listed with the mask in
        // place of the value.
        Assert.All(secrets, s => Assert.DoesNotContain(s, all));
        Assert.Contains("STR_IRON_SRC_URL_PRIVACY_POLICY :\nvalue-of-STR_IRON_SRC_URL_PRIVACY_POLICY", all);
        Assert.Contains("STR_ADJUST_APP_TOKEN :\n" + Debugging.Masked, all);
        Assert.Contains("INT_INTERSTITIAL_SHOW_GAP :\n30", all);

        Debugging.ShowConfigValues();
        var first = Popups().Single();
        Assert.Equal("SDK Configuration[1/11]", first._titleText!.Value);
        Assert.Equal(["Next", "Close"], ButtonsOf(first));
        // Ten presses of Next lead from page 1 to page 11. Single inside the loop also checks that
        // the page before has gone once the next one shows.
        for (int i = 2; i <= 11; i++)
        {
            ButtonOf(Popups().Single(), "Next").Press();
            _h.Step();
            Assert.Equal($"SDK Configuration[{i}/11]", Popups().Single()._titleText!.Value);
        }
        var last = Popups().Single();
        // The last page has no page to go on to, so Prev takes the place of Next.
        Assert.Equal(["Prev", "Close"], ButtonsOf(last));
        Assert.Equal(pages[10], last._contentText!.Value);
        ButtonOf(last, "Close").Press();
        _h.Step();
        Assert.Empty(Popups());
    }

    /// <summary>
    /// Fractions are cut off, not rounded, and hours do not wrap at a day: 3725.5 is 1 x 3600 + 2 x
    /// 60 + 5.5 and gives 01:02:05, while 360000 gives 100 hours.
    /// </summary>
    [Theory]
    [InlineData(3725.5, "01:02:05")]
    [InlineData(0, "00:00:00")]
    [InlineData(59.99, "00:00:59")]
    [InlineData(360000, "100:00:00")]
    public void Event_times_are_whole_hours_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, Debugging.TimeText(seconds));

    [Fact]
    public void The_events_window_lists_events_newest_first_and_filters_arrivals_at_once()
    {
        Debugging.ShowAnalyticEvents();
        var window = Debugging.OpenEventsWindow!;
        // This event reaches the window through the SDK's own event route, and its number 3 is
        // listed as the text "3". The next one is added to the window directly.
        QuorlenSDK.SendSDKEvent(QuorlenEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS,
            ("GD_LevelEnd", new Dictionary<string, object> { ["m_level"] = 3 }));
        window.Add(new("UI_MenuButtons", [], "00:00:01"));
        window.SetFilter("Level");
        Assert.Equal(["GD_LevelEnd"], window.Filtered.Select(e => e.Name));
        // Sent while the filter is set: it must show up in the filtered list without another
        // SetFilter call, and in front of the older match.
        QuorlenSDK.SendSDKEvent(QuorlenEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS,
            ("GD_LevelStart", new Dictionary<string, object>()));
        Assert.Equal(["GD_LevelStart", "GD_LevelEnd"], window.Filtered.Select(e => e.Name));
        Assert.Equal(["GD_LevelStart", "UI_MenuButtons", "GD_LevelEnd"], window.Events.Select(e => e.Name));
        // Newest come first, so the event sent first is at index 2.
        Assert.Contains(new KeyValuePair<string, string>("m_level", "3"), window.Events[2].Parameters);
        window.SetFilter("");
        Assert.Equal(3, window.Filtered.Count);

        Debugging.ShowAnalyticEvents();           // open already: nothing new
        Assert.Same(window, Debugging.OpenEventsWindow);
        // A change far below zero stops at size 1 for every font size.
        window.ChangeFontSize(-500);
        Assert.All(window.FontSizes, s => Assert.Equal(1, s));
        window.Close();
        Assert.Null(Debugging.OpenEventsWindow);
        // A closed window no longer takes events in, so its list stays at three.
        QuorlenSDK.SendSDKEvent(QuorlenEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, ("late", new Dictionary<string, object>()));
        Assert.Equal(3, window.Events.Count);
    }

    [Fact]
    public void The_test_suite_opens_on_the_launch_after_the_restart_notice_once_however_often_tapped()
    {
        // The first tap only stores the flag for the next launch and puts up the restart notice.
        // The second finds the notice already drawn, which is logged instead of drawn twice.
        Debugging.ShowMediationDebugger();
        Assert.True(UserData.Load(SDKConstants.UserSessionDataKeys.USER_MED_TEST_SUITE_STATUS, false));
        Assert.True(Debugging.OnGUIDrawer.Drawers.ContainsKey("__PleaseRestartApp"));
        Debugging.ShowMediationDebugger();
        Assert.Contains(_logs.Lines, l => l.Message.Contains("OnGuiDrawer already Instantiated! __PleaseRestartApp"));

        // The new launch reads the stored flag and becomes a debug session. Taps made before the
        // ads SDK is initialized open nothing yet.
        Restart();
        Assert.True(Debugging.MediationDebugSession);
        Assert.False(QuorlenSDK.IsEventEmitted(QuorlenEvent.Advertisement.ON_SDK_INITIALIZED_EVENT));
        for (int i = 0; i < 3; i++) Debugging.ShowMediationDebugger();
        Assert.DoesNotContain(_logs.Lines, l => l.Message.Contains("test suite opened"));
        Assert.True(_h.RunUntil(() => QuorlenSDK.IsEventEmitted(QuorlenEvent.Advertisement.ON_SDK_INITIALIZED_EVENT), 600));
        _h.Step(3);
        // Three taps were waiting for the initialization, yet the suite opens once.
        Assert.Single(_logs.Lines, l => l.Message.Contains("test suite opened"));
        // The default passed is true, so a result of false shows that the flag was stored as false
        // and is not merely absent.
        Assert.False(UserData.Load(SDKConstants.UserSessionDataKeys.USER_MED_TEST_SUITE_STATUS, true));
    }

    [Fact]
    public void Deleted_user_data_stays_deleted_through_later_saves_and_the_quit()
    {
        UserData.Save("progress", 12);
        // Writes the file now, so that the check after the deletion has something to prove.
        UserData.ForceSyncSaveData();
        Prefs.SetInt("PlayCount", 4);
        Prefs.Save();
        var file = Path.Combine(_dir, UserData.FileName);
        Assert.True(File.Exists(file));

        Debugging.DeleteUserData();
        Assert.True(Application.QuitRequested);
        // A save, a forced write and the quit sequence are the ways the file could come back, so
        // all three run after the deletion.
        UserData.Save("progress", 13);
        UserData.ForceSyncSaveData();
        Application.RunQuitSequence();
        // A write may still be under way on the writer thread, and checking for the file before it
        // ends could pass too early.
        UserData.WaitForWriterForTests();
        Assert.False(File.Exists(file));
        Assert.Empty(Prefs.Keys);
    }

    [Fact]
    public void The_frame_rate_overlay_counts_real_frames_while_the_game_is_paused_and_toggles_off()
    {
        // At time scale 0 scaled time stands still, so a finite rate above 1 can only come from
        // unscaled time.
        Time.TimeScale = 0;
        Debugging.ToggleFPSCounter();
        _h.Step(25);
        Assert.True(float.IsFinite(Debugging.ShownFps) && Debugging.ShownFps > 1, $"fps {Debugging.ShownFps}");
        Assert.NotNull(GameObject.Find("~OnGUIDrawer#FPS Counter"));
        Debugging.ToggleFPSCounter();
        // The overlay's object is found until the frame after the toggle has run.
        _h.Step();
        Assert.Null(GameObject.Find("~OnGUIDrawer#FPS Counter"));

        Debugging.TimeScale();
        Assert.NotNull(GameObject.Find("~OnGUIDrawer#TimeScaleDrawer"));
        Debugging.TimeScale();
        _h.Step();
        Assert.Null(GameObject.Find("~OnGUIDrawer#TimeScaleDrawer"));
        // The time scale is static and outlives the test method, so it is put back to normal.
        Time.TimeScale = 1;
    }

    [Fact]
    public void Small_commands_reach_the_stand_ins()
    {
        UserData.Save(SDKConstants.UserDataKeys.USER_APP_WISE_UID, "uid-42");
        Assert.Equal("uid-42", Debugging.CopyUserId());
        Assert.Equal("uid-42", Application.Clipboard);
        Debugging.AreBannerAdsEnabled = false;
        Assert.False(Debugging.AreBannerAdsEnabled);
        Debugging.AreBannerAdsEnabled = true;
        Assert.True(Debugging.AreBannerAdsEnabled);
        Debugging.AreInterstitialAdsEnabled = false;
        Assert.False(Debugging.AreInterstitialAdsEnabled);
        Debugging.ValidateIronSource();
        Debugging.SetFirebaseLogLevel(Platform.Analytics.AnalyticsLogLevel.Warning);
        Assert.Contains(_logs.Lines, l => l.Message.Contains("Log level set to Warning"));
        // The exception must reach the caller, as a handler inside the command would defeat the
        // fake crash.
        var e = Assert.Throws<InvalidOperationException>(Debugging.FakeCrash);
        Assert.Equal(Debugging.FakeCrashMessage, e.Message);
        Assert.Equal(NativeUtilities.AppVersion + "(" + NativeUtilities.BuildNumber + ")", Debugging.AppVersion);
        Debugging.IncrResolution();
        Assert.Equal((1600, 900), (Screen.Width, Screen.Height));
        // One step down from 1600 x 900 lands on 1200 x 675, three quarters of each side, so the
        // 16:9 shape is kept.
        Debugging.DecrResolution();
        Assert.Equal("1200 x 675", Debugging.Resolution);
    }
}

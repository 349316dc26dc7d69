/*
 * Runs the start-up from boot to menu, and then the curtain between scenes, with a fake remote
 * config whose fetch arrives when a test says so. A test calls Start, or StartInMenu when it needs
 * the finished menu, and then steps the host and looks at the loading screen or the curtain. Two
 * things hold back the first load: the fetch, which has a time limit, and the network, which has
 * none. Scene table, config source, launch options and the ready flag are static, so Start sets up
 * what it needs and Dispose puts the shared settings back.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using Sinkhole.Sdk.Core;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Shell;

/// <summary>The start-up scene, the first scene change and the curtain, driven frame by frame.</summary>
public sealed class StartupFlowTests : IDisposable
{
    /// <summary>
    /// Null until Start runs, because each test picks its own boot settings, and null again when a
    /// test has disposed of the host itself.
    /// </summary>
    private TestHost? _host;
    private readonly FakeRemoteConfig _remote = new();
    private int _readyCount;
    /// <summary>
    /// Frame of the latest ready event, compared with _loadedFrame to check their order; -1 means
    /// that none has come.
    /// </summary>
    private int _readyFrame = -1;
    private int _loadedFrame = -1;

    private TestHost Host => _host!;
    /// <summary>
    /// Instance turns null once the screen is destroyed, so a test that looks at it after that
    /// keeps its own reference first.
    /// </summary>
    private static LoadingScreenController Loading => LoadingScreenController.Instance!;

    private void Start(bool online = true, int? sceneOverride = null, string? dataDir = null, Action? beforeBoot = null)
    {
        SceneTable.ClearBuilders();
        LaunchOptions.SceneOverride = sceneOverride;
        // Booting is put off to the last line, so that reachability, config source and listeners
        // are in place before the first scene runs.
        _host = TestHost.Create(dataDir: dataDir, registerScenes: SceneTable.RegisterAll, boot: false);
        Application.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        ConfigManager.Source = _remote;
        ConfigManager.Initialize();
        QuorlenSDK.AddListener(QuorlenEvent.QualityTracking.APP_READY_TO_INTERACT, () => { _readyCount++; _readyFrame = Time.FrameCount; });
        // The loading scene is left out, so the frame recorded is that of the scene which follows
        // it.
        SceneManager.SceneLoaded += (s, _) => { if (s.BuildIndex != BuildIndex.Loading) _loadedFrame = Time.FrameCount; };
        beforeBoot?.Invoke();
        Host.Host.Boot();
    }

    public void Dispose()
    {
        LaunchOptions.SceneOverride = null;
        ConfigManager.Source = FacadeRemoteConfigSource.Instance;
        SceneTable.ClearBuilders();
        _host?.Dispose();
        EngineLoop.Reset();
    }

    private bool Loaded() => Loading.GameLoaded;

    [Fact]
    public void A_fetch_at_two_seconds_starts_the_load_on_the_next_frame_and_the_menu_finishes_the_screen()
    {
        Start();
        Assert.Equal("Checking for updates...", Loading.LoadingText);
        Assert.Equal("en-US", System.Globalization.CultureInfo.CurrentCulture.Name);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Assert.False(Screen.AutorotateToPortrait);
        Host.RunFor(2f);
        Assert.True(DataCenterManager.IsAppJustOpened);
        _remote.Fetch();
        Assert.True(Loading.FetchComplete);
        // The fetch only sets its flag; the load begins when the next frame runs.
        Assert.False(Loading.IsLoading);
        Host.Step();
        Assert.True(Loading.IsLoading);

        float lastFill = 0f;
        Assert.True(Host.RunUntil(() =>
        {
            // Asserting inside the condition checks the bar at each poll, so a drop that later
            // recovers still fails. Standing still is allowed.
            Assert.True(Loading.FillAmount >= lastFill);
            lastFill = Loading.FillAmount;
            return Loaded();
        }, 60));
        Assert.Equal("Updating...", Loading.LoadingText);
        Host.Step(5);
        Assert.Equal(1, _readyCount);
        // Sent at the end of the frame in which the finished load was seen (the frame after the activation).
        Assert.Equal(_loadedFrame + 1, _readyFrame);
        Assert.Equal(BuildIndex.Menu, SceneManager.GetActiveScene().BuildIndex);

        // The menu stand-in finishes the loading screen 0.1 s after it comes up, and the bar fills in 0.75 s.
        var screen = Loading;
        // The two waits bracket the timing: 0.2 s is past the 0.1 s delay but short of the full
        // 0.85 s, and 1.0 s in total is past both.
        Host.RunFor(0.2f);
        Assert.Equal("Finalizing...", screen.LoadingText);
        Host.RunFor(0.8f);
        Assert.True(screen.IsDestroyed);
        Assert.Null(LoadingScreenController.Instance);
        Assert.Equal(1f, screen.FillAmount);
        Assert.Equal(1, _readyCount);
    }

    [Fact]
    public void Without_a_fetch_the_load_starts_in_the_first_frame_after_twelve_seconds()
    {
        Start();
        Assert.True(Host.RunUntil(() => Loading.IsLoading, 60 * 13));
        float now = Time.UnscaledTime;
        // At 60 frames a second this allows a start up to two frames late, 12.033 s, but not
        // three, 12.05 s.
        Assert.InRange(now, 12f, 12f + 2.5f / 60f);
        Assert.False(Loading.FetchComplete);
        Assert.True(Host.RunUntil(Loaded, 60));
        _remote.Fetch(); // a late fetch changes nothing
        Host.Step(3);
        Assert.True(Loading.FetchComplete);
        Assert.Equal(1, _readyCount);
    }

    [Fact]
    public void Offline_the_popup_opens_and_only_a_successful_retry_closes_it_and_lets_the_load_go_on()
    {
        Start(online: false);
        var checker = Loading._networkConnectionChecker!;
        Assert.True(checker.IsPopupOpen);
        // With the fetch done, the missing network is the only thing left to hold back the load.
        _remote.Fetch();
        Host.RunFor(0.5f);
        Assert.Equal(1f, checker._noConnectionPopup!.Transform.LocalScale.X, 3);
        Assert.True(checker._bgParent!.ActiveSelf);
        // Together with the half second before, this goes well past the twelve seconds after which
        // a missing fetch no longer blocks.
        Host.RunFor(13f);
        Assert.False(Loading.IsLoading); // no time limit on the network

        checker.OnClicked(); // still offline
        Assert.True(checker.IsPopupOpen);

        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        checker._checkAgainButton!.Press();
        Assert.False(checker.IsPopupOpen);
        Assert.False(checker._bgParent.ActiveSelf);
        Assert.False(Loading.IsNetworkValid); // told once the popup has closed
        // The press alone does not release the load: 0.2 s later it has still not begun, at 0.3 s
        // the popup has shrunk to zero and the network counts as valid, and two more frames start
        // the load.
        Host.RunFor(0.2f);
        Assert.False(Loading.IsLoading);
        Host.RunFor(0.1f);
        Assert.Equal(0f, checker._noConnectionPopup.Transform.LocalScale.X, 3);
        Assert.True(Loading.IsNetworkValid);
        Host.Step(2);
        Assert.True(Loading.IsLoading);
        Assert.True(Host.RunUntil(Loaded, 60));
    }

    [Fact]
    public void A_fetch_handled_before_the_screen_exists_still_counts()
    {
        // The callback runs after the config manager is initialised but before boot, so the fetch
        // arrives while no loading screen is there to hear it.
        Start(beforeBoot: () => _remote.Fetch());
        Assert.True(Loading.FetchComplete);
        Host.Step();
        Assert.True(Loading.IsLoading);
    }

    [Theory]
    [InlineData(BuildIndex.Match, BuildIndex.Match)]
    [InlineData(BuildIndex.Loading, BuildIndex.Menu)] // the loading scene cannot follow itself
    [InlineData(99, BuildIndex.Menu)]                 // not in the table
    public void A_scene_override_goes_through_the_loading_screen(int target, int expected)
    {
        Start(sceneOverride: target);
        _remote.Fetch();
        var screen = Loading;
        Assert.True(Host.RunUntil(() => screen.IsDestroyed, 200));
        Assert.Equal(expected, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal(1, _readyCount);
    }

    [Fact]
    public void An_unreadable_save_file_clears_the_preferences_and_the_start_up_goes_on()
    {
        var dir = TestHost.NewTempDir();
        File.WriteAllText(Path.Combine(dir, SaveFile.FileName), "{broken");
        // The backup is broken too, so there is no readable copy to fall back on.
        File.WriteAllText(Path.Combine(dir, SaveFile.FileName + SaveFile.BackupSuffix), "{broken");
        try
        {
            Start(dataDir: dir, beforeBoot: () => Prefs.SetInt("PlayCount", 4));
            Host.Step();
            Assert.False(Prefs.HasKey("PlayCount"));
            Assert.True(DataCenterManager.IsAppJustOpened);
            _remote.Fetch();
            Assert.True(Host.RunUntil(Loaded, 60));
        }
        finally
        {
            // The host and the log file are closed before the directory goes, since an open file
            // can block its deletion. The null keeps Dispose from disposing of the host a second
            // time.
            _host?.Dispose();
            _host = null;
            Log.CloseFile();
            Directory.Delete(dir, true);
        }
    }

    // ---- curtain ----

    private sealed class MatchStandIn : Behaviour
    {
        public int FramesToBuild = 5;
        protected override void Update()
        {
            // Raises the flag in the fifth update and only then: the counter goes on below zero,
            // so it equals zero just once.
            if (--FramesToBuild == 0) DataCenterManager.GameSceneReady = true;
        }
    }

    private int _matchBuilds;
    private int _menuBuilds;
    private MatchStandIn? _match;

    private void StartInMenu()
    {
        Start(beforeBoot: () =>
        {
            // Set from the callback because Start registers all scenes before it, and the entry
            // has to be there before boot.
            SceneTable.Set(BuildIndex.Match, _ =>
            {
                _matchBuilds++;
                _match = new GameObject("Match").AddComponent<MatchStandIn>();
                SceneTable.AddCurtain();
            });
        });
        _remote.Fetch();
        Assert.True(Host.RunUntil(() => LoadingScreenController.Instance == null, 200));
        Assert.True(DataCenterManager.GameSceneReady);
        // Wrapped only now, after the first menu was built, so _menuBuilds counts just the builds
        // that a curtain test causes.
        var original = SceneTable.MenuBuilderForTests;
        SceneTable.Set(BuildIndex.Menu, s => { _menuBuilds++; original(s); });
    }

    [Fact]
    public void The_curtain_opens_only_once_the_new_scene_has_set_the_flag_and_is_destroyed_after()
    {
        StartInMenu();
        var curtain = TransitionController.ForActiveScene()!;
        var animator = curtain._animator!;
        var view = curtain.GetComponent<CurtainView>()!;
        Assert.False(curtain.GameObject.ActiveSelf);

        var particles = new GameObject("Confetti").AddComponent<Sinkhole.Engine.UI.UIParticleEmitter>();
        curtain.StartLoad(BuildIndex.Match, ScreenOrientation.LandscapeLeft);
        Assert.False(DataCenterManager.GameSceneReady);
        Assert.True(curtain.GameObject.ActiveSelf);
        Host.Step();
        Assert.True(particles.GameObject.IsDestroyed);
        Host.Step(2);
        DataCenterManager.GameSceneReady = true; // a stale writer of the menu

        Assert.True(Host.RunUntil(() => _matchBuilds == 1, 120));
        Assert.False(curtain.IsDestroyed); // kept across the load
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(1f, view.Cover);
        // The flag was raised by hand before the load, yet the curtain must stay shut through the
        // whole countdown, so that early value must not count.
        while (_match!.FramesToBuild > 0)
        {
            Assert.False(curtain.IsOpening);
            Host.Step();
        }
        // The countdown has just raised the flag; one more frame lets the curtain see it.
        Host.Step();
        Assert.True(curtain.IsOpening);
        Host.RunFor(0.5f);
        Assert.Equal(0f, view.Cover);
        // The curtain is fully open after 0.5 s but stays alive for a while, so its destruction is
        // checked only after 2.1 s in total.
        Host.RunFor(1.6f);
        Assert.True(curtain.IsDestroyed);
        Assert.Equal(1, _matchBuilds);
    }

    [Fact]
    public void A_second_change_before_the_load_replaces_the_target_and_loads_once()
    {
        StartInMenu();
        var curtain = TransitionController.ForActiveScene()!;
        curtain.StartLoad(BuildIndex.Match, ScreenOrientation.LandscapeLeft);
        Host.Step(2);
        // Raised by hand so that the check below proves the second StartLoad lowers it again.
        DataCenterManager.GameSceneReady = true;
        curtain.StartLoad(BuildIndex.Menu, ScreenOrientation.LandscapeRight);
        Assert.False(DataCenterManager.GameSceneReady);
        Assert.Equal(BuildIndex.Menu, curtain.SceneToLoad);

        // Until this turns true a new call may still change the target; afterwards the target is
        // fixed.
        Assert.True(Host.RunUntil(() => curtain.IsLoadingOn, 120));
        curtain.StartLoad(BuildIndex.Match, ScreenOrientation.LandscapeLeft); // during the load: ignored
        Assert.True(Host.RunUntil(() => curtain.IsDestroyed, 400));
        // One menu build and no match build: neither the replaced first target nor the ignored
        // third call was loaded.
        Assert.Equal((1, 0), (_menuBuilds, _matchBuilds));
        Assert.Equal(BuildIndex.Menu, SceneManager.GetActiveScene().BuildIndex);
    }
}

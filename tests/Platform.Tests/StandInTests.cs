/*
 * Exercises the local platform services: settings, ad mediation, remote config, country look-up,
 * analytics files, haptics, the alert and the input that overlays take. Time is moved by hand. The
 * mediation tests call Tick on an instance of their own, while tests built on TestHost step the
 * engine, which drives the services found in PlatformServices. Those services are cast to their
 * local types to reach test-only state, and what they record is read back from the host's data
 * folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Platform.Ads;
using Sinkhole.Platform.Analytics;
using Sinkhole.Platform.Country;
using Sinkhole.Platform.Dialog;
using Sinkhole.Platform.Haptics;
using Sinkhole.Platform.RemoteConfig;
using Sinkhole.TestKit;

namespace Sinkhole.Platform.Tests;

public sealed class SettingsTests
{
    /// <summary>
    /// Loads from the same folder twice, first without a file and then with JSON cut off before a
    /// value. Neither load throws: the first gives the defaults, and the second falls back to them
    /// and logs an error naming the file.
    /// </summary>
    [Fact]
    public void Missing_file_gives_defaults_and_broken_file_logs_one_error()
    {
        using var t = TestHost.Create();
        var d = PlatformSettings.Load(t.DataDir);
        Assert.Null(d.Country.Endpoint);
        Assert.Equal(509, d.Ads.LoadErrorCode);
        Assert.Equal(-1, d.Attribution.TrackingStatus);

        File.WriteAllText(Path.Combine(t.DataDir, PlatformSettings.FileName), "{ \"ads\": { \"rewardedFill\": ");
        using var log = new LogCapture();
        var broken = PlatformSettings.Load(t.DataDir);
        // Log lines are queued, so they are delivered here before the capture is read.
        Log.DeliverQueued();
        Assert.Equal(1f, broken.Ads.RewardedFill);
        Assert.Single(log.Errors, e => e.Contains(PlatformSettings.FileName));
    }

    [Fact]
    public void Values_are_read_and_clamped()
    {
        // The fill of 7 is cut to 1 and the delay of -3 is raised to 0, but a time-out of 0 reads
        // as 5 seconds. The code 520, the address and the id are in order and pass unchanged.
        var s = PlatformSettings.Parse("""
            { "ads": { "rewardedFill": 7, "loadDelaySeconds": -3, "loadErrorCode": 520 },
              "country": { "endpoint": "https://127.0.0.1:56873/", "timeoutSeconds": 0 },
              "attribution": { "advertisingId": "abc" } }
            """);
        Assert.Equal(1f, s.Ads.RewardedFill);
        Assert.Equal(0f, s.Ads.LoadDelaySeconds);
        Assert.Equal(520, s.Ads.LoadErrorCode);
        Assert.Equal("https://127.0.0.1:56873/", s.Country.Endpoint);
        Assert.Equal(5f, s.Country.TimeoutSeconds);
        Assert.Equal("abc", s.Attribution.AdvertisingId);
    }
}

public sealed class SettingsRangeTests
{
    /// <summary>
    /// Each row puts one setting out of range and gives the dotted name that its single warning
    /// must contain. The range checks run for each row, so the settings a row leaves alone must lie
    /// within their limits too. The time-out limit also keeps TimeSpan.FromSeconds from throwing,
    /// as it would for 1e30.
    /// </summary>
    [Theory]
    [InlineData("""{ "country": { "timeoutSeconds": 1e30 } }""", "country.timeoutSeconds")]
    [InlineData("""{ "country": { "timeoutSeconds": 0.001 } }""", "country.timeoutSeconds")]
    [InlineData("""{ "ads": { "rewardedSeconds": 1e30 } }""", "ads.rewardedSeconds")]
    [InlineData("""{ "ads": { "interstitialRevenue": -4 } }""", "ads.interstitialRevenue")]
    [InlineData("""{ "attribution": { "attributionDelayFrames": 2000000000 } }""", "attribution.attributionDelayFrames")]
    public void Out_of_range_values_are_clamped_with_one_line_each_and_the_services_start(string json, string name)
    {
        using var log = new LogCapture();
        var s = PlatformSettings.Parse(json);
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains(name));
        Assert.Empty(log.Errors);
        Assert.InRange(s.Country.TimeoutSeconds, PlatformSettings.MinTimeoutSeconds, PlatformSettings.MaxTimeoutSeconds);
        Assert.InRange(s.Ads.RewardedSeconds, 0f, PlatformSettings.MaxDelaySeconds);
        Assert.InRange(s.Attribution.AttributionDelayFrames, 0, PlatformSettings.MaxDelayFrames);
        // What used to overflow: the country look-up's time-out.
        _ = new HttpCountryLookup(null, TimeSpan.FromSeconds(s.Country.TimeoutSeconds));
    }
}

public sealed class JsonLinesRecorderTests
{
    /// <summary>
    /// A record counts as whole once its newline is written. The first row keeps two ended records
    /// and drops the third, the second row has no newline and so ends up empty, and the last loses
    /// nothing. Trimming has to come before the append, or the new record would be glued to the
    /// broken one and spoil both.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}\n{\"b\":2}\n{\"cut", "{\"a\":1}\n{\"b\":2}\n")]
    [InlineData("{\"cut", "")]
    [InlineData("{\"a\":1}\n", "{\"a\":1}\n")]
    public void A_cut_off_last_line_is_trimmed_when_the_file_is_opened(string before, string kept)
    {
        using var t = TestHost.Create();
        var path = Path.Combine(t.DataDir, "events.jsonl");
        File.WriteAllText(path, before);
        var recorder = new JsonLinesRecorder(path);
        recorder.Append(new System.Text.Json.Nodes.JsonObject { ["n"] = 3 });
        Assert.Equal(kept + "{\"n\":3}\n", File.ReadAllText(path));
    }
}

public sealed class AdMediationTests
{
    /// <summary>
    /// Gives a mediation that is already initialised, with short delays that the tests count on:
    /// 0.1 s to initialise, 0.5 s to load and 2 s of rewarded countdown. The callback changes the
    /// settings before the mediation is built from them. The tick of 0.2 s goes past the
    /// initialisation delay, and the assertion stops a test early if that failed.
    /// </summary>
    static LocalAdMediation Make(Action<PlatformSettings.AdSettings>? configure = null)
    {
        var s = new PlatformSettings.AdSettings { InitDelaySeconds = 0.1f, LoadDelaySeconds = 0.5f, RewardedSeconds = 2f };
        configure?.Invoke(s);
        var m = new LocalAdMediation(s);
        m.SetManualLoadRewardedVideo(true);
        m.Init("key", AdUnitKind.RewardedVideo, AdUnitKind.Interstitial, AdUnitKind.Banner);
        m.Tick(0.2f);
        Assert.True(m.IsInitialized);
        return m;
    }

    [Fact]
    public void Rewarded_ad_reports_the_reward_before_the_close_and_pauses_the_game_while_shown()
    {
        using var t = TestHost.Create();
        var m = Make();
        var calls = new List<string>();
        m.RewardedReady += _ => calls.Add("ready");
        m.RewardedOpened += _ => calls.Add("opened");
        m.RewardedGranted += (p, _) => calls.Add("granted:" + p.Name);
        m.RewardedClosed += _ => calls.Add("closed");
        m.ImpressionDataReady += i => calls.Add("impression:" + i.Placement);
        m.SetPauseGameOnAdShow(true);
        m.LoadRewardedVideo();
        // The load takes 0.5 s, so 0.4 s leaves it pending and the further 0.2 s, 0.6 s in all,
        // completes it.
        m.Tick(0.4f);
        Assert.False(m.IsRewardedVideoAvailable());
        m.Tick(0.2f);
        Assert.True(m.IsRewardedVideoAvailable());

        m.ShowRewardedVideo("DOUBLE_COIN_LEVEL_END");
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(m.Close());           // countdown still running
        // The 2 s countdown runs on the time passed to Tick, so it moves on although the time
        // scale is 0 while the ad is shown.
        m.Tick(2.1f);
        Assert.True(m.Close());
        Assert.Equal(1f, Time.TimeScale);
        // The order matters to callers: the reward is granted before the close is reported, so a
        // handler for the close can already know whether the player earned it.
        Assert.Equal(["ready", "opened", "impression:DOUBLE_COIN_LEVEL_END", "granted:DOUBLE_COIN_LEVEL_END", "closed"], calls);
        // One load serves one show, so a further ad has to be loaded first.
        Assert.False(m.IsRewardedVideoAvailable());
    }

    /// <summary>
    /// A fill of 0 makes the load fail once its delay has passed. The row with 42 shows that the
    /// configured code is handed on as it is, not picked from a fixed set.
    /// </summary>
    [Theory]
    [InlineData(509)]
    [InlineData(510)]
    [InlineData(520)]
    [InlineData(42)]
    public void A_load_without_fill_fails_with_the_configured_code(int code)
    {
        var m = Make(s => { s.InterstitialFill = 0f; s.LoadErrorCode = code; });
        AdError? error = null;
        m.InterstitialLoadFailed += e => error = e;
        m.LoadInterstitial();
        m.Tick(1f);
        Assert.Equal(code, error?.Code);
        Assert.False(m.IsInterstitialReady());
    }

    [Fact]
    public void Banner_calls_before_initialisation_take_effect_once_it_completes()
    {
        var s = new PlatformSettings.AdSettings { InitDelaySeconds = 1f, LoadDelaySeconds = 0.1f };
        var m = new LocalAdMediation(s);
        int loaded = 0;
        m.BannerLoaded += _ => loaded++;
        // Both banner calls come before Init and must be remembered. At 0.5 s the initialisation
        // of 1 s is still running; at 1.1 s it is done and the load can start; the last 0.2 s
        // covers the load delay of 0.1 s.
        m.LoadBanner(BannerSize.Standard with { Adaptive = true }, BannerPosition.Bottom);
        m.DisplayBanner();
        m.Init("key", AdUnitKind.Banner);
        m.Tick(0.5f);
        Assert.False(m.BannerOnScreen);
        m.Tick(0.6f);
        m.Tick(0.2f);
        Assert.Equal(1, loaded);
        Assert.True(m.BannerOnScreen);
        m.DestroyBanner();
        Assert.False(m.BannerOnScreen);
    }

    /// <summary>
    /// The first show finds nothing loaded and fails with 509. The second has a loaded ad but meets
    /// the configured 520. Neither failure may leave a session in the overlay, as that would cover
    /// the game with an ad that never opened.
    /// </summary>
    [Fact]
    public void Show_without_a_loaded_ad_fails_and_a_show_error_code_fails_a_loaded_one()
    {
        var m = Make(s => s.ShowErrorCode = 520);
        var failures = new List<int>();
        m.InterstitialShowFailed += (e, _) => failures.Add(e.Code);
        m.ShowInterstitial("x");
        m.LoadInterstitial();
        m.Tick(1f);
        m.ShowInterstitial("x");
        Assert.Equal([509, 520], failures);
        Assert.Null(m.Overlay.Current);
    }

    [Fact]
    public void Overlay_taps_hit_close_only_after_the_countdown()
    {
        var o = new AdOverlay();
        var close = AdOverlay.CloseButton(1280, 720);
        var inClose = new Vector2(close.X + 1, close.Y + 1);
        Assert.Equal(AdOverlay.Hit.None, o.HitTest(inClose, 1280, 720, 50, false));
        // The point (10, 700) lies in the bottom 50 of 720 pixels, which start at 670, so it hits
        // the banner when the last argument is true.
        Assert.Equal(AdOverlay.Hit.Banner, o.HitTest(new Vector2(10, 700), 1280, 720, 50, true));
        var s = new AdOverlay.Session(AdUnitKind.Interstitial, "p", new AdRecord(), 3f);
        o.Show(s);
        // With a session up, the close button's area counts as ad body until Remaining reaches 0.
        // The body also covers the banner, as the last check shows.
        Assert.Equal(AdOverlay.Hit.Body, o.HitTest(inClose, 1280, 720, 50, true));
        s.Remaining = 0f;
        Assert.Equal(AdOverlay.Hit.Close, o.HitTest(inClose, 1280, 720, 50, true));
        Assert.Equal(AdOverlay.Hit.Body, o.HitTest(new Vector2(10, 700), 1280, 720, 50, true));
    }

    /// <summary>
    /// A value left unset comes back as null, not 0, and the key is spelt encryptedCPM with
    /// capitals, unlike the property. Text that is cut off and valid JSON that is not an object
    /// both give null instead of an exception.
    /// </summary>
    [Fact]
    public void Ad_record_survives_its_json_form_and_bad_text_gives_none()
    {
        var r = new AdRecord { AuctionId = "a", AdNetwork = "n", Revenue = 0.25, EncryptedCpm = "e" };
        var back = AdRecord.FromJson(r.ToJson())!;
        Assert.Equal("a", back.AuctionId);
        Assert.Equal(0.25, back.Revenue);
        Assert.Null(back.LifetimeRevenue);
        Assert.Contains("\"encryptedCPM\":\"e\"", r.ToJson());
        Assert.Null(AdRecord.FromJson("[1,2"));
        Assert.Null(AdRecord.FromJson("[]"));
    }
}

public sealed class RemoteConfigTests
{
    [Fact]
    public void Fetch_answers_after_the_delay_and_the_data_folder_file_overrides_the_shipped_one()
    {
        using var t = TestHost.Create();
        File.WriteAllText(Path.Combine(t.DataDir, LocalRemoteConfig.FileName), """{ "InterstitialShowGap": 45, "ConfigID": "local-a", "Online": true }""");
        // The source is passed as a function and the delay goes through PlatformServices.After,
        // which the host drives. After 0.5 s the 1 s fetch is still open, and after 1.1 s it has
        // answered. The nullable flags tell "no answer yet" from an answer of false.
        var rc = new LocalRemoteConfig(new PlatformSettings.RemoteConfigSettings { FetchDelaySeconds = 1f },
            () => LocalRemoteConfig.ReadSource(t.DataDir), PlatformServices.After);
        bool? fetched = null, activated = null;
        rc.Fetch(TimeSpan.Zero, ok => fetched = ok);
        t.RunFor(0.5f);
        Assert.Null(fetched);
        t.RunFor(0.6f);
        Assert.True(fetched);
        rc.Activate(ok => activated = ok);
        // Activation answers through its callback too, here within two steps, so the values are
        // read only after that.
        t.Step(2);
        Assert.True(activated);
        Assert.Equal(45L, rc.AllValues["InterstitialShowGap"].LongValue);
        Assert.Equal("local-a", rc.AllValues["ConfigID"].StringValue);
        Assert.True(rc.AllValues["Online"].BooleanValue);
    }

    /// <summary>
    /// A fetch that never answers must not call back with false either, so callers need a time
    /// limit of their own.
    /// </summary>
    [Fact]
    public void A_fetch_set_to_never_answer_stays_silent_and_broken_json_gives_no_values()
    {
        using var t = TestHost.Create();
        bool answered = false;
        var rc = new LocalRemoteConfig(new PlatformSettings.RemoteConfigSettings { NeverAnswer = true }, () => "{}", PlatformServices.After);
        rc.Fetch(TimeSpan.Zero, _ => answered = true);
        t.RunFor(30f);
        Assert.False(answered);
        using var log = new LogCapture();
        // Each bad text gives an empty set and logs one error: the first is cut off, the second is
        // valid JSON with an array at its root.
        Assert.Empty(LocalRemoteConfig.Parse("{ \"a\": "));
        Assert.Empty(LocalRemoteConfig.Parse("[1]"));
        Log.DeliverQueued();
        Assert.Equal(2, log.Errors.Count());
    }
}

public sealed class CountryLookupTests
{
    /// <summary>
    /// An endpoint that is missing, unreadable or of the wrong scheme shows up as an exception from
    /// LookupAsync, not from the constructor. Plain http is refused for a remote host, while the
    /// loopback test below uses it for 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("http://example.com/country")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not an address")]
    public async Task Lookup_without_a_usable_https_endpoint_fails_without_a_request(string? endpoint)
    {
        var l = new HttpCountryLookup(endpoint, TimeSpan.FromSeconds(1));
        await Assert.ThrowsAnyAsync<InvalidOperationException>(() => l.LookupAsync());
    }

    /// <summary>
    /// HttpListener needs a port number in its prefix, so a TcpListener on port 0 first has the
    /// system pick a free one. It must be stopped before the HttpListener takes the same port. The
    /// caller owns the returned listener and has to close it.
    /// </summary>
    static (HttpListener listener, string url) Listen()
    {
        var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        int port = ((IPEndPoint)tcp.LocalEndpoint).Port;
        tcp.Stop();
        var listener = new HttpListener();
        string url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(url);
        listener.Start();
        return (listener, url);
    }

    [Fact]
    public async Task Loopback_endpoint_answers_the_body_and_a_silent_one_times_out()
    {
        var (listener, url) = Listen();
        try
        {
            var serve = Task.Run(async () =>
            {
                var ctx = await listener.GetContextAsync();
                var body = Encoding.UTF8.GetBytes("DE\n");
                ctx.Response.OutputStream.Write(body);
                ctx.Response.Close();
                await listener.GetContextAsync(); // the second request is never answered
            });
            // The body comes back as sent, newline included, so trimming is left to the caller.
            Assert.Equal("DE\n", await new HttpCountryLookup(url, TimeSpan.FromSeconds(5)).LookupAsync());
            // The server accepts this request but writes nothing, so only the look-up's own limit
            // of 300 ms can end the wait, and it must surface as a TimeoutException.
            await Assert.ThrowsAsync<TimeoutException>(() => new HttpCountryLookup(url, TimeSpan.FromMilliseconds(300)).LookupAsync());
        }
        finally
        {
            listener.Stop();
            listener.Close();
        }
    }
}

public sealed class RecordingTests
{
    [Fact]
    public void Back_ends_append_json_lines_to_their_files()
    {
        using var t = TestHost.Create();
        var primary = (LocalPrimaryAnalytics)PlatformServices.PrimaryAnalytics;
        primary.LogEvent("GD_LevelStart", [AnalyticsParameter.Of("m_x", 3L), AnalyticsParameter.Of("LevelTag", "t")]);
        var design = (LocalDesignAnalytics)PlatformServices.DesignAnalytics;
        design.NewDesignEvent("early", new Dictionary<string, object?>());   // dropped: not initialised yet
        design.Initialize("g", "s");
        design.SetEnabledEventSubmission(true);
        design.NewDesignEvent("UI_MenuButtons", new Dictionary<string, object?> { ["Country"] = "DE", ["n"] = 2 });
        var p = File.ReadAllLines(Path.Combine(t.DataDir, LocalPrimaryAnalytics.FileName));
        Assert.Single(p);
        Assert.Contains("\"m_x\":3", p[0]);
        Assert.Contains("\"LevelTag\":\"t\"", p[0]);
        var d = File.ReadAllLines(Path.Combine(t.DataDir, LocalDesignAnalytics.FileName));
        // One line is already written by the time the event arrives, so the event is the second,
        // at index 1. The early event is dropped for good, not held back until initialisation.
        Assert.Equal(2, d.Length);
        Assert.Contains("\"name\":\"UI_MenuButtons\"", d[1]);
        Assert.DoesNotContain(d, l => l.Contains("early"));
    }

    /// <summary>
    /// A preset asked for while haptics are off is skipped and not played later. An emphasis is
    /// recorded without a preset, and its first value of 2 is limited to 1.
    /// </summary>
    [Fact]
    public void Haptics_play_only_while_enabled()
    {
        using var t = TestHost.Create();
        var device = new RecordingHaptics();
        HapticController.Device = device;
        HapticController.Init();
        HapticController.PlayPreset(HapticPreset.Selection);
        HapticController.HapticsEnabled = false;
        HapticController.PlayPreset(HapticPreset.HeavyImpact);
        HapticController.HapticsEnabled = true;
        HapticController.PlayEmphasis(2f, 0.5f);
        Assert.True(device.Initialized);
        Assert.Equal([new HapticRecord(HapticPreset.Selection, 0, 0), new HapticRecord(null, 1f, 0.5f)], device.Played);
    }

    [Fact]
    public void Alert_waits_for_a_button_and_taps_press_it()
    {
        using var t = TestHost.Create();
        var dialog = (ModalAlertDialog)PlatformServices.Dialog;
        int? answer = null;
        dialog.Show("T", "M", "Continue", "Privacy Policy", b => answer = b);
        t.Step();
        Assert.Null(answer);
        // The layout depends on the screen size, so the size set here must match the one passed to
        // AlertLayout.
        Screen.SetSize(1280, 720);
        var b1 = AlertLayout.Button(1, 1280, 720);
        // Layout counts y from the top and touch input from the bottom, hence 720 minus y. The
        // press alone answers, without a release, and the answer is the button's index.
        t.Input.Touch(0, new Vector2(b1.X + 5, 720 - (b1.Y + 5)));
        t.Step();
        Assert.Equal(1, answer);
        Assert.Null(dialog.Current);
    }
}

/// <summary>
/// Checks that a press taken by an ad or an alert does not also click the game's UI. Both tests end
/// with a tap at the centre after the overlay has gone, which must count one click. This proves
/// that the canvas button works, so the earlier zeros come from the overlay and not from a dead
/// button.
/// </summary>
public sealed class OverlayInputTests
{
    // A canvas button filling the screen, so that whatever the overlay shows lies over it.
    static Func<int> ButtonUnderEverything()
    {
        // Tap and the layout calls assume 1280 by 720, so the resolution is fixed before the
        // canvas is made.
        Screen.SetResolution(1280, 720, false);
        var canvas = new GameObject("Canvas", typeof(Sinkhole.Engine.UI.RectTransform), typeof(Sinkhole.Engine.UI.Canvas));
        var go = new GameObject("Button", typeof(Sinkhole.Engine.UI.RectTransform), typeof(Sinkhole.Engine.UI.Image), typeof(Sinkhole.Engine.UI.Button));
        var rt = (Sinkhole.Engine.UI.RectTransform)go.Transform;
        rt.SetParent(canvas.Transform, false);
        // Anchors from (0, 0) to (1, 1) with no extra size stretch the button over its whole
        // parent.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        int clicks = 0;
        go.GetComponent<Sinkhole.Engine.UI.Button>()!.OnClick.AddListener(() => clicks++);
        // Returns a function over the counter, not its value, so that callers read the current
        // count each time.
        return () => clicks;
    }

    // A real press through the input path: down, a small move, up. Points are top-left based.
    static void Tap(TestHost t, float x, float y)
    {
        // Flips y for the input, which counts from the bottom: y = 20 becomes 700.
        var p = new Vector2(x, 720 - y);
        t.Input.Touch(0, p);
        t.Step();
        // The small move stands for an unsteady finger and must still count as a click.
        t.Input.Move(0, p + new Vector2(2, 0));
        t.Step();
        t.Input.Release(0);
        t.Step(2);
    }

    [Fact]
    public void Taps_on_a_shown_ad_do_not_reach_the_ui_beneath()
    {
        using var t = TestHost.Create();
        var clicks = ButtonUnderEverything();
        var ads = (LocalAdMediation)PlatformServices.Ads;
        int adClicks = 0, closed = 0;
        ads.InterstitialClicked += _ => adClicks++;
        ads.InterstitialClosed += _ => closed++;
        ads.Init("k", AdUnitKind.Interstitial);
        t.RunFor(0.5f);
        ads.LoadInterstitial();
        t.RunFor(1.5f);
        ads.ShowInterstitial("p");
        // The countdown is still running, so this tap lands on the ad body and counts as an ad
        // click.
        Tap(t, 640, 360);
        Assert.Equal(0, clicks());
        Assert.Equal(1, adClicks);
        // Lets the countdown run out; before that, a tap on the close button would count as one on
        // the body.
        t.RunFor(3.5f);
        // The press on the close button closes the ad and goes no further.
        var close = AdOverlay.CloseButton(1280, 720);
        Tap(t, close.X + close.Width / 2, close.Y + close.Height / 2);
        Assert.Null(ads.Overlay.Current);
        Assert.Equal(1, closed);
        Assert.Equal(0, clicks());
        Tap(t, 640, 360);
        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// Runs once for each button. The answer must arrive exactly once, although the tap spans
    /// several steps, and the alert must be gone afterwards.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_press_on_the_alert_never_reaches_the_button_beneath(int button)
    {
        using var t = TestHost.Create();
        var clicks = ButtonUnderEverything();
        var dialog = (ModalAlertDialog)PlatformServices.Dialog;
        var answers = new List<int>();
        dialog.Show("Privacy Policy", "M", "Continue", "Privacy Policy", answers.Add);
        t.Step();
        // Off the buttons: the modal takes the press and stays.
        Tap(t, 20, 20);
        Assert.Empty(answers);
        Assert.NotNull(dialog.Current);
        var b = AlertLayout.Button(button, 1280, 720);
        Tap(t, b.X + b.Width / 2, b.Y + b.Height / 2);
        Assert.Equal([button], answers);
        Assert.Null(dialog.Current);
        Assert.Equal(0, clicks());
        Tap(t, 640, 360);
        Assert.Equal(1, clicks());
    }
}

public sealed class SampleSettingsTests
{
    [Fact]
    public void Shipped_sample_reads_as_the_defaults()
    {
        // Climbs from the test's output folder until a folder holds the solution file, and ends
        // with null if the root is passed.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Sinkhole.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var s = PlatformSettings.Parse(File.ReadAllText(Path.Combine(dir!.FullName, "src", "Platform", "platform.sample.json")));
        var d = new PlatformSettings();
        // Comparing the serialised text covers the serialised settings without naming them. A
        // default changed in the class must therefore be changed in the sample as well.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(d), System.Text.Json.JsonSerializer.Serialize(s));
    }
}

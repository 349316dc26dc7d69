/*
 * Tests level tracking, start-up quality events, consent, country lookup and the rating request,
 * one class for each. A test boots a ServicesHost, often with a substitute service or setting
 * placed in `beforeHooks`, then steps frames, plays touches or dialog presses and reads the
 * recorded events. Frames have to be stepped by hand, because input, pauses and finished
 * background work take effect only as the host advances. Some substitutes, such as the clock and
 * the URL opener, are static and are set after the host has started.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Platform.Country;
using Sinkhole.Platform.Review;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.Services.GameProgress;
using Sinkhole.Sdk.Services.Privacy;
using Sinkhole.Sdk.Services.Quality;
using Sinkhole.TestKit;
using IA = Sinkhole.Sdk.Core.QuorlenEvent.InternalAnalytics;
using CE = Sinkhole.Sdk.Core.QuorlenEvent.Consent;

namespace Sinkhole.Sdk.Tests.Services;

public sealed class LevelTrackingTests
{
    /// <summary>
    /// Picks the latest event of that name and throws when there is none, so a missing event fails
    /// the test here. An event sent without parameters gives an empty map.
    /// </summary>
    static (string name, Dictionary<string, object> p) Event(ServicesHost h, string name) =>
        h.DataOf(IA.EVENT_OCCURED).Select(d => (ValueTuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)d!)
            .Where(e => e.Item1 == name).Select(e => (e.Item1, e.Item2 ?? new Dictionary<string, object>())).Last();

    /// <summary>
    /// Press and release each get a frame of their own; within a single frame the press could be
    /// gone before anything reads it.
    /// </summary>
    static void Tap(ServicesHost h)
    {
        h.Test.Input.Touch(0, new Vector2(100, 100));
        h.Step();
        h.Test.Input.Release(0);
        h.Step();
    }

    [Fact]
    public void Level_durations_leave_out_background_time()
    {
        using var h = ServicesHost.Start();
        var now = new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);
        // Level times come from this clock, not from frames, so the test can move minutes without
        // running them.
        QuorlenLevelTracking.Clock = () => now;
        h.Record(IA.EVENT_OCCURED, QuorlenEvent.LevelTracking.FIRST_TOUCH);
        QuorlenSDK.TrackLevelStart();
        now += TimeSpan.FromSeconds(3.5);
        Tap(h);
        Assert.Equal(1, h.Count(QuorlenEvent.LevelTracking.FIRST_TOUCH));
        now += TimeSpan.FromSeconds(20);
        Application.SetPaused(true);
        h.Step();
        // These 10 s pass in the background and must be left out; counted in, the level would last
        // 61.5 s.
        now += TimeSpan.FromSeconds(10);
        Application.SetPaused(false);
        h.Step();
        now += TimeSpan.FromSeconds(28);
        QuorlenSDK.TrackLevelEnd();
        var (_, p) = Event(h, "GD_LevelComplete");
        // Foreground time is 3.5 + 20 + 28 = 51.5 s, reported as 52. The first touch at 3.5 s is
        // reported as 4, and the 48 s after it complete the total.
        Assert.Equal(52d, p["m_LevelDurationInSeconds"]);
        Assert.Equal(4d, p["m_LevelFirstTouchDelayInSeconds"]);
        Assert.Equal(48d, p["m_LevelDurationFromFirstTouch"]);
        Assert.Equal("LevelTagTest", p["LevelTag"]);
        Assert.Contains(h.DataOf(IA.EVENT_OCCURED), d => ((ValueTuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)d!).Item1 == "Health_FPS_BG");
        Assert.Contains(h.PrimaryEvents(), l => l.Contains("\"GD_LevelComplete\"") && l.Contains("\"m_LevelDurationInSeconds\":52"));
    }

    [Fact]
    public void A_level_without_a_touch_leaves_no_second_first_touch_listener()
    {
        using var h = ServicesHost.Start();
        h.Record(QuorlenEvent.LevelTracking.FIRST_TOUCH);
        QuorlenSDK.TrackLevelStart();
        // Ending the untouched level must drop its listener. If it stayed, the next level would
        // add another and one tap would raise the event twice.
        QuorlenSDK.TrackLevelEnd();
        QuorlenSDK.TrackLevelStart();
        Tap(h);
        // The second tap shows that the listener also goes away after its first use.
        Tap(h);
        Assert.Equal(1, h.Count(QuorlenEvent.LevelTracking.FIRST_TOUCH));
        Assert.False(QuorlenLevelTracking.FirstTouchSubscribed);
    }

    [Fact]
    public void Game_progress_parameters_come_from_the_games_hook()
    {
        using var h = ServicesHost.Start();
        // This name means the SDK's own class. The game's class of the same name lives in
        // `com.quorlen.sdk`, has only private methods, and supplies the level index 1, the tag and
        // the "Test" entry.
        var p = InGameAnalyticsProvider.GetGameProgressTracingParameters();
        Assert.Equal(["TriggerAction", "LevelIndex", "PrevOppLevelIndex", "LevelTag", "Test"], p.Keys);
        Assert.Equal("[NO_CLICKS_YET]", p["TriggerAction"]);
        Assert.Equal(1, p["LevelIndex"]);
        Assert.Equal(-1, p["PrevOppLevelIndex"]);
        Tap(h);    // a touch on nothing clickable empties the trigger
        Assert.False(InGameAnalyticsProvider.GetGameProgressTracingParameters().ContainsKey("TriggerAction"));
        QuorlenSDK.TrackLevelStart();   // first level begin shifts the level once
        QuorlenSDK.TrackLevelEnd();
        QuorlenSDK.TrackLevelStart();
        // Still -1 after two level starts: the value follows ad opportunities, not levels.
        Assert.Equal(-1, InGameAnalyticsProvider.GetGameProgressTracingParameters()["PrevOppLevelIndex"]);
        QuorlenSDK.ShowRewardedAd("x");  // not ready: no opportunity
        // Stores the level directly, since no ad is ready to create an opportunity. The hook
        // reports 1, so 1 becomes the previous opportunity's level.
        InGameAnalyticsProvider.UpdateLastLevelIndexLocal(InGameAnalyticsProvider.GetCurrentLevelIndex());
        Assert.Equal(1, InGameAnalyticsProvider.GetGameProgressTracingParameters()["PrevOppLevelIndex"]);
    }

    [Fact]
    public void Frame_rate_skips_frames_without_time_and_summarises_samples()
    {
        using var h = ServicesHost.Start();
        var fps = new QuorlenLevelTracking.FPSTracker();
        // Without samples each figure is -1, which cannot be mistaken for a measured rate.
        var none = fps.ToParameters();
        Assert.All(new[] { "average_fps", "median_fps", "min_fps", "max_fps", "first_quartile_fps", "third_quartile_fps" },
            k => Assert.Equal(-1, none[k]));

        fps.StartFPSTracking();
        Time.TimeScale = 0f;
        h.RunFor(2.5f);
        Assert.Empty(fps.Samples);   // no game time passes: nothing measured, and no NaN
        Time.TimeScale = 1f;
        // Only 0.2 s of game time passes, yet finishing still turns it into a sample, so a short
        // level is not left without a frame rate.
        h.RunFor(0.2f);
        fps.FinishFPSTracking();
        Assert.Equal([60], fps.Samples);

        fps = new QuorlenLevelTracking.FPSTracker();
        fps.StartFPSTracking();
        h.Test.Host.FrameTime = 1f / 30f;
        // Slightly over a second at each rate, so that rounding in the summed frame times cannot
        // leave a sample incomplete.
        h.RunFor(1.02f);
        h.Test.Host.FrameTime = 1f / 60f;
        h.RunFor(1.02f);
        fps.FinishFPSTracking();
        Assert.Equal([30, 60], fps.Samples);
        var p = fps.ToParameters();
        // For the samples 30 and 60, average and median are both (30 + 60) / 2 = 45. The quartiles
        // are the samples themselves, not interpolated values such as 37.5.
        Assert.Equal(45, p["average_fps"]);
        Assert.Equal(45, p["median_fps"]);
        Assert.Equal(30, p["min_fps"]);
        Assert.Equal(60, p["max_fps"]);
        Assert.Equal(30, p["first_quartile_fps"]);
        Assert.Equal(60, p["third_quartile_fps"]);
    }
}

public sealed class QualityTrackingTests
{
    [Fact]
    public void Timed_out_fetch_reports_no_response_time_and_durations_add_up()
    {
        // The fetch never gets an answer, so only the timeout can end it. 12.5 s is long enough
        // for that, and the completed event must still come, because start-up waits on it.
        using var h = ServicesHost.Start(s => s.RemoteConfig.NeverAnswer = true);
        h.Record(IA.EVENT_OCCURED);
        h.RunFor(12.5f);
        Assert.True(QuorlenSDK.IsEventEmitted(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED));
        Assert.True(GlobalData.Contains(SDKConstants.GlobalDataKeys.QuorlenQualityTracking.RC_FETCHING_DURATION));
        var names = h.DataOf(IA.EVENT_OCCURED).Select(d => ((ValueTuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)d!)).ToList();
        // The time spent fetching is stored even after a timeout, but a response time would be
        // false, as no response came.
        Assert.DoesNotContain(names, e => e.Item1 == "RC_ResponseTime");
        h.Test.Input.Touch(0, new Vector2(5, 5));
        h.Step();
        h.Test.Input.Release(0);
        h.Step();
        QuorlenSDK.TrackAppBecameAvailableToInteract();
        var ready = h.DataOf(IA.EVENT_OCCURED).Select(d => ((ValueTuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)d!))
            .Single(e => e.Item1 == "AppIsReadyToInteract").Item2!;
        // The five phases follow one another without gap or overlap, so their sum must equal the
        // time from opening the app to being interactable.
        double parts = (double)ready["m_duration_AssemblyLoad"] + (double)ready["m_duration_AssemblyToSplash"]
            + (double)ready["m_duration_SplashToSceneLoadStart"] + (double)ready["m_duration_FirstSceneLoad"]
            + (double)ready["m_duration_SceneLoadToInteractable"];
        // A tolerance, not rounding to places: two sums a rounding step apart would fail by chance.
        Assert.Equal((double)ready["m_duration_AppOpenToInteractable"], parts, 1e-6);
        // Two more taps after the one before the ready call; the first interaction is still
        // reported once.
        for (int i = 0; i < 2; i++)
        {
            h.Test.Input.Touch(0, new Vector2(5, 5));
            h.Step();
            h.Test.Input.Release(0);
            h.Step();
        }
        Assert.Single(h.DataOf(IA.EVENT_OCCURED), d => ((ValueTuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)d!).Item1 == "FirstUserInteraction");
    }
}

public sealed class ConsentTests
{
    [Fact]
    public void Privacy_policy_then_continue_runs_the_waiting_actions_once()
    {
        var opened = new List<string>();
        // The host is told not to accept consent, otherwise the actions below would run at once
        // and no alert would appear.
        using var h = ServicesHost.Start(acceptConsent: false, beforeHooks: () =>
            SDKConfig.SetConfig(SDKConfig.SDKConfigKeys.STR_IRON_SRC_URL_PRIVACY_POLICY, "https://privacy.test/policy"));
        Application.UrlOpener = opened.Add;
        h.Record(CE.SHOWN, CE.PRIVACY_POLICY_OPENED, CE.ACCEPTED);
        h.Step();
        int first = 0, second = 0;
        QuorlenSDK.DoConsentRequiringAction(() => first++);
        QuorlenSDK.DoConsentRequiringAction(() => second++);
        Assert.NotNull(h.Dialog.Current);
        Assert.Equal("Privacy Policy", h.Dialog.Current!.Title);
        // Button 1 opens the policy and button 0 is Continue. Reading the policy is not consent,
        // so both actions must still be waiting afterwards.
        h.Dialog.Press(1);
        Assert.Equal(["https://privacy.test/policy"], opened);
        Assert.Equal(0, first + second);
        while (h.Dialog.Current != null) h.Dialog.Press(0);
        Assert.Equal(1, first);
        Assert.Equal(1, second);
        // The alert was shown twice, yet consent is accepted once and each waiting action runs
        // once.
        Assert.Equal(2, h.Count(CE.SHOWN));
        Assert.Equal(1, h.Count(CE.PRIVACY_POLICY_OPENED));
        Assert.Equal(1, h.Count(CE.ACCEPTED));
        Assert.True(UserData.Load(SDKConstants.UserDataKeys.USER_CONSENT, false));
        int later = 0;
        QuorlenSDK.DoConsentRequiringAction(() => later++);
        // Once consent is stored, an action runs inside the call itself, with no alert and no
        // frame in between.
        Assert.Equal(1, later);
        Assert.Contains(h.PrimaryEvents(), l => l.Contains("\"CONSENT_ACCEPTED\""));
    }

    [Theory]
    [InlineData("http://privacy.test/policy")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void Only_an_https_privacy_address_is_opened(string url)
    {
        var opened = new List<string>();
        using var h = ServicesHost.Start(acceptConsent: false, beforeHooks: () =>
            SDKConfig.SetConfig(SDKConfig.SDKConfigKeys.STR_IRON_SRC_URL_PRIVACY_POLICY, url));
        Application.UrlOpener = opened.Add;
        Assert.False(QuorlenConsent.OpenPrivacyPolicy());
        Assert.Empty(opened);

        // Pressed in the alert, the refusal is told there, and the alert stays until Continue.
        h.Step();
        // The action does nothing; it is only there to bring up the alert.
        QuorlenSDK.DoConsentRequiringAction(() => { });
        Assert.Null(h.Dialog.Current!.Notice);
        h.Dialog.Press(1);
        Assert.Equal(QuorlenConsent.NoPrivacyPolicyNotice, h.Dialog.Current!.Notice);
        // The notice is added beside the message and does not replace it, so the player can still
        // read what Continue agrees to.
        Assert.Equal(QuorlenConsent.Message, h.Dialog.Current.Message);
        h.Dialog.Press(0);
        Assert.Null(h.Dialog.Current);
    }
}

public sealed class CountryTests
{
    /// <summary>
    /// Gives a fixed answer and counts the requests. A null answer becomes a failed task, as when
    /// the device is offline.
    /// </summary>
    sealed class FakeLookup(string? answer) : ICountryLookup
    {
        public int Calls;
        public Task<string> LookupAsync(CancellationToken cancellation = default)
        {
            // The lookup may run on another thread than the test, so the count is raised
            // atomically.
            Interlocked.Increment(ref Calls);
            return answer == null ? Task.FromException<string>(new HttpRequestException("offline")) : Task.FromResult(answer);
        }
    }

    static ServicesHost Start(string dir, FakeLookup lookup) =>
        ServicesHost.Start(dataDir: dir, beforeHooks: () => PlatformServices.Country = lookup);

    /// <summary>
    /// Waits up to two seconds of real time for the background lookup, then steps two frames so its
    /// result reaches the SDK. `Wait` would throw if the task had failed, so the offline row also
    /// needs the SDK to handle that error itself.
    /// </summary>
    static void Settle(ServicesHost h)
    {
        QuorlenLocation.Lookup?.Wait(2000);
        h.Step(2);
    }

    [Theory]
    [InlineData(" fr\n", "FR")]
    [InlineData("none", "NOT-SET")]
    [InlineData("<html>error</html>", "NOT-SET")]
    [InlineData(null, "NOT-SET")]
    public void Only_a_two_letter_answer_is_kept_and_anything_else_is_looked_up_again(string? answer, string kept)
    {
        string dir = TestHost.NewTempDir();
        var first = new FakeLookup(answer);
        using (var h = Start(dir, first))
        {
            Settle(h);
            // " fr\n" is trimmed and put in capitals to give "FR"; "none" has four letters and is
            // refused.
            Assert.Equal(kept, QuorlenSDK.GetCountry());
            // The event is sent even when no country was found, so listeners are not left waiting.
            Assert.True(QuorlenSDK.IsEventEmitted(QuorlenEvent.IPLocation.ON_OBTAINED));
        }
        var second = new FakeLookup("DE");
        using (var h = Start(dir, second))
        {
            Settle(h);
            // A kept country is read from the same data folder with no request. NOT-SET does not
            // count as an answer, so the next start asks once and takes "DE".
            Assert.Equal(kept == "NOT-SET" ? 1 : 0, second.Calls);
            Assert.Equal(kept == "NOT-SET" ? "DE" : kept, QuorlenSDK.GetCountry());
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Default_settings_make_no_request_and_answer_not_set()
    {
        using var h = ServicesHost.Start();
        QuorlenLocation.Lookup?.Wait(2000);
        h.Step(2);
        Assert.Equal("NOT-SET", QuorlenSDK.GetCountry());
        string? got = null;
        // The callback runs before `GetCountry` returns, as `got` is read with no frame in
        // between.
        QuorlenSDK.GetCountry(c => got = c);
        Assert.Equal("NOT-SET", got);
    }
}

public sealed class RatingTests
{
    [Fact]
    public void Rate_request_launches_the_review_flow_and_a_request_error_is_logged()
    {
        var review = new LocalStoreReview();
        using var h = ServicesHost.Start(beforeHooks: () => PlatformServices.Review = review);
        QuorlenSDK.ShowRateUs();
        // The review flow spreads over several frames: first the request, then the launch.
        h.Step(3);
        Assert.Equal(1, review.Launches);
        review.RequestError = ReviewErrorCode.StoreNotFound;
        // Capturing starts after the successful flow, so the log holds only what the failing
        // request writes.
        using var log = new LogCapture();
        QuorlenSDK.ShowRateUs();
        h.Step(3);
        Log.DeliverQueued();
        // Still 1: a failed request stops the flow before the launch.
        Assert.Equal(1, review.Launches);
        Assert.Contains(log.Lines, l => l.Message.Contains("[RatingSystem]") && l.Message.Contains(nameof(ReviewErrorCode.StoreNotFound)));
    }
}

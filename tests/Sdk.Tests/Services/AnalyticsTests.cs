using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Platform.Analytics;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.Services.Analytics;
using Sinkhole.TestKit;
using IA = Sinkhole.Sdk.Core.QuorlenEvent.InternalAnalytics;
using RCE = Sinkhole.Sdk.Core.QuorlenEvent.RemoteConfig;

namespace Sinkhole.Sdk.Tests.Services;

public sealed class AnalyticsTests
{
    static Dictionary<string, object> Options(params string[] platforms) => new() { ["SelectedPlatforms"] = platforms };

    /// <summary>
    /// Without options a single event goes out for all platforms. With a selection there is one
    /// event per name in the given order, and "All" is treated as one more platform name, not as
    /// the event for all platforms.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new[] { "InternalAnalytic_EventOccuredForAllPlatforms" }, false)]
    [InlineData(new[] { "FIREBASE", "GAME_ANALYTICS" }, new[] { "InternalAnalytic_EventOccuredForPlatform_FIREBASE", "InternalAnalytic_EventOccuredForPlatform_GAME_ANALYTICS" }, true)]
    [InlineData(new[] { "All", "FIREBASE" }, new[] { "InternalAnalytic_EventOccuredForPlatform_All", "InternalAnalytic_EventOccuredForPlatform_FIREBASE" }, true)]
    public void Fan_out_follows_the_selected_platforms(string[] platforms, string[] expected, bool withOptions)
    {
        using var h = ServicesHost.Start();
        string[] all = [IA.EVENT_OCCURED_FOR_ALL_PLATFORMS, IA.EVENT_OCCURED_FOR_PLATFORM + "FIREBASE",
            IA.EVENT_OCCURED_FOR_PLATFORM + "GAME_ANALYTICS", IA.EVENT_OCCURED_FOR_PLATFORM + "All"];
        h.Record(all);
        QuorlenSDK.SendAnalyticEvent("X", null, withOptions ? Options(platforms) : null);
        // An event is raised once with data and once without, so the filter leaves one entry per
        // event.
        Assert.Equal(expected, h.Events.Where(e => e.Data != null).Select(e => e.Key));
    }

    [Fact]
    public void Game_progress_option_keeps_the_callers_values()
    {
        using var h = ServicesHost.Start();
        h.Record(IA.EVENT_OCCURED_FOR_ALL_PLATFORMS);
        QuorlenSDK.SendAnalyticEvent("X", new Dictionary<string, object> { ["LevelIndex"] = 7 },
            new Dictionary<string, object> { ["WithGameProgress"] = true });
        var (_, p) = ((string, Dictionary<string, object>))h.DataOf(IA.EVENT_OCCURED_FOR_ALL_PLATFORMS).Single()!;
        // Game progress also has a LevelIndex, but a value given by the caller wins and progress
        // fills in only the missing keys.
        Assert.Equal(7, p["LevelIndex"]);
        Assert.Equal("LevelTagTest", p["LevelTag"]);
        Assert.Equal("TestValue", p["Test"]);
        Assert.Equal(-1, p["PrevOppLevelIndex"]);
    }

    [Fact]
    public void Parameters_named_m_go_as_numbers_and_others_as_text()
    {
        using var h = ServicesHost.Start();
        using var log = new LogCapture();
        // The m_ prefix makes integers long and fractions double, so 3 becomes 3L and 0.5f becomes
        // 0.5d. A text stays text even with the prefix, numbers and flags without it become text,
        // and a null entry is dropped with an error.
        var list = QuorlenFirebase.ToParameters(new Dictionary<string, object>
        {
            ["m_count"] = 3, ["count"] = 3, ["m_half"] = 0.5f, ["m_name"] = "x", ["m_long"] = 5L, ["m_d"] = 1.5,
            ["flag"] = true, ["gone"] = null!,
        });
        Assert.Equal([
            new AnalyticsParameter("m_count", 3L), new AnalyticsParameter("count", "3"), new AnalyticsParameter("m_half", 0.5d),
            new AnalyticsParameter("m_name", "x"), new AnalyticsParameter("m_long", 5L), new AnalyticsParameter("m_d", 1.5d),
            new AnalyticsParameter("flag", "True")], list);
        // The error waits in the log's queue and reaches the capture only when it is delivered.
        Log.DeliverQueued();
        Assert.Contains(log.Errors, e => e.EndsWith("Value of \"gone\" is Null! Skipping..."));
    }

    [Fact]
    public void Events_before_readiness_are_delivered_in_order_before_later_ones_in_both_files()
    {
        using var h = ServicesHost.Start(acceptConsent: false);
        // These two are sent while the back-end is not ready and have to wait in the queue. E3 is
        // sent after readiness and must not overtake them.
        QuorlenSDK.SendAnalyticEvent("E1");
        QuorlenSDK.SendAnalyticEvent("E2", new Dictionary<string, object> { ["m_v"] = 2 });
        Assert.False(QuorlenFirebase.IsAnalyticsReady);
        Assert.True(h.RunUntil(() => QuorlenFirebase.IsAnalyticsReady, 10));
        QuorlenSDK.SendAnalyticEvent("E3");
        // Turns each line into the name it contains and drops lines of other events, so the list
        // shows the order within the file.
        var names = h.PrimaryEvents().Select(l => l.Contains("\"E1\"") ? "E1" : l.Contains("\"E2\"") ? "E2" : l.Contains("\"E3\"") ? "E3" : null)
            .Where(n => n != null).ToList();
        Assert.Equal(["E1", "E2", "E3"], names);
        Assert.Contains(h.PrimaryEvents(), l => l.Contains("\"m_v\":2"));
        // The second back-end started before the scene: it saw all three, with its fixed fields.
        var design = h.DesignEvents().Where(l => l.Contains("\"name\":\"E")).ToList();
        Assert.Equal(3, design.Count);
        Assert.All(design, l => Assert.Contains("\"AppliedConfig\"", l));
        Assert.True(QuorlenSDK.IsEventEmitted(QuorlenEvent.Analytics.ANALYTICS_INITIALIZED));
    }

    [Fact]
    public void Properties_set_before_readiness_reach_user_data_at_once()
    {
        using var h = ServicesHost.Start(acceptConsent: false);
        QuorlenSDK.UpdateUserProperty("TL_estLTV_INT", 0.25);
        // Stored before the back-end is ready. The back-end itself gets the value later, as the
        // text "0.25".
        Assert.Equal(0.25, UserData.Load("TL_estLTV_INT", 0d));
        Assert.True(h.RunUntil(() => QuorlenFirebase.IsAnalyticsReady, 10));
        Assert.Equal("0.25", h.Primary.UserProperties["TL_estLTV_INT"]);
    }

    [Fact]
    public void After_a_failed_dependency_check_nothing_piles_up()
    {
        using var h = ServicesHost.Start(s => s.Analytics.DependencyStatus = "UnavailableMissing", acceptConsent: false);
        using var log = new LogCapture();
        // Sent before the check has failed, so it may be queued at first. It must be dropped with
        // the failure, as the count of 0 and the empty file show.
        QuorlenSDK.SendAnalyticEvent("early");
        h.Step(2);
        // Once the check has failed, events are not queued at all. Otherwise these would stay for
        // good, since readiness never comes.
        for (int i = 0; i < 3000; i++) QuorlenSDK.SendAnalyticEvent("late");
        Assert.Equal(0, QuorlenFirebase.QueuedEventCount);
        Assert.True(QuorlenSDK.IsEventEmitted(QuorlenEvent.ThirdParties.Firebase.INITIALIZATION_ERROR));
        Assert.False(QuorlenSDK.IsEventEmitted(RCE.FETCHING_COMPLETED));
        Assert.Empty(h.PrimaryEvents());
        Log.DeliverQueued();
        Assert.Contains(log.Errors, e => e.Contains("Could not resolve all Firebase dependencies: UnavailableMissing"));
    }

    [Fact]
    public void Queue_is_capped_while_the_back_end_is_not_ready()
    {
        using var h = ServicesHost.Start(acceptConsent: false);
        // 50 events more than the limit are sent, and the queue stays at the limit.
        for (int i = 0; i < QuorlenFirebase.MaxQueued + 50; i++) QuorlenSDK.SendAnalyticEvent("e" + i);
        Assert.Equal(QuorlenFirebase.MaxQueued, QuorlenFirebase.QueuedEventCount);
    }

    [Fact]
    public void Fetch_without_answer_times_out_after_12_seconds_and_a_late_answer_completes_again()
    {
        // The answer takes 20 seconds, longer than the 12 second limit. At 11.5 s nothing has
        // completed, at 12.2 s the fetch completes with false, and at 20.7 s the late answer
        // completes it again with true.
        using var h = ServicesHost.Start(s => s.RemoteConfig.FetchDelaySeconds = 20f, beforeHooks: () => File.WriteAllText(
            Path.Combine(Application.PersistentDataPath, "remote_config.json"), """{ "InterstitialShowGap": 45 }"""));
        h.Record(RCE.FETCHING_COMPLETED);
        h.RunFor(11.5f);
        Assert.Empty(h.DataOf(RCE.FETCHING_COMPLETED));
        // Until an answer has come, the caller gets the default it passed, here -7 and not the 45
        // in the file.
        Assert.Equal(-7, QuorlenSDK.RC_GetInt("InterstitialShowGap", -7));
        h.RunFor(0.7f);
        Assert.Equal([false], h.DataOf(RCE.FETCHING_COMPLETED).Cast<bool>());
        Assert.Equal(2, h.Count(RCE.FETCHING_COMPLETED));   // once with data, once without
        h.RunFor(8.5f);
        Assert.Equal([false, true], h.DataOf(RCE.FETCHING_COMPLETED).Cast<bool>());
        Assert.Equal(45, QuorlenSDK.RC_GetInt("InterstitialShowGap", -7));
    }

    [Fact]
    public void Time_out_counts_unscaled_foreground_time()
    {
        using var h = ServicesHost.Start(s => s.RemoteConfig.NeverAnswer = true);
        Time.TimeScale = 0f;
        h.RunFor(6f);
        // 36 seconds have passed by now, but only 6 of them in the foreground, so the limit is not
        // reached. The next 6.5 bring it to 12.5, and a time scale of 0 does not hold that back.
        h.Background(30f);
        Assert.False(QuorlenSDK.IsEventEmitted(RCE.FETCHING_COMPLETED));
        h.RunFor(6.5f);
        Assert.True(QuorlenSDK.IsEventEmitted(RCE.FETCHING_COMPLETED));
    }

    [Fact]
    public void Fetched_values_are_applied_to_the_sdk_and_reported()
    {
        // The file has to be in place before the hooks run, because the fetch during start-up
        // reads it.
        using var h = ServicesHost.Start(beforeHooks: () => File.WriteAllText(
            Path.Combine(Application.PersistentDataPath, "remote_config.json"),
            """{ "InterstitialShowGap": 45, "AftRewIntShowGap": 20, "ConfigID": "cfg-7", "Big": 5000000000, "Ratio": 0.25, "On": true }"""));
        h.Record(RCE.FETCHING_COMPLETED);
        Assert.True(h.RunUntil(() => QuorlenSDK.IsEventEmitted(RCE.FETCHING_COMPLETED), 120));
        Assert.Equal([true], h.DataOf(RCE.FETCHING_COMPLETED).Cast<bool>());
        // A fetched value replaces the SDK's own setting, so code that reads the configuration
        // needs no remote call.
        Assert.Equal(45, SDKConfig.GetConfig<int>(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP));
        Assert.Equal(20, SDKConfig.GetConfig<int>(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED));
        // 5000000000 is above the int limit of 2147483647 and would be lost if the value passed
        // through an int.
        Assert.Equal(5000000000L, QuorlenSDK.RC_GetLong("Big", 0));
        Assert.Equal(0.25f, QuorlenSDK.RC_GetFloat("Ratio", 0f));
        Assert.True(QuorlenSDK.RC_GetBool("On", false));
        Assert.Equal("dflt", QuorlenSDK.RC_GetString("Absent", "dflt"));
        Assert.Equal("cfg-7", UserData.Load("TL_ConfigApplied", ""));
        Assert.Equal("cfg-7", UserData.Load("TL_ConfigInCache", ""));
        Assert.Contains(h.PrimaryEvents(), l => l.Contains("\"ConfigTag\"") && l.Contains("\"InCacheConfig\":\"LOCAL_CONFIG\""));
        Assert.Contains(h.AttributionEvents(), l => l.Contains("[\"CT\",\"cfg-7\"]"));
    }

    [Fact]
    public void Second_back_end_adds_its_fields_and_sends_other_types_as_text()
    {
        using var h = ServicesHost.Start();
        var p = new Dictionary<string, object> { ["n"] = 3, ["b"] = true, ["Country"] = "XX" };
        // The dictionary passed in is changed in place, which is why the checks read p. Numbers
        // stay numbers, the flag becomes text, and a Country that is already there is kept.
        QuorlenGAnalytics.SendEvent("UI_MenuButtons", p);
        Assert.Equal(3, p["n"]);
        Assert.Equal("True", p["b"]);
        Assert.Equal("XX", p["Country"]);
        Assert.Equal("UI_MenuButtons", p["event_name"]);
        Assert.Equal("NOT-SET-YET", p["AppliedConfig"]);
        Assert.Equal("NOT_AVAILABLE_IN_FIREBASE", p["TestGroupId"]);
        Assert.Equal(1, p["LevelIndex"]);
    }
}

using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Platform.Ads;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.Services.Attribution;
using Sinkhole.Sdk.Services.Mediation;
using Sinkhole.Sdk.Services.Tracking;
using Sinkhole.TestKit;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;
using IA = Sinkhole.Sdk.Core.QuorlenEvent.InternalAnalytics;
using IAT = Sinkhole.Sdk.Core.QuorlenEvent.InternalAppTracking;

namespace Sinkhole.Sdk.Tests.Services;

public sealed class AttributionTests
{
    [Fact]
    public void Tracking_status_settles_on_the_first_frame_and_consent_status_is_reported_once()
    {
        // Both hosts below use this folder, so the second one is a later launch of the same
        // installation.
        string dir = TestHost.NewTempDir();
        // An all-zero advertising id (tracking limited) leaves the gather flag at 0.
        using (var h = ServicesHost.Start(s => s.Attribution.AdvertisingId = QuorlenAdjust.ZeroAdvertisingId, dataDir: dir,
                   beforeHooks: () => SDKConfig.SetConfig(Keys.STR_ADJUST_UCS_ID, "ucs001"), acceptConsent: false))
        {
            h.Record(IAT.APP_TRACKER_ATT_RESULTED);
            h.Step();
            Assert.True(QuorlenSDK.IsEventEmitted(IAT.APP_TRACKER_ATT_RESULTED));
            Assert.True(h.Attribution.IsStarted);
            h.Step(3);
            // Further frames must not report the result again.
            Assert.Equal(1, h.Count(IAT.APP_TRACKER_ATT_RESULTED));
            Assert.Single(h.AttributionEvents(), l => l.Contains("ucs001") && l.Contains("[\"consent_status\",\"0\"]"));
            // Before the press the status was sent once as "0". Accepting the dialog sends it a
            // second time, as "1".
            h.Dialog.Press(0);
            Assert.Single(h.AttributionEvents(), l => l.Contains("[\"consent_status\",\"1\"]"));
            Assert.True(h.RunUntil(() => QuorlenSDK.IsEventEmitted(IAT.APP_TRACKER_INITIALIZED), 30));
            Assert.Equal("local", UserData.Load("TL_Tracker", ""));
            Assert.Equal("NULL_CAMPAIGN", UserData.Load("TL_Campaign", ""));
            // Loaded as an object and converted, so the check holds for any integer type the store
            // returns. The default of -1 tells a missing flag from a real 0.
            Assert.Equal(0L, Convert.ToInt64(UserData.Load<object>("TL_CGI", -1)));
        }
        using (var h = ServicesHost.Start(dataDir: dir, beforeHooks: () => SDKConfig.SetConfig(Keys.STR_ADJUST_UCS_ID, "ucs001")))
        {
            h.Step(5);
            Assert.Null(h.Dialog.Current);
            // The events file lies in the shared folder and still holds the two lines of the first
            // launch, so a total of 2 means that this launch added none.
            Assert.Equal(2, h.AttributionEvents().Count(l => l.Contains("consent_status")));   // both from the first start
        }
        // Possible only now that both hosts, which work in the folder, are disposed.
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_usable_advertising_id_sets_the_gather_flag()
    {
        using var h = ServicesHost.Start(s => s.Attribution.AdvertisingId = "38400000-8cf0-11bd-b23e-10b96e40000d");
        Assert.True(h.RunUntil(() => QuorlenSDK.IsEventEmitted(IAT.APP_TRACKER_INITIALIZED), 30));
        h.Step(2);
        // The counterpart of the all-zero id in the test above, which leaves this flag at 0.
        Assert.Equal(1L, Convert.ToInt64(UserData.Load<object>("TL_CGI", -1)));
    }

    [Fact]
    public void Event_failure_log_masks_the_id()
    {
        const string adid = "38400000-8cf0-11bd-b23e-10b96e40000d";
        using var h = ServicesHost.Start(s => { s.Attribution.AdvertisingId = adid; s.Attribution.FailingEventTokens = ["bad001"]; });
        using var log = new LogCapture();
        h.Step(5);
        QuorlenSDK.SendAppTrackingEvent("bad001");
        h.Step(2);
        Log.DeliverQueued();
        var line = Assert.Single(log.Errors, e => e.Contains("OnEventFailure"));
        Assert.DoesNotContain(adid, line);
        // Only the last four characters of the id may be left in the log line.
        Assert.EndsWith("000d", line.Split(' ').First(p => p.StartsWith("AdID")));
        Assert.Contains(h.PrimaryEvents(), l => l.Contains("QuorlenAdjust.OnEventFailure"));
    }

    [Fact]
    public void Roas_goals_fire_once_each_as_the_lifetime_value_passes_them()
    {
        using var h = ServicesHost.Start(beforeHooks: () =>
        {
            // Goals are token=value pairs joined by &. The stored sum of 0.02 is already past b at
            // 0.01, so a and c remain.
            SDKConfig.SetConfig(Keys.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS, "a=0.05&b=0.01&c=1");
            UserData.Save("TL_estLTV_ALL", 0.02);
        });
        Assert.Equal(2, QuorlenRoasGoalTracking.RemainingGoals);
        // Exactly 0.05 does not fire a: the sum has to be greater than the goal, as 0.06 is.
        UserData.Save("TL_estLTV_ALL", 0.05);
        Assert.DoesNotContain(h.AttributionEvents(), l => l.Contains("\"token\":\"a\""));
        UserData.Save("TL_estLTV_ALL", 0.06);
        Assert.Single(h.AttributionEvents(), l => l.Contains("\"token\":\"a\""));
        UserData.Save("TL_estLTV_ALL", 2.0);
        Assert.Single(h.AttributionEvents(), l => l.Contains("\"token\":\"c\""));
        // A goal passed before the start is left out and not sent late.
        Assert.DoesNotContain(h.AttributionEvents(), l => l.Contains("\"token\":\"b\""));
    }

    [Fact]
    public void Malformed_goals_leave_the_ladder_off()
    {
        // Here x is not a number and b has no value. The start must still succeed, with no goals.
        using var h = ServicesHost.Start(beforeHooks: () => SDKConfig.SetConfig(Keys.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS, "a=x&b"));
        Assert.Equal(0, QuorlenRoasGoalTracking.RemainingGoals);
    }
}

public sealed class AdTrackingTests
{
    /// <summary>
    /// The grid gets coarser as the sum grows: 237 thousandths drop to 235 in steps of 5, 637 to
    /// 630 in steps of 10. Below 0.1 the steps are finer, so 99 gives 98. The sum is taken to whole
    /// thousandths first, which is why 0.0557 counts as 56 and stays there.
    /// </summary>
    [Theory]
    [InlineData(0.237, 235)]
    [InlineData(0.6371, 630)]
    [InlineData(0.0557, 56)]
    [InlineData(0.0042, 4)]
    [InlineData(0.099, 98)]
    [InlineData(0.05, 50)]
    [InlineData(0.3, 300)]
    [InlineData(0.556, 555)]
    [InlineData(1.001, 1000)]
    [InlineData(65.52, 65520)]
    public void Sum_snaps_down_to_the_ladder_grid(double sum, long thousandths) =>
        Assert.Equal(thousandths, QuorlenAppTracking.ProcessThousandths(sum));

    /// <summary>
    /// The payload is a boxed tuple whose first item is the event name. Only conversion steps are
    /// kept, in the order sent.
    /// </summary>
    static List<string> ConversionEvents(ServicesHost h) =>
        h.DataOf(IA.EVENT_OCCURED).Select(d => ((ValueTuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)d!).Item1)
            .Where(n => n.StartsWith("TL_conv_est_")).ToList();

    [Fact]
    public void Ladder_sends_every_step_up_to_the_snapped_sum_and_only_to_the_first_back_end()
    {
        using var h = ServicesHost.Start();
        h.Record(IA.EVENT_OCCURED, IA.EVENT_OCCURED_FOR_PLATFORM + "FIREBASE", IA.EVENT_OCCURED_FOR_ALL_PLATFORMS);
        // 0.0042 snaps to 4 thousandths, and with nothing stored the ladder starts at 0, so steps
        // 0 to 4 make five events.
        QuorlenAppTracking.SendEstLTVUpdatedEvents(0.0042);
        Assert.Equal(["TL_conv_est_0f000", "TL_conv_est_0f001", "TL_conv_est_0f002", "TL_conv_est_0f003", "TL_conv_est_0f004"], ConversionEvents(h));
        Assert.Equal(5, h.DataOf(IA.EVENT_OCCURED_FOR_PLATFORM + "FIREBASE").Count());
        Assert.Empty(h.DataOf(IA.EVENT_OCCURED_FOR_ALL_PLATFORMS));
    }

    [Fact]
    public void Ladder_resumes_from_the_stored_step_even_before_attribution_is_ready()
    {
        // The last step sent was 49 thousandths, so sending goes on at 50 and then in steps of 2
        // up to 56.
        using var h = ServicesHost.Start(beforeHooks: () => UserData.Save("_lastSentEstLTV", 0.049), acceptConsent: false);
        h.Record(IA.EVENT_OCCURED);
        Assert.False(QuorlenSDK.IsEventEmitted(IAT.APP_TRACKER_INITIALIZED));
        QuorlenAppTracking.SendEstLTVUpdatedEvents(0.0557);
        Assert.Equal(["TL_conv_est_0f050", "TL_conv_est_0f052", "TL_conv_est_0f054", "TL_conv_est_0f056"], ConversionEvents(h));
        // The highest step sent is stored, so the next call carries on after it and repeats none.
        Assert.Equal(0.056, UserData.Load("_lastSentEstLTV", 0d), 6);
    }

    [Fact]
    public void Ad_starts_add_revenue_to_the_lifetime_value_and_count_shows()
    {
        var ads = new ScriptedMediation();
        using var h = ServicesHost.Start(beforeHooks: () =>
        {
            // The scripted ads must be set before the hooks run, or the SDK would start with the
            // host's own.
            PlatformServices.Ads = ads;
            SDKConfig.SetConfig(Keys.STR_ADJUST_REWARDED_EVENT_ID, "rew001");
        });
        h.Record(IA.ROAS, IA.EVENT_OCCURED);
        ads.CompleteInit();
        h.RunFor(1.2f);
        ads.LoadRewardedOk(ScriptedMediation.Record(revenue: 0.004));
        QuorlenSDK.ShowRewardedAd("a");
        ads.CloseRewarded();
        h.RunFor(1.1f);
        // An ad without revenue still counts as a show, but adds nothing to the sums and raises no
        // revenue event. So the sums stay at 0.004 while the count is 2.
        ads.LoadRewardedOk(ScriptedMediation.Record(revenue: null));
        QuorlenSDK.ShowRewardedAd("b");
        Assert.Equal(0.004, UserData.Load("TL_estLTV_RV", 0d), 9);
        Assert.Equal(0.004, UserData.Load("TL_estLTV_ALL", 0d), 9);
        Assert.Equal(2L, Convert.ToInt64(UserData.Load<object>("TL_count_RV", 0)));
        Assert.Single(h.DataOf(IA.ROAS));
        var starts = h.AttributionEvents().Where(l => l.Contains("\"token\":\"rew001\"")).ToList();
        Assert.Equal(2, starts.Count);
        // The second start carries its position in the count and the source passed to
        // ShowRewardedAd.
        Assert.Contains("[\"ShowOrder\",\"2\"]", starts[1]);
        Assert.Contains("[\"impSource\",\"b\"]", starts[1]);
        Assert.Contains("[\"LevelIndex\",\"1\"]", starts[1]);
        Assert.Contains(ConversionEvents(h), n => n == "TL_conv_est_0f004");
    }

    [Fact]
    public void First_interstitial_opportunity_in_the_gap_is_reported_as_first_and_gap_not_reached()
    {
        var ads = new ScriptedMediation();
        using var h = ServicesHost.Start(beforeHooks: () => PlatformServices.Ads = ads);
        h.Record(IA.EVENT_OCCURED);
        ads.CompleteInit();
        h.Step(3);
        // Asked for a few frames after the start, well inside the show gap, so the opportunity is
        // reported without an ad being due.
        QuorlenSDK.ShowInterstitialAd("menu");
        var opp = h.DataOf(IA.EVENT_OCCURED).Select(d => ((ValueTuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)d!))
            .Single(e => e.Item1 == "AD_INT_OPP").Item2!;
        // Only the presence of the key matters here, not its value.
        Assert.True(opp.ContainsKey("first"));
        Assert.Equal("gapNotReached", opp["status"]);
        Assert.Equal(64, ((string)opp["is_user_id"]).Length);
        Assert.Equal(1, opp["LevelIndex"]);
        Assert.Contains(h.AttributionEvents(), l => l.Contains("[\"status\",\"gapNotReached\"]"));
    }
}

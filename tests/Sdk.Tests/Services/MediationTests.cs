/*
 * Drives the ad wrapper through a scripted mediation layer and checks what it asks of that layer
 * and which events it emits. `Boot` installs the layer, starts the host, begins recording and
 * normally completes initialisation; a test then moves game time on, plays layer callbacks such as
 * a close or a failed load, and reads `ads.Calls` and the recorded events. Time matters
 * throughout, because the interstitial gap, the pause between rewarded requests and the retry
 * waits all run on it. The placeholder and user id tests start their own host instead.
 */
using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.Services.Mediation;
using Sinkhole.TestKit;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;
using IA = Sinkhole.Sdk.Core.QuorlenEvent.InternalAnalytics;
using Ev = Sinkhole.Sdk.Core.QuorlenEvent.Advertisement;

namespace Sinkhole.Sdk.Tests.Services;

public sealed class MediationTests
{
    /// <summary>Boots with the scripted layer, lets the wrapper be created and initialised.</summary>
    static (ServicesHost h, ScriptedMediation ads, QuorlenIronSource wrapper) Boot(int gap = 5, Action? beforeHooks = null, bool init = true)
    {
        var ads = new ScriptedMediation();
        var h = ServicesHost.Start(beforeHooks: () =>
        {
            PlatformServices.Ads = ads;
            SDKConfig.SetConfig(Keys.INT_INTERSTITIAL_SHOW_GAP, gap);
            beforeHooks?.Invoke();
        });
        // Recording has to begin before `CompleteInit`, or events emitted during initialisation
        // would be missing from the counts.
        h.Record(IA.AD_INT_OPP, IA.AD_INT_G_OPP, IA.AD_INT_START, IA.AD_REW_START, Ev.RewardHandling.ON_REWARDED_RESULTED,
            Ev.Interstitial.ON_AD_LOAD_REQUESTED, Ev.Rewarded.ON_AD_LOAD_REQUESTED, Ev.Banner.ON_AD_LOAD_FAILED_EVENT,
            Ev.Interstitial.ON_AD_LOAD_FAILED_EVENT, IA.AD_ERROR, IA.EVENT_OCCURED);
        var wrapper = QuorlenIronSource.Instance!;
        Assert.NotNull(wrapper);
        // Remote values can change or restart a running gap, so the fetch is finished before the
        // layer initialises. The gap under test then keeps the length passed in.
        Assert.True(h.RunUntil(() => QuorlenSDK.IsEventEmitted(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED), 120));
        if (init) ads.CompleteInit();
        return (h, ads, wrapper);
    }

    [Fact]
    public void Placeholders_answer_false_and_log_until_the_layer_is_ready()
    {
        var ads = new ScriptedMediation();
        using var h = ServicesHost.Start(beforeHooks: () => PlatformServices.Ads = ads);
        using var log = new LogCapture();
        // The layer has not reported initialisation yet, so these calls get fixed answers: false,
        // 30 and -1. Each must return normally, and the two checked below must also leave an error
        // naming the method.
        Assert.False(QuorlenSDK.IsRewardedAdReady());
        Assert.False(QuorlenSDK.IsInterstitialInGap());
        Assert.Equal(30, QuorlenSDK.GetInterstitialGapDuration());
        Assert.Equal(-1f, QuorlenSDK.GetBannerHeight(true));
        QuorlenSDK.ShowInterstitialAd(null);
        Assert.False(QuorlenSDK.AreBannerAdsDisabled());
        QuorlenSDK.DisableBanner();   // the switches work from the start
        Assert.True(QuorlenSDK.AreBannerAdsDisabled());
        Log.DeliverQueued();
        Assert.Contains(log.Errors, e => e.EndsWith("Called Before SDK Initialization : IsRewardedAdReady"));
        Assert.Contains(log.Errors, e => e.EndsWith("Called Before SDK Initialization : ShowInterstitialAd"));
        ads.CompleteInit();
        ads.RewardedAvailable = true;
        Assert.True(QuorlenSDK.IsRewardedAdReady());
        Assert.DoesNotContain("loadBanner", ads.Calls);   // banners were switched off before initialisation
    }

    /// <summary>
    /// The moment the gap is measured from in `Interstitial_gap_matrix`.
    /// </summary>
    public enum Step { Init, InterstitialClosed, RewardedClosed }

    [Theory]
    [InlineData(Step.Init, 1f, false, true, false)]
    [InlineData(Step.Init, 6f, false, true, true)]
    [InlineData(Step.Init, 1f, true, true, true)]       // gapless ignores the gap
    [InlineData(Step.Init, 6f, false, false, false)]    // nothing ready
    [InlineData(Step.InterstitialClosed, 1f, false, true, false)]
    [InlineData(Step.InterstitialClosed, 6f, false, true, true)]
    [InlineData(Step.RewardedClosed, 1f, false, true, false)]
    [InlineData(Step.RewardedClosed, 6f, false, true, true)]
    public void Interstitial_gap_matrix(Step since, float after, bool gapless, bool ready, bool shown)
    {
        var (h, ads, _) = Boot(gap: 5);
        // A deconstructed tuple cannot carry `using`, so the host gets a second name that disposes
        // it when the test ends.
        using var _h = h;
        if (since != Step.Init)
        {
            // The gap begun at initialisation lasts 5 s and must run out first. In the 1 s rows
            // the request then comes 6.5 s after initialisation, so only a gap restarted by the
            // close can refuse it.
            h.RunFor(5.5f);
            if (since == Step.InterstitialClosed) ads.CloseInterstitial();
            else ads.CloseRewarded();
        }
        h.RunFor(after);
        ads.InterstitialAvailable = ready;
        // Every request counts as an opportunity, shown or refused, so the count must rise by
        // exactly one in each row.
        int before = h.Count(IA.AD_INT_OPP);
        if (gapless) QuorlenSDK.ShowInterstitialAdGapless("src");
        else QuorlenSDK.ShowInterstitialAd("src");
        Assert.Equal(before + 1, h.Count(IA.AD_INT_OPP));
        Assert.Equal(shown, ads.Calls.Contains("showInterstitial:src"));
        // A refused show with an ad ready is a lost opportunity.
        Assert.Equal(!shown && ready ? 1 : 0, h.Count(IA.AD_INT_G_OPP));
    }

    [Fact]
    public void Without_the_gap_reset_key_a_rewarded_close_leaves_the_gap_alone_and_disabled_interstitials_do_nothing()
    {
        // The opposite of the `RewardedClosed` rows above: with the key off, a request 0.5 s after
        // the close is already outside the gap. A restarted gap would still have 4.5 s to go.
        var (h, ads, _) = Boot(gap: 5, beforeHooks: () => SDKConfig.SetConfig(Keys.BOOL_RESET_INTERSTITIAL_GAP_AFTER_REWARDED, false));
        using var _h = h;
        h.RunFor(5.5f);
        ads.CloseRewarded();
        h.RunFor(0.5f);
        Assert.False(QuorlenSDK.IsInterstitialInGap());
        QuorlenSDK.DisableInterstitial();
        ads.InterstitialAvailable = true;
        // Disabled interstitials do not even count an opportunity, unlike a request refused by the
        // gap.
        int opp = h.Count(IA.AD_INT_OPP);
        QuorlenSDK.ShowInterstitialAd("x");
        Assert.Equal(opp, h.Count(IA.AD_INT_OPP));
        Assert.DoesNotContain("showInterstitial:x", ads.Calls);
        // Enabling asks for one new load at once. Reading the gap duration in between must not ask
        // for any, as the total may rise only by one.
        int loads = ads.Calls.Count(c => c == "loadInterstitial");
        QuorlenSDK.GetInterstitialGapDuration();
        QuorlenSDK.EnableInterstitial();
        Assert.Equal(loads + 1, ads.Calls.Count(c => c == "loadInterstitial"));
    }

    [Fact]
    public void A_second_rewarded_request_within_a_second_is_ignored()
    {
        var (h, ads, _) = Boot();
        using var _h = h;
        h.RunFor(1.2f);
        ads.RewardedAvailable = true;
        QuorlenSDK.ShowRewardedAd("a");
        h.RunFor(0.5f);
        QuorlenSDK.ShowRewardedAd("b");
        Assert.Equal(["showRewarded:a"], ads.Calls.Where(c => c.StartsWith("showRewarded")));
        // The ignored request also produces no result, so a caller waiting for one hears nothing
        // about "b".
        Assert.Empty(h.DataOf(Ev.RewardHandling.ON_REWARDED_RESULTED));
        // "c" comes 1.1 s after "a" but only 0.6 s after "b". It is shown, so the window runs from
        // the accepted request and a refused one does not extend it.
        h.RunFor(0.6f);
        QuorlenSDK.ShowRewardedAd("c");
        Assert.Contains("showRewarded:c", ads.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_second_request_leaves_the_shown_ads_placement_on_its_result(bool rewarded)
    {
        var (h, ads, _) = Boot();
        using var _h = h;
        h.RunFor(1.2f);
        ads.RewardedAvailable = true;
        QuorlenSDK.ShowRewardedAd("A");
        // The layer opens the ad asynchronously; meanwhile a second request comes and is refused.
        h.RunFor(0.5f);
        // The refused request must not overwrite the stored placement: the result sent at the
        // close has to name "A", the ad the player saw.
        QuorlenSDK.ShowRewardedAd("B");
        ads.Open();
        if (rewarded) ads.GrantReward("A");
        ads.CloseRewarded();
        Assert.Equal(["showRewarded:A"], ads.Calls.Where(c => c.StartsWith("showRewarded")));
        Assert.Equal([("A", rewarded)], h.DataOf(Ev.RewardHandling.ON_REWARDED_RESULTED).Cast<(string, bool)>());
        // A later request shows with its own placement.
        h.RunFor(1.1f);
        // "C" closes without a grant and must report false even in the row where "A" was rewarded,
        // so the earned flag may not carry over from one ad to the next.
        QuorlenSDK.ShowRewardedAd("C");
        ads.CloseRewarded();
        Assert.Equal(("C", false), h.DataOf(Ev.RewardHandling.ON_REWARDED_RESULTED).Cast<(string, bool)>().Last());
    }

    /// <summary>
    /// Ways a shown rewarded ad can end. The result is sent at the close or the failed show, so in
    /// `CloseThenGrant` the grant comes too late to change it.
    /// </summary>
    public enum Outcome { GrantThenClose, CloseOnly, ShowFails, CloseThenGrant }

    [Theory]
    [InlineData(Outcome.GrantThenClose, true)]
    [InlineData(Outcome.CloseOnly, false)]
    [InlineData(Outcome.ShowFails, false)]
    [InlineData(Outcome.CloseThenGrant, false)]
    public void Rewarded_result_carries_the_tag_and_whether_the_reward_came_before_the_close(Outcome outcome, bool rewarded)
    {
        var (h, ads, _) = Boot();
        using var _h = h;
        h.RunFor(1.2f);
        ads.RewardedAvailable = true;
        QuorlenSDK.ShowRewardedAd("Skin_SkinType1_3");
        switch (outcome)
        {
            case Outcome.GrantThenClose: ads.GrantReward("Skin_SkinType1_3"); ads.CloseRewarded(); break;
            case Outcome.CloseOnly: ads.CloseRewarded(); break;
            case Outcome.ShowFails: ads.FailRewardedShow(); break;
            case Outcome.CloseThenGrant: ads.CloseRewarded(); ads.GrantReward("Skin_SkinType1_3"); break;
        }
        Assert.Equal(("Skin_SkinType1_3", rewarded), h.DataOf(Ev.RewardHandling.ON_REWARDED_RESULTED).First());
        // Tells whether the last ad was of the rewarded kind, not whether a reward was earned: it
        // is true for `CloseOnly` too. A show that failed does not count as an ad.
        Assert.Equal(outcome != Outcome.ShowFails, QuorlenIronSource.IsLastAdRewarded);
    }

    [Fact]
    public void Failed_loads_wait_on_the_ladder_and_a_success_resets_it()
    {
        var (h, ads, w) = Boot();
        using var _h = h;
        var waits = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            ads.FailInterstitialLoad();
            waits.Add(w.InterstitialRetryTimer!.Duration);
            // Counted after the failure and before the wait, so the one extra load can only be the
            // retry made when the timer ends.
            int loads = ads.Calls.Count(c => c == "loadInterstitial");
            h.RunFor(w.InterstitialRetryTimer.Duration + 0.1f);
            Assert.Equal(loads + 1, ads.Calls.Count(c => c == "loadInterstitial"));
        }
        // The wait doubles up to 64 s; the eighth failure stays on the last step instead of
        // running off the end of the ladder.
        Assert.Equal([1f, 2f, 4f, 8f, 16f, 32f, 64f, 64f], waits);
        ads.LoadInterstitialOk();
        ads.FailInterstitialLoad();
        Assert.Equal(1f, w.InterstitialRetryTimer!.Duration);
        // The rewarded ladder steps on load failures and on the unavailable report.
        ads.FailRewardedLoad();
        // The load failure takes the 1 s step and the unavailable report the next one, giving 2 s.
        // The interstitial failures above do not move this ladder.
        ads.ReportUnavailable();
        Assert.Equal(2f, w.RewardedRetryTimer!.Duration);
    }

    [Fact]
    public void Missing_ladder_key_and_a_load_failure_before_initialisation_do_not_stop_start_up()
    {
        var (h, ads, w) = Boot(init: false, beforeHooks: () => SDKConfig.SetConfig(Keys.ARRAY_INT_AD_REQUEST_GAPS, null));
        using var _h = h;
        using var log = new LogCapture();
        // Both failures arrive before initialisation and with no ladder configured, and start-up
        // must still complete.
        ads.FailInterstitialLoad();
        ads.FailBannerLoad();
        ads.CompleteInit();
        Assert.True(w.IsInitialized);
        Assert.True(QuorlenSDK.IsEventEmitted(Ev.ON_SDK_INITIALIZED_EVENT));
        ads.FailInterstitialLoad();
        // This is the second interstitial failure, one on each side of the initialisation, and the
        // expected wait is 2 s even without the configured ladder.
        Assert.Equal(2f, w.InterstitialRetryTimer!.Duration);
        Log.DeliverQueued();
        // An exception that was caught and only logged would slip past the asserts above, so the
        // log is searched as well.
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Exception);
    }

    [Theory]
    [InlineData(509, Sinkhole.Sdk.Services.Mediation.QuorlenAdErrorType.NoFill, true)]
    [InlineData(510, Sinkhole.Sdk.Services.Mediation.QuorlenAdErrorType.NoFill, true)]
    [InlineData(520, Sinkhole.Sdk.Services.Mediation.QuorlenAdErrorType.NoConnection, false)]
    [InlineData(0, Sinkhole.Sdk.Services.Mediation.QuorlenAdErrorType.Custom, false)]
    public void Load_errors_map_to_error_types_and_no_fill_events(int code, QuorlenAdErrorType type, bool noFill)
    {
        var (h, ads, _) = Boot();
        using var _h = h;
        ads.FailInterstitialLoad(code);
        var ae = (QuorlenAdError)h.DataOf(Ev.Interstitial.ON_AD_LOAD_FAILED_EVENT).Single()!;
        Assert.Equal(type, ae.AdErrorType);
        Assert.Equal(code.ToString(), ae.Error);
        // The payload is a tuple of the event name and two optional parameter maps; only the name
        // matters here.
        var names = h.DataOf(IA.EVENT_OCCURED).Select(d => (((string, Dictionary<string, object>?, Dictionary<string, object>?))d!).Item1).ToList();
        Assert.Equal(noFill, names.Contains("AD_INT_NO_FILL"));
        // The error event is sent for no-fill codes too, in addition to the no-fill event. It
        // carries the code as a number, while `ae.Error` holds it as text.
        var (errName, map) = ((string, Dictionary<string, object>))h.DataOf(IA.AD_ERROR).Single()!;
        Assert.Equal("AD_INT_REQ_ERROR", errName);
        Assert.Equal(code, map["error_code"]);
    }

    [Fact]
    public void Banner_load_failure_is_sent_with_and_without_data_and_the_height_appears_once_drawn()
    {
        var (h, ads, _) = Boot();
        using var _h = h;
        ads.FailBannerLoad();
        // `Count` includes emissions without data and `DataOf` lists only those with it, so 2
        // against 1 means one of each.
        Assert.Equal(2, h.Count(Ev.Banner.ON_AD_LOAD_FAILED_EVENT));
        Assert.Single(h.DataOf(Ev.Banner.ON_AD_LOAD_FAILED_EVENT));
        Assert.Contains("displayBanner", ads.Calls);
        h.Step();
        Assert.True(QuorlenSDK.GetBannerHeight(false) > 0f);
        QuorlenSDK.DisableBanner();
        Assert.Contains("destroyBanner", ads.Calls);
    }

    [Fact]
    public void User_id_is_made_once_even_without_user_or_machine_name()
    {
        // Empty and null parts must not break the id or change its length. Its alphabet is A to Z
        // and a to y, 51 letters without the small z.
        string id = AppWiseUserId.Make(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), "", "com.quorlen.sinkhole", "123", null, "0.5");
        Assert.Equal(64, id.Length);
        Assert.All(id, c => Assert.True(c is >= 'A' and <= 'Z' or >= 'a' and <= 'y'));
        string dir = TestHost.NewTempDir();
        string first;
        using (var h = ServicesHost.Start(dataDir: dir, beforeHooks: () => PlatformServices.Ads = new ScriptedMediation()))
        {
            first = UserData.Load(SDKConstants.UserDataKeys.USER_APP_WISE_UID, "");
            Assert.Equal(64, first.Length);
        }
        // A second start on the same data folder must read the saved id back; a newly made one
        // would differ from `first`.
        using (var h = ServicesHost.Start(dataDir: dir, beforeHooks: () => PlatformServices.Ads = new ScriptedMediation()))
            Assert.Equal(first, UserData.Load(SDKConstants.UserDataKeys.USER_APP_WISE_UID, ""));
    }
}

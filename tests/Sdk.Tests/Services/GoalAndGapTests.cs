/*
 * Checks two kinds of value that change after start-up: the level index that fires configured
 * goals, and the interstitial gap that remote configuration replaces. Each test passes its
 * settings through `beforeHooks`, which puts them in place for the boot, then drives the SDK and
 * reads the state it exposes. The gap test also needs a scripted ad layer and a local file that
 * plays the remote answer.
 */
using Sinkhole.Platform;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.Services.GameProgress;
using Sinkhole.Sdk.Services.Mediation;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;

namespace Sinkhole.Sdk.Tests.Services;

public sealed class GoalAndGapTests
{
    [Fact]
    public void Level_goals_above_the_current_level_fire_one_per_level_change()
    {
        using var h = ServicesHost.Start(beforeHooks: () =>
            SDKConfig.SetConfig(Keys.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS, "lv3tok=3&lv1tok=1&lv2tok=2"));
        QuorlenSDK.TrackLevelStart();   // the game reports level 1: only the goals above it stay
        Assert.Equal(2, QuorlenLevelTracking.RemainingGoals);
        GlobalData.Set(SDKConstants.GlobalDataKeys.LevelTracking.LEVEL_INDEX, 5);
        Assert.Equal(1, QuorlenLevelTracking.RemainingGoals);
        Assert.Single(h.AttributionEvents(), l => l.Contains("\"token\":\"lv2tok\""));
        // Writing the same 5 again still counts as a level change. The first write fired only lv2
        // although 5 is past both goals; this one fires lv3, so goals leave one at a time, lowest
        // first.
        GlobalData.Set(SDKConstants.GlobalDataKeys.LevelTracking.LEVEL_INDEX, 5);
        Assert.Single(h.AttributionEvents(), l => l.Contains("\"token\":\"lv3tok\""));
        Assert.DoesNotContain(h.AttributionEvents(), l => l.Contains("lv1tok"));
    }

    [Theory]
    [InlineData(1, true)]    // configuration arrives after the gap ended: a fresh gap starts
    [InlineData(10, false)]  // arrives during the gap: only its length changes
    public void Remote_gaps_restart_an_elapsed_gap_and_only_change_a_running_one(int localGap, bool restarted)
    {
        var ads = new ScriptedMediation();
        // The values arrive after 1.5 s, when a local gap of 1 s is over and one of 10 s is not.
        // The remote 4 differs from both, so the asserts can tell which value won.
        using var h = ServicesHost.Start(s => s.RemoteConfig.FetchDelaySeconds = 1.5f, beforeHooks: () =>
        {
            PlatformServices.Ads = ads;
            SDKConfig.SetConfig(Keys.INT_INTERSTITIAL_SHOW_GAP, localGap);
            File.WriteAllText(Path.Combine(Sinkhole.Engine.Application.PersistentDataPath, "remote_config.json"),
                """{ "InterstitialShowGap": 4 }""");
        });
        ads.CompleteInit();
        var wrapper = QuorlenIronSource.Instance!;
        Assert.True(h.RunUntil(() => QuorlenSDK.IsEventEmitted(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED), 300));
        Assert.Equal(4, wrapper.InterstitialGap);
        Assert.Equal(4f, wrapper.GapTimer!.Duration);
        Assert.False(wrapper.GapTimer.IsDone());
        // A restarted gap has run only since the values arrived; a lengthened one since initialisation.
        Assert.Equal(restarted, wrapper.GapTimer.ElapsedTime < 0.5f);
    }
}

/*
 * Plays one rewarded ad from SDK start to delivered result, then checks the overlay, the bus event
 * and both analytics files.
 */
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.Services.Mediation;
using Sinkhole.TestKit;

namespace Sinkhole.Sdk.Tests.Services;

public sealed class RewardedRoadTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void Rewarded_ad_through_the_facade_shows_the_overlay_and_sends_the_result()
    {
        using var h = ServicesHost.Start();
        using var log = new LogCapture();
        h.Record(QuorlenEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, QuorlenEvent.ON_SDK_READY);
        // 600 frames at the default 1/60 s make 10 seconds, ample for the 0.1 s init and 0.5 s
        // load delays set by ServicesHost.
        Assert.True(h.RunUntil(() => QuorlenSDK.IsEventEmitted(QuorlenEvent.Advertisement.ON_SDK_INITIALIZED_EVENT), 600));
        Assert.True(h.RunUntil(QuorlenSDK.IsRewardedAdReady, 600));
        h.RunFor(1.1f);
        QuorlenSDK.ShowRewardedAd("DOUBLE_COIN_LEVEL_END");
        Assert.NotNull(h.Ads.Overlay.Current);
        // The ad lasts 1 second here, so 1.2 seconds takes it past its end before it is closed.
        h.RunFor(1.2f);
        Assert.True(h.Ads.Close());
        var result = Assert.Single(h.DataOf(QuorlenEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED));
        // The event data is a boxed tuple, so the element types must match as well as the values.
        Assert.Equal(("DOUBLE_COIN_LEVEL_END", true), result);
        Assert.True(h.RunUntil(() => QuorlenSDK.IsEventEmitted(QuorlenEvent.ON_SDK_READY), 1200));
        Assert.Contains(h.PrimaryEvents(), l => l.Contains("AD_REW_START_IronSource"));
        Assert.Contains(h.DesignEvents(), l => l.Contains("AD_REW_START_IronSource"));
        // Delivers queued messages before the errors are read; they are only printed and do not
        // fail the test.
        Log.DeliverQueued();
        foreach (var e in log.Errors) output.WriteLine("ERR " + e);
    }
}

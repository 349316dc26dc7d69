/*
 * Gives the meta screen tests a real menu whose outside effects are recorded in lists instead of
 * reaching an ad or analytics service. The constructor clears the prefs, binds the ad queries,
 * listens for analytics events and swaps in a recording design service; Dispose puts the old
 * service back and clears up. Tests act through the tap and tab helpers, send ad results
 * themselves, and then read the recorded lists.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Menu;
using Sinkhole.Platform;
using Sinkhole.Platform.Ads;
using Sinkhole.Platform.Analytics;
using Sinkhole.Sdk.Core;
using Q = Sinkhole.Sdk.Core.QuorlenSDK.SDKQuery.Mediation;

namespace Sinkhole.Game.Tests.Menu.Meta;

/// <summary>Records the resource events the menu sends to the design analytics.</summary>
public sealed class RecordingDesign : IDesignAnalytics
{
    public readonly List<(ResourceFlow Flow, string Currency, float Amount, string ItemType, string ItemId)> Resources = new();
    public void Initialize(string gameKey, string secretKey) { }
    /// <summary>
    /// Ready from the start, so code that asks first still sends its events to the recorder.
    /// </summary>
    public bool IsInitialized => true;
    public void SetEnabledEventSubmission(bool enabled) { }
    public void NewDesignEvent(string eventName, IReadOnlyDictionary<string, object?> customFields) { }
    public void NewResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) =>
        Resources.Add((flow, currency, amount, itemType, itemId));
    public void NewAdEvent(DesignAdAction action, DesignAdType type, string sdkName, string placement) { }
    public void NewAdEvent(DesignAdAction action, DesignAdType type, string sdkName, string placement, DesignAdError error) { }
    public void SubscribeImpressions(IAdMediation mediation) { }
}

/// <summary>The real menu with a recorded SDK: analytics events, rewarded ads and resource events.</summary>
public abstract class MetaTestBase : MenuTestBase
{
    protected readonly List<(string Name, Dictionary<string, object>? Data)> Sent = new();
    protected readonly List<string> AdsShown = new();
    /// <summary>
    /// Read anew at each query, so a test can change it after the menu is open.
    /// </summary>
    protected bool AdReady = true;
    protected readonly RecordingDesign Design = new();
    readonly IDesignAnalytics _oldDesign;

    protected MetaTestBase()
    {
        // Done before the menu exists and again in Dispose, so saved progress can't pass from one
        // test to the next.
        Prefs.DeleteAll();
        QuorlenSDK.FunctionBinder.Bind(Q.IS_REWARDED_AD_READY, (Func<object?>)(() => AdReady));
        QuorlenSDK.FunctionBinder.Bind(Q.SHOW_REWARDED_AD, (Action<object?>)(t => AdsShown.Add((string)t!)));
        QuorlenSDK.AddListener(QuorlenEvent.InternalAnalytics.EVENT_OCCURED, o =>
        {
            // The cast needs exactly this tuple shape and throws on any other. The second
            // dictionary is dropped.
            var e = ((string, Dictionary<string, object>?, Dictionary<string, object>?))o;
            Sent.Add((e.Item1, e.Item2));
        });
        _oldDesign = PlatformServices.DesignAnalytics;
        PlatformServices.DesignAnalytics = Design;
    }

    /// <summary>
    /// The design service is static and would outlive the test, so it is put back here. The engine
    /// loop is reset last, after the base class has finished with it.
    /// </summary>
    public override void Dispose()
    {
        PlatformServices.DesignAnalytics = _oldDesign;
        Prefs.DeleteAll();
        base.Dispose();
        EngineLoop.Reset();
    }

    protected static void AdResult(string placement, bool rewarded) =>
        QuorlenSDK.SendSDKEvent(QuorlenEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, (placement, rewarded));

    protected int Count(string name) => Sent.Count(s => s.Name == name);

    protected string Toast => Controller.UITextFeedbackHandler!.LastText;

    protected TabType Tab => Controller.CurrentOpenTab!.TabType;

    /// <summary>
    /// The 0.8 seconds give the tab change time to finish before the screen is looked up or tapped.
    /// </summary>
    protected void Open(string tabButton)
    {
        Tap(tabButton);
        Host.RunFor(0.8f);
    }

    /// <summary>
    /// Single makes this fail if the screen is missing or exists twice.
    /// </summary>
    protected static T Screen<T>() where T : Behaviour => GameObject.FindObjectsOfType<T>().Single();
}

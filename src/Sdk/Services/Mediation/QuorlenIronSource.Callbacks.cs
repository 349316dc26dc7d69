/*
 * Turns each mediation callback into a bus event with an ad record and, for many of them, an
 * analytics event. The wrapper subscribes these handlers before it starts the mediation layer and
 * removes them when it is destroyed. Handlers also drive the loading cycle: a failed load starts a
 * retry timer, while a closed or failed show asks for the next ad at once. They share the retry
 * indices, the last loaded records and the rewarded result with the show methods of the same
 * class.
 */
using Sinkhole.Platform.Ads;
using Sinkhole.Sdk.Core;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using Ev = Sinkhole.Sdk.Core.QuorlenEvent.Advertisement;
using AT = Sinkhole.Sdk.Core.SDKConstants.AdTrackingEvents;

namespace Sinkhole.Sdk.Services.Mediation;

// The mediation layer's callbacks turned into the SDK's ad records and bus events.
public sealed partial class QuorlenIronSource
{
    /// <summary>
    /// RewardedGranted and BannerLoaded each get two handlers, and the revenue handler is added
    /// first. Ordinary events call handlers in the order they were added, so revenue is reported
    /// before the reward or the loaded event.
    /// </summary>
    void Subscribe(IAdMediation sdk)
    {
        sdk.RewardedOpened += OnRewardedAdDisplayedEvent;
        sdk.RewardedClicked += OnRewardedAdClickedEvent;
        sdk.RewardedClosed += OnRewardedAdHiddenEvent;
        sdk.RewardedGranted += OnRewardedAdRevenuePaidEvent;
        sdk.RewardedGranted += OnRewardedAdReceivedRewardEvent;
        sdk.RewardedLoadFailed += OnRewardedAdLoadFailedEvent;
        sdk.RewardedReady += OnRewardedAdLoadedEvent;
        sdk.RewardedShowFailed += OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedUnavailable += OnRewardedVideoAdUnavailable;
        sdk.InterstitialOpened += OnInterstitialDisplayedEvent;
        sdk.InterstitialClicked += OnInterstitialClickedEvent;
        sdk.InterstitialClosed += OnInterstitialHiddenEvent;
        // A successful show, not a separate revenue callback, is what triggers the interstitial
        // revenue report.
        sdk.InterstitialShowSucceeded += OnInterstitialAdRevenuePaidEvent;
        sdk.InterstitialLoadFailed += OnInterstitialLoadFailedEvent;
        sdk.InterstitialReady += OnInterstitialLoadedEvent;
        sdk.InterstitialShowFailed += OnInterstitialAdFailedToDisplayEvent;
        sdk.BannerClicked += OnBannerAdClickedEvent;
        sdk.BannerLoaded += OnBannerAdRevenuePaidEvent;
        sdk.BannerLoaded += OnBannerAdLoadedEvent;
        sdk.BannerLoadFailed += OnBannerAdLoadFailedEvent;
        sdk.InitializationCompleted += OnSdkInitialized;
        sdk.ImpressionDataReady += OnImpressionDataReadyEvent;
    }

    /// <summary>
    /// Mirrors Subscribe line by line. A handler added there but not removed here would keep a
    /// destroyed wrapper reachable and still reacting to callbacks.
    /// </summary>
    void Unsubscribe(IAdMediation sdk)
    {
        sdk.RewardedOpened -= OnRewardedAdDisplayedEvent;
        sdk.RewardedClicked -= OnRewardedAdClickedEvent;
        sdk.RewardedClosed -= OnRewardedAdHiddenEvent;
        sdk.RewardedGranted -= OnRewardedAdRevenuePaidEvent;
        sdk.RewardedGranted -= OnRewardedAdReceivedRewardEvent;
        sdk.RewardedLoadFailed -= OnRewardedAdLoadFailedEvent;
        sdk.RewardedReady -= OnRewardedAdLoadedEvent;
        sdk.RewardedShowFailed -= OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedUnavailable -= OnRewardedVideoAdUnavailable;
        sdk.InterstitialOpened -= OnInterstitialDisplayedEvent;
        sdk.InterstitialClicked -= OnInterstitialClickedEvent;
        sdk.InterstitialClosed -= OnInterstitialHiddenEvent;
        sdk.InterstitialShowSucceeded -= OnInterstitialAdRevenuePaidEvent;
        sdk.InterstitialLoadFailed -= OnInterstitialLoadFailedEvent;
        sdk.InterstitialReady -= OnInterstitialLoadedEvent;
        sdk.InterstitialShowFailed -= OnInterstitialAdFailedToDisplayEvent;
        sdk.BannerClicked -= OnBannerAdClickedEvent;
        sdk.BannerLoaded -= OnBannerAdRevenuePaidEvent;
        sdk.BannerLoaded -= OnBannerAdLoadedEvent;
        sdk.BannerLoadFailed -= OnBannerAdLoadFailedEvent;
        sdk.InitializationCompleted -= OnSdkInitialized;
        sdk.ImpressionDataReady -= OnImpressionDataReadyEvent;
    }

    /// <summary>
    /// Starts from a new record, so no two events share one. The placement is applied after the ad
    /// record; only the rewarded click, revenue and reward callbacks pass one.
    /// </summary>
    static QuorlenAdInfo Info(QuorlenAdType type, AdRecord? record, AdPlacement? placement = null)
    {
        var info = QuorlenAdInfo.New(type);
        QuorlenIronSourceAdapter.Set(info, record);
        QuorlenIronSourceAdapter.Set(info, placement);
        return info;
    }

    /// <summary>
    /// Maps the mediation code to an error type, then fills the error texts and the ad record
    /// inside it. Load failures have no ad yet and pass no record.
    /// </summary>
    static QuorlenAdError Error(QuorlenAdType type, AdError error, AdRecord? record = null)
    {
        var e = new QuorlenAdError(type, QuorlenIronSourceAdapter.GetQuorlenAdErrorType(error.Code));
        QuorlenIronSourceAdapter.Set(e, error);
        QuorlenIronSourceAdapter.Set(e.AdInfo, record);
        return e;
    }

    static void SendErrorEvent(string name, AdError error, Dictionary<string, object>? additional = null)
    {
        var map = new Dictionary<string, object>
        {
            ["code"] = error.Code,
            ["description"] = error.Description,
            ["error_code"] = error.Code,
        };
        // Extra entries are written last, so one with the same key replaces the standard value.
        if (additional != null)
            foreach (var (k, v) in additional) map[k] = v;
        SendSDKEvent(QuorlenEvent.InternalAnalytics.AD_ERROR, (name, map));
    }

    /// <summary>
    /// Sends the extra analytics event just for codes the adapter counts as no-fill; other errors
    /// pass silently here.
    /// </summary>
    static void NoFillCheck(AdError error, string analyticsEvent)
    {
        if (QuorlenIronSourceAdapter.IsNoFill(error.Code)) SendAnalyticEvent(analyticsEvent);
    }

    // ---- Interstitial ----

    void OnInterstitialLoadedEvent(AdRecord record)
    {
        // ShowInterstitialNow describes the ad from this record, since the show call itself
        // returns no details.
        _lastLoadedIntAdInfo = record;
        // After a success the next failure starts again at the shortest wait.
        _intRequestRetryIndex = 0;
        SendSDKEvent(Ev.Interstitial.ON_AD_LOADED_EVENT, Info(QuorlenAdType.INTERSTITIAL, record));
        SendAnalyticEvent(AT.Interstitial.AD_INT_LOADED);
    }

    void OnInterstitialLoadFailedEvent(AdError error)
    {
        // A load can fail before initialization has finished, so the timers are created here if
        // they do not exist yet.
        EnsureRetryTimers();
        RetryStep(ref _intRequestRetryIndex, _interstitialRetryRequestTimer!);
        SendSDKEvent(Ev.Interstitial.ON_AD_LOAD_FAILED_EVENT, Error(QuorlenAdType.INTERSTITIAL, error));
        SendErrorEvent("AD_INT_REQ_ERROR", error);
        NoFillCheck(error, AT.Interstitial.AD_INT_NO_FILL);
    }

    void OnInterstitialDisplayedEvent(AdRecord record)
    {
        SendSDKEvent(Ev.Interstitial.ON_AD_DISPLAYED_EVENT, Info(QuorlenAdType.INTERSTITIAL, record));
        SendAnalyticEvent(AT.Interstitial.AD_INT_DISPLAYED);
    }

    void OnInterstitialAdFailedToDisplayEvent(AdError error, AdRecord record)
    {
        // A failed show asks for a new ad directly. The ladder of waits comes into play if that
        // load fails too.
        LoadInterstitial();
        SendSDKEvent(Ev.Interstitial.ON_AD_DISPLAY_FAILED_EVENT, Error(QuorlenAdType.INTERSTITIAL, error, record));
        SendErrorEvent("AD_INT_SHOW_ERROR", error, new Dictionary<string, object> { ["adNetwork"] = record.AdNetwork ?? QuorlenAdInfo.UNDEFINED_VALUE });
        NoFillCheck(error, AT.Interstitial.AD_INT_NO_FILL);
    }

    void OnInterstitialClickedEvent(AdRecord record)
    {
        SendSDKEvent(Ev.Interstitial.ON_AD_CLICKED_EVENT, Info(QuorlenAdType.INTERSTITIAL, record));
        SendAnalyticEvent(AT.Interstitial.AD_INT_CLICKED);
    }

    void OnInterstitialHiddenEvent(AdRecord record)
    {
        LoadInterstitial();
        // The listener added in OnSdkInitialized restarts the show gap on this event, so the gap
        // counts from closing the ad, not from opening it.
        SendSDKEvent(Ev.Interstitial.ON_AD_HIDDEN_EVENT, Info(QuorlenAdType.INTERSTITIAL, record));
        SendAnalyticEvent(AT.Interstitial.AD_INT_HIDDEN);
        // Tells the gap setters that the running gap follows an interstitial.
        _isLastAdRewarded = false;
    }

    void OnInterstitialAdRevenuePaidEvent(AdRecord record)
    {
        // Without a revenue value neither the bus event nor the analytics event is sent.
        if (!record.Revenue.HasValue) return;
        SendSDKEvent(Ev.Interstitial.ON_AD_REVENUE_PAID_EVENT, Info(QuorlenAdType.INTERSTITIAL, record));
        SendAnalyticEvent(AT.Interstitial.AD_INT_REVENUE_PAID);
    }

    // ---- Rewarded ----

    void OnRewardedAdLoadedEvent(AdRecord record)
    {
        _lastLoadedRewAdInfo = record;
        _rewRequestRetryIndex = 0;
        // Kept across runs: Awake reads it back, so the first rewarded show of a later run can be
        // described before a new load has been reported.
        UserData.Save(LastLoadedAdInfoKey, record.ToJson());
        SendSDKEvent(Ev.Rewarded.ON_AD_LOADED_EVENT, Info(QuorlenAdType.REWARDED, record));
        SendAnalyticEvent(AT.Rewarded.AD_REW_LOADED);
    }

    void OnRewardedAdLoadFailedEvent(AdError error)
    {
        EnsureRetryTimers();
        RetryStep(ref _rewRequestRetryIndex, _rewardedRetryRequestTimer!);
        SendSDKEvent(Ev.Rewarded.ON_AD_LOAD_FAILED_EVENT, Error(QuorlenAdType.REWARDED, error));
        SendErrorEvent("AD_REW_REQ_ERROR", error);
        NoFillCheck(error, AT.Rewarded.AD_REW_NO_FILL);
    }

    /// <summary>
    /// This callback brings no error, so it sends no events and just moves the rewarded ladder on.
    /// It uses the same index and timer as a failed load.
    /// </summary>
    void OnRewardedVideoAdUnavailable()
    {
        EnsureRetryTimers();
        RetryStep(ref _rewRequestRetryIndex, _rewardedRetryRequestTimer!);
    }

    void OnRewardedAdDisplayedEvent(AdRecord record)
    {
        SendSDKEvent(Ev.Rewarded.ON_AD_DISPLAYED_EVENT, Info(QuorlenAdType.REWARDED, record));
        SendAnalyticEvent(AT.Rewarded.AD_REW_DISPLAYED);
    }

    void OnRewardedAdFailedToDisplayEvent(AdError error, AdRecord record)
    {
        LoadRewarded();
        SendSDKEvent(Ev.Rewarded.ON_AD_DISPLAY_FAILED_EVENT, Error(QuorlenAdType.REWARDED, error, record));
        // Whoever asked for the reward still gets an answer when the show fails. The flag was
        // cleared in ShowRewardedNow, so it is false unless a reward was granted since.
        SendSDKEvent(Ev.RewardHandling.ON_REWARDED_RESULTED, (_rewardedImpressionSource ?? "", _rewardedResult));
        SendErrorEvent("AD_REW_SHOW_ERROR", error, new Dictionary<string, object> { ["adNetwork"] = record.AdNetwork ?? QuorlenAdInfo.UNDEFINED_VALUE });
    }

    void OnRewardedAdClickedEvent(AdPlacement placement, AdRecord record)
    {
        SendSDKEvent(Ev.Rewarded.ON_AD_CLICKED_EVENT, Info(QuorlenAdType.REWARDED, record, placement));
        SendAnalyticEvent(AT.Rewarded.AD_REW_CLICKED);
    }

    void OnRewardedAdRevenuePaidEvent(AdPlacement placement, AdRecord record)
    {
        if (!record.Revenue.HasValue) return;
        SendSDKEvent(Ev.Rewarded.ON_AD_REVENUE_PAID_EVENT, Info(QuorlenAdType.REWARDED, record, placement));
        SendAnalyticEvent(AT.Rewarded.AD_REW_REVENUE_PAID);
    }

    void OnRewardedAdReceivedRewardEvent(AdPlacement placement, AdRecord record)
    {
        // The reward is noted here and handed out in OnRewardedAdHiddenEvent, which reports
        // whatever the flag holds at that moment.
        _rewardedResult = true;
        SendSDKEvent(Ev.Rewarded.ON_AD_RECEIVED_REWARD_EVENT, Info(QuorlenAdType.REWARDED, record, placement));
    }

    void OnRewardedAdHiddenEvent(AdRecord record)
    {
        LoadRewarded();
        // Source and result are copied before the events go out. A listener that starts another
        // rewarded show from one of them would overwrite both fields, and the copy keeps this ad's
        // answer intact.
        var result = (_rewardedImpressionSource ?? "", _rewardedResult);
        var info = Info(QuorlenAdType.REWARDED, record);
        info.ImpressionSource = result.Item1;
        // Cleared before the events, so that the source of a show started by a listener is not
        // wiped afterwards.
        _rewardedImpressionSource = null;
        SendSDKEvent(Ev.Rewarded.ON_AD_HIDDEN_EVENT, info);
        SendSDKEvent(Ev.RewardHandling.ON_REWARDED_RESULTED, result);
        SendAnalyticEvent(AT.Rewarded.AD_REW_HIDDEN);
        // From here until an interstitial closes, the after-rewarded setter is the one that alters
        // the running gap.
        _isLastAdRewarded = true;
    }

    // ---- Banner ----

    void OnBannerAdLoadedEvent(AdRecord record)
    {
        SendSDKEvent(Ev.Banner.ON_AD_LOADED_EVENT, Info(QuorlenAdType.BANNER, record));
        SendAnalyticEvent(AT.Banner.AD_BANNER_LOADED);
    }

    void OnBannerAdRevenuePaidEvent(AdRecord record)
    {
        // BannerLoaded also calls this handler, so a loaded banner without revenue stops here and
        // gets just the loaded event.
        if (!record.Revenue.HasValue) return;
        SendSDKEvent(QuorlenEvent.InternalAnalytics.AD_BANNER_START, Info(QuorlenAdType.BANNER, record));
        SendSDKEvent(Ev.Banner.ON_AD_REVENUE_PAID_EVENT, Info(QuorlenAdType.BANNER, record));
        SendAnalyticEvent(AT.Banner.AD_BANNER_REVENUE_PAID_EVENT);
    }

    void OnBannerAdLoadFailedEvent(AdError error)
    {
        EnsureRetryTimers();
        RetryStep(ref _bannerRequestRetryIndex, _bannerRetryRequestTimer!);
        SendSDKEvent(Ev.Banner.ON_AD_LOAD_FAILED_EVENT, Error(QuorlenAdType.BANNER, error));
        // The same event goes out a second time without a payload, after the one that carries the
        // error record.
        SendSDKEvent(Ev.Banner.ON_AD_LOAD_FAILED_EVENT);
        SendErrorEvent("AD_BANNER_REQ_ERROR", error);
    }

    void OnBannerAdClickedEvent(AdRecord record)
    {
        SendSDKEvent(Ev.Banner.ON_AD_CLICKED_EVENT, Info(QuorlenAdType.BANNER, record));
        SendAnalyticEvent(AT.Banner.AD_BANNER_CLICKED);
    }

    /// <summary>
    /// Passes on the converted record as it is; no check for missing revenue is made here.
    /// </summary>
    void OnImpressionDataReadyEvent(ImpressionRecord record) =>
        SendSDKEvent(Ev.ON_IMPRESSION_DATA_READY, QuorlenIronSourceAdapter.ConvertToQuorlenAdImpressionData(record));
}

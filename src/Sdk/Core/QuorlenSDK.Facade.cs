namespace Sinkhole.Sdk.Core;

public static partial class QuorlenSDK
{
    const string NotSetImpressionSource = "NOT-SET";

    // ---- Interstitials and banners ----

    /// <summary>Shows an interstitial (within its gap rules). Unbound: sends the hidden event with "" at once.</summary>
    public static void ShowInterstitialAd(string? impressionSource) =>
        ShowInterstitial(SDKQuery.Mediation.SHOW_INTERSTITIAL_AD, impressionSource);

    public static void ShowInterstitialAdGapless(string? impressionSource) =>
        ShowInterstitial(SDKQuery.Mediation.SHOW_GAPLESS_INTERSTITIAL_AD, impressionSource);

    static void ShowInterstitial(string key, string? impressionSource)
    {
        if (!FunctionBinder.SafeRun(key, impressionSource ?? NotSetImpressionSource))
            SendSDKEvent(QuorlenEvent.Advertisement.Interstitial.ON_AD_HIDDEN_EVENT, NO_FILTER_KEY, "");
    }

    public static void ShowBanner() => FunctionBinder.SafeRun(SDKQuery.Mediation.SHOW_BANNER_FIELD);
    public static void HideBanner() => FunctionBinder.SafeRun(SDKQuery.Mediation.HIDE_BANNER_FIELD);
    public static void DisableBanner() => FunctionBinder.Run(SDKQuery.Mediation.DISABLE_BANNER_ADS);
    public static void EnableBanner() => FunctionBinder.Run(SDKQuery.Mediation.ENABLE_BANNER_ADS);
    public static void DisableInterstitial() => FunctionBinder.Run(SDKQuery.Mediation.DISABLE_INTERSTITIAL_ADS);
    public static void EnableInterstitial() => FunctionBinder.Run(SDKQuery.Mediation.ENABLE_INTERSTITIAL_ADS);

    public static void SetInterstitialGapDuration(int duration) =>
        FunctionBinder.Run(SDKQuery.Mediation.SET_INTERSTITIAL_GAP_DURATION, duration);

    public static void SetInterstitialGapDurationAfterRewarded(int duration) =>
        FunctionBinder.Run(SDKQuery.Mediation.SET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION, duration);

    public static int GetInterstitialGapDuration() =>
        FunctionBinder.Get<int>(SDKQuery.Mediation.GET_INTERSTITIAL_GAP_DURATION);

    public static int GetInterstitialGapDurationAfterRewarded() =>
        FunctionBinder.Get<int>(SDKQuery.Mediation.GET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION);

    public static bool IsInterstitialAdReady() => FunctionBinder.Get<bool>(SDKQuery.Mediation.IS_INTERSTITIAL_AD_READY);
    public static bool IsInterstitialInGap() => FunctionBinder.Get<bool>(SDKQuery.Mediation.IS_INTERSTITIAL_AD_IN_GAP);
    public static bool AreBannerAdsDisabled() => FunctionBinder.Get<bool>(SDKQuery.Mediation.ARE_BANNER_ADS_DISABLED);

    public static bool AreInterstitialAdsDisabled() =>
        FunctionBinder.Get<bool>(SDKQuery.Mediation.ARE_INTERSTITIAL_ADS_DISABLED);

    public static float GetBannerHeight(bool scaled) => FunctionBinder.Get<float>(SDKQuery.Mediation.GET_BANNER_HEIGHT, scaled);

    // ---- Rewarded ----

    public static bool IsRewardedAdReady() => FunctionBinder.Get<bool>(SDKQuery.Mediation.IS_REWARDED_AD_READY);

    /// <summary>
    /// Shows a rewarded ad for the placement <paramref name="watchingFor"/> when one is ready. The result comes as
    /// "MediationRVHandle_OnRewardedResulted" with the data (placement, rewarded) as a (string, bool) tuple.
    /// </summary>
    public static void ShowRewardedAd(string watchingFor)
    {
        if (!IsRewardedAdReady()) return;
        if (!FunctionBinder.SafeRun(SDKQuery.Mediation.SHOW_REWARDED_AD, watchingFor))
            SendSDKEvent(QuorlenEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, NO_FILTER_KEY, (watchingFor, false));
    }

    // ---- Remote configuration ----

    public static string RC_GetTestGroup() => FunctionBinder.Get<string>(SDKQuery.RemoteConfig.GET_TEST_GROUP);

    public static string RC_GetString(string key, string defaultValue) =>
        FunctionBinder.Get<string>(SDKQuery.RemoteConfig.GET_STRING, key, defaultValue);

    public static int RC_GetInt(string key, int defaultValue) =>
        FunctionBinder.Get<int>(SDKQuery.RemoteConfig.GET_INT, key, defaultValue);

    public static long RC_GetLong(string key, long defaultValue) =>
        FunctionBinder.Get<long>(SDKQuery.RemoteConfig.GET_LONG, key, defaultValue);

    public static float RC_GetFloat(string key, float defaultValue) =>
        FunctionBinder.Get<float>(SDKQuery.RemoteConfig.GET_FLOAT, key, defaultValue);

    public static double RC_GetDouble(string key, double defaultValue) =>
        FunctionBinder.Get<double>(SDKQuery.RemoteConfig.GET_DOUBLE, key, defaultValue);

    public static bool RC_GetBool(string key, bool defaultValue) =>
        FunctionBinder.Get<bool>(SDKQuery.RemoteConfig.GET_BOOL, key, defaultValue);

    /// <summary>Fetches a remote document at <paramref name="path"/>; the callback receives its fields.</summary>
    internal static void GetRemoteDocument(bool forceServerFetching, Action<Dictionary<string, object>> callback,
        params string[] path) =>
        FunctionBinder.Run(SDKQuery.RemoteDocument.GET_DOCUMENT, path, callback, forceServerFetching);

    // ---- Analytics, consent, country ----

    public static void UpdateUserProperty(string propertyName, object? value) =>
        FunctionBinder.Run(SDKQuery.Analytics.UPDATE_USER_PROPERTY, propertyName, value);

    /// <summary>Runs <paramref name="onConsented"/> once consent allows it.</summary>
    public static void DoConsentRequiringAction(Action onConsented) =>
        FunctionBinder.Run(SDKQuery.Privacy.CONSENT_CHECK_ACTION, onConsented);

    public static string GetCountry() => FunctionBinder.Get<string>(SDKQuery.IPLocation.GET_IP_LOCATION);

    /// <summary>Passes the country to <paramref name="onObtained"/> now if known, else once the lookup ends.</summary>
    public static void GetCountry(Action<string>? onObtained) =>
        DoIfOrWhenOccured(QuorlenEvent.IPLocation.ON_OBTAINED, () =>
        {
            var country = GetCountry();
            onObtained?.Invoke(country);
        });

    /// <summary>Sends an analytics event; data of "InternalAnalytic_EventOccured" is the tuple
    /// (string name, Dictionary parameters, Dictionary options).</summary>
    public static void SendAnalyticEvent(string eventName, Dictionary<string, object>? data = null,
        Dictionary<string, object>? options = null) =>
        SendSDKEvent(QuorlenEvent.InternalAnalytics.EVENT_OCCURED, NO_FILTER_KEY, (eventName, data, options));

    /// <summary>Data: (string token, Dictionary parameters, Dictionary options).</summary>
    public static void SendAppTrackingEvent(string eventToken, Dictionary<string, object>? data = null,
        Dictionary<string, object>? options = null) =>
        SendSDKEvent(QuorlenEvent.InternalAppTracking.APP_TRACKER_CUSTOM_EVENT, NO_FILTER_KEY, (eventToken, data, options));

    /// <summary>Data: (string token, string transactionId, string currency, double revenue, Dictionary parameters,
    /// Dictionary options); the currency stands before the revenue.</summary>
    public static void SendIAPTrackingEvent(string eventToken, string transactionID, double revenue, string currency,
        Dictionary<string, object>? parameters = null, Dictionary<string, object>? options = null) =>
        SendSDKEvent(QuorlenEvent.InternalAppTracking.APP_TRACKER_IAP_EVENT, NO_FILTER_KEY,
            (eventToken, transactionID, currency, revenue, parameters, options));

    public static void TrackLevelStart() => SendSDKEvent(QuorlenEvent.LevelTracking.BEGIN_TRACKING);
    public static void TrackLevelEnd() => SendSDKEvent(QuorlenEvent.LevelTracking.END_TRACKING);

    public static void TrackAppBecameAvailableToInteract() =>
        SendSDKEvent(QuorlenEvent.QualityTracking.APP_READY_TO_INTERACT);

    public static void ShowRateUs() => SendSDKEvent(QuorlenEvent.AppRating.ON_RATE);

    /// <summary>Splits a quoted, comma-separated list ("a","b") into its texts; empty pieces stay.</summary>
    public static string[] CsvToStringArray(string commaSeparatedValues) =>
        commaSeparatedValues.Trim('"').Split("\",\"");
}

public static partial class QuorlenSDK
{
    /// <summary>The delayed-action runner; fails (key not found) before its start-up hook has run.</summary>
    internal static ICoroutineRunner CoroutineRunner =>
        FunctionBinder.Get<ICoroutineRunner>(SDKQuery.Coroutines.GET_COROUTINE_RUNNER);
}

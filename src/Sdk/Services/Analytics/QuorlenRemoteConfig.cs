/*
 * Copies fetched remote values into the local SDK configuration, then reports which configuration
 * is in force. Initialize only subscribes; the work runs in RCInitializedCallback when the
 * Firebase layer announces that remote config is initialized. The order inside that callback
 * matters, because later steps read values that earlier ones write or are about to replace.
 */
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.Services.Attribution;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;
using FB = Sinkhole.Sdk.Core.QuorlenEvent.ThirdParties.Firebase;

namespace Sinkhole.Sdk.Services.Analytics;

/// <summary>Applies fetched remote configuration to the SDK and announces "RConf_FetchingCompleted".</summary>
public static class QuorlenRemoteConfig
{
    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void Initialize()
    {
        AddListener(FB.REMOTE_CONFIG_FECTHING_STARTED, () => SendSDKEvent(QuorlenEvent.RemoteConfig.FETCHING_STARTED));
        // A payload that isn't the boolean true, null included, counts as failure. The callback
        // does the same work either way and merely passes the flag on.
        AddListener(FB.REMOTE_CONFIG_INITIALIZED, (Action<object>)(d => RCInitializedCallback(d is true)));
    }

    static void RCInitializedCallback(bool success)
    {
        int gap = SDKConfig.GetConfigSafe(Keys.INT_INTERSTITIAL_SHOW_GAP, 30);
        SDKConfig.SetConfig(Keys.INT_INTERSTITIAL_SHOW_GAP, RC_GetInt("InterstitialShowGap", gap));
        // Read after the general gap has been stored, so that gap is the fallback here. If the
        // remote general gap is 45 and no after-rewarded gap is configured, the fallback is 45,
        // not 30.
        int afterRewarded = SDKConfig.GetConfigSafe(Keys.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED,
            SDKConfig.GetConfigSafe(Keys.INT_INTERSTITIAL_SHOW_GAP, 30));
        SDKConfig.SetConfig(Keys.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED, RC_GetInt("AftRewIntShowGap", afterRewarded));
        string configId = RC_GetString("ConfigID", "Failed");
        UpdateUserProperty(SDKConstants.UserDataKeys.UserProperties.USER_CONFIG_APPLIED, configId);
        // Sent before the cached id is overwritten below, so the event can pair the previous
        // configuration id with the new one.
        SendAnalyticEvent("ConfigTag", new Dictionary<string, object>
        {
            ["InCacheConfig"] = UserData.Load(SDKConstants.UserDataKeys.USER_CONFIG_ID_IN_CACHE, "LOCAL_CONFIG"),
            ["AppliedConfig"] = configId,
            ["TestGroupId"] = RC_GetTestGroup(),
            ["CountryCode"] = GetCountry(),
        });
        UpdateUserProperty(SDKConstants.UserDataKeys.USER_CONFIG_ID_IN_CACHE, configId);
        SendAppTrackingEvent(SDKConfig.GetConfigSafe(Keys.STR_ADJUST_REMOTE_CONFIG_ID, "") ?? "",
            new Dictionary<string, object> { ["CT"] = configId, ["AV"] = AppVersion() });
        SendSDKEvent(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED, success);
        SendSDKEvent(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED);
    }

    internal static string AppVersion() => Application.Version;
}

/*
 * Gives the callers and the binders of a registry function one shared spelling of its key. The
 * class is nested in the partial QuorlenSDK, so code outside it writes QuorlenSDK.SDKQuery and
 * then the group. Each group's keys begin with that group's PREFIX, and no prefix is the start of
 * another, so equal endings in two groups cannot collide and a prefix check picks out a single
 * group. The keys are constants, so both sides must be compiled against the same text to meet.
 */
namespace Sinkhole.Sdk.Core;

public static partial class QuorlenSDK
{
    /// <summary>Query keys of the function registry, grouped by the service that binds them.</summary>
    public static class SDKQuery
    {
        public static class Mediation
        {
            /// <summary>
            /// Carries a Q that the class name lacks. The keys below contain it as literal text, so
            /// changing this constant alone would leave them out of step with it.
            /// </summary>
            public const string PREFIX = "MediationQ_";
            public const string IS_INTERSTITIAL_AD_READY = "MediationQ_IsInterstitialAdReady";
            public const string IS_INTERSTITIAL_AD_IN_GAP = "MediationQ_IsInterstitialAdInGap";
            public const string IS_REWARDED_AD_READY = "MediationQ_IsRewardedAdReady";
            public const string ARE_BANNER_ADS_DISABLED = "MediationQ_AreBannerAdsDisabled";
            public const string ARE_INTERSTITIAL_ADS_DISABLED = "MediationQ_AreInterstitialAdsDisabled";
            public const string SHOW_REWARDED_AD = "MediationQ_ShowRewardedAd";
            public const string SHOW_INTERSTITIAL_AD = "MediationQ_ShowInterstitialAd";
            /// <summary>
            /// The text says GapTimerDuration where the name says GAP_DURATION, and the matching
            /// getter does the same. The two after-rewarded keys have no Timer in their texts, so
            /// copy the constant instead of composing a text from its name.
            /// </summary>
            public const string SET_INTERSTITIAL_GAP_DURATION = "MediationQ_SetInterstitialGapTimerDuration";
            public const string SET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION = "MediationQ_SetInterstitialAfterRewardedGapDuration";
            public const string GET_INTERSTITIAL_GAP_DURATION = "MediationQ_GetInterstitialGapTimerDuration";
            public const string GET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION = "MediationQ_GetInterstitialAfterRewardedGapDuration";
            public const string SHOW_GAPLESS_INTERSTITIAL_AD = "MediationQ_ShowGaplessInterstitialAd";
            public const string DISABLE_INTERSTITIAL_ADS = "MediationQ_DisableInterstitialAds";
            public const string ENABLE_INTERSTITIAL_ADS = "MediationQ_EnableInterstitialAds";
            public const string SHOW_BANNER_FIELD = "MediationQ_ShowBannerField";
            public const string HIDE_BANNER_FIELD = "MediationQ_HideBannerField";
            public const string DISABLE_BANNER_ADS = "MediationQ_DisableBannerAds";
            public const string ENABLE_BANNER_ADS = "MediationQ_EnableBannerAds";
            public const string GET_BANNER_HEIGHT = "MediationQ_GetBannerHeight";
        }

        public static class Analytics
        {
            public const string PREFIX = "Analytics_";
            public const string UPDATE_USER_PROPERTY = "Analytics_UpdateUserProperty";
        }

        public static class Privacy
        {
            public const string PREFIX = "Privacy_";
            public const string CONSENT_CHECK_ACTION = "Privacy_ConsentCheckAction";
        }

        public static class Coroutines
        {
            public const string PREFIX = "Coroutines_";
            public const string GET_COROUTINE_RUNNER = "Coroutines_GetCoroutineRunner";
        }

        public static class RemoteConfig
        {
            public const string PREFIX = "RC_";
            public const string GET_TEST_GROUP = "RC_GetTestGroup";
            /// <summary>
            /// The value type is part of the key, so int and long lookups are separate entries:
            /// "RC_GetInt" and "RC_GetLong". Support for a further type needs a key of its own.
            /// </summary>
            public const string GET_INT = "RC_GetInt";
            public const string GET_STRING = "RC_GetString";
            public const string GET_BOOL = "RC_GetBool";
            public const string GET_FLOAT = "RC_GetFloat";
            public const string GET_DOUBLE = "RC_GetDouble";
            public const string GET_LONG = "RC_GetLong";
        }

        public static class RemoteDocument
        {
            public const string PREFIX = "RD_";
            /// <summary>
            /// The text shortens the name to "RD_GetDoc", so "RD_GetDocument" would be a different
            /// key.
            /// </summary>
            public const string GET_DOCUMENT = "RD_GetDoc";
        }

        public static class IPLocation
        {
            public const string PREFIX = "IPL_";
            public const string GET_IP_LOCATION = "IPL_GetIPLocation";
        }
    }
}

/*
 * Holds the texts by which senders and listeners meet on the QuorlenSDK bus, which finds a key by
 * exact, case-sensitive match. The nested classes only group constants and play no part in the
 * lookup, so two constants with the same text would share one entry, its listeners and its emitted
 * mark. A PREFIX is not joined to its neighbours: they repeat it as literal text, so changing it
 * alone changes no other key. Constants are compiled into the assemblies that use them, so those
 * must be rebuilt when a text changes.
 */
namespace Sinkhole.Sdk.Core;

/// <summary>Bus event keys, grouped by the service that sends them.</summary>
public static class QuorlenEvent
{
    /// <summary>
    /// Sent by QuorlenRuntime once four other keys are emitted: ad SDK, remote config, app tracker
    /// and analytics. It has no prefix, so a search by prefix does not find it.
    /// </summary>
    public const string ON_SDK_READY = "OnSDKReady";

    /// <summary>
    /// QuorlenRuntime binds invokers for the update, resume, focus and pause keys, and binding
    /// already marks a key as emitted. For those, IsEventEmitted is true from start-up and does not
    /// show that the callback has happened. Awake, start and quit are marked only when they are
    /// sent.
    /// </summary>
    public static class Kestro
    {
        public const string PREFIX = "Kestro_";
        public const string ON_AWAKE = "Kestro_OnAwake";
        public const string ON_START = "Kestro_OnStart";
        public const string ON_UPDATE = "Kestro_OnUpdate";
        /// <summary>
        /// The bus clears consumed keys in a listener on this event, so a key passed to
        /// ConsumeIfEmitted stays emitted until this is raised.
        /// </summary>
        public const string ON_LATE_UPDATE = "Kestro_OnLateUpdate";
        public const string ON_APPLICATION_RESUME = "Kestro_OnApplicationResume";
        public const string ON_APPLICATION_FOCUS_TRUE = "Kestro_OnApplicationFocusTrue";
        public const string ON_APPLICATION_FOCUS_FALSE = "Kestro_OnApplicationFocusFalse";
        public const string ON_APPLICATION_PAUSE_TRUE = "Kestro_OnApplicationPauseTrue";
        public const string ON_APPLICATION_PAUSE_FALSE = "Kestro_OnApplicationPauseFalse";
        public const string ON_APPLICATION_QUIT = "Kestro_OnApplicationQuit";

        /// <summary>
        /// These texts also begin with "Kestro_", so a prefix test for the outer group matches them
        /// too.
        /// </summary>
        public static class CoroutineRunner
        {
            public const string PREFIX = "Kestro_CoroutineRunner_";
            public const string ON_COROUTINE_RUNNER_READY = "Kestro_CoroutineRunner_OnReady";
        }
    }

    public static class Advertisement
    {
        /// <summary>
        /// One of the four keys QuorlenRuntime waits for before it announces the SDK as ready. The
        /// texts directly in this class carry no group prefix, unlike those in its nested classes.
        /// </summary>
        public const string ON_SDK_INITIALIZED_EVENT = "OnMediationSdkInitializedEvent";
        /// <summary>
        /// This and the next key are separate sticky marks: sending one does not clear the other,
        /// so after a change of mind both can read as emitted.
        /// </summary>
        public const string USER_CONSENTED = "UserConsented";
        public const string USER_DID_NOT_CONSENT = "UserDidNotConsent";
        public const string ON_IMPRESSION_DATA_READY = "ImpressionDataReady";

        /// <summary>
        /// "MediationRVHandle_" does not start with "MediationRV_", because an "H" stands where the
        /// underscore would be. A prefix test therefore keeps these keys apart from the Rewarded
        /// ones.
        /// </summary>
        public static class RewardHandling
        {
            public const string PREFIX = "MediationRVHandle_";
            public const string ON_REWARDED_RESULTED = "MediationRVHandle_OnRewardedResulted";
        }

        /// <summary>
        /// Matches the Interstitial set name for name, plus the received-reward key. The bus does
        /// not link the two sets, so a listener for both ad kinds must be added once under each
        /// key.
        /// </summary>
        public static class Rewarded
        {
            public const string PREFIX = "MediationRV_";
            public const string ON_AD_LOAD_REQUESTED = "MediationRV_OnAdLoadRequested";
            public const string ON_JUST_BEFORE_AD_START = "MediationRV_OnJustBeforeAdStartEvent";
            public const string ON_AD_LOADED_EVENT = "MediationRV_OnAdLoadedEvent";
            public const string ON_AD_LOAD_FAILED_EVENT = "MediationRV_OnAdLoadFailedEvent";
            public const string ON_AD_DISPLAYED_EVENT = "MediationRV_OnAdDisplayedEvent";
            public const string ON_AD_DISPLAY_FAILED_EVENT = "MediationRV_OnAdDisplayFailedEvent";
            public const string ON_AD_CLICKED_EVENT = "MediationRV_OnAdClickedEvent";
            public const string ON_AD_REVENUE_PAID_EVENT = "MediationRV_OnAdRevenuePaidEvent";
            public const string ON_AD_HIDDEN_EVENT = "MediationRV_OnAdHiddenEvent";
            public const string ON_AD_RECEIVED_REWARD_EVENT = "MediationRV_OnAdReceivedRewardEvent";
        }

        public static class Interstitial
        {
            public const string PREFIX = "MediationInt_";
            public const string ON_AD_LOAD_REQUESTED = "MediationInt_OnAdLoadRequested";
            public const string ON_JUST_BEFORE_AD_START = "MediationInt_OnJustBeforeAdStartEvent";
            public const string ON_AD_LOADED_EVENT = "MediationInt_OnAdLoadedEvent";
            public const string ON_AD_LOAD_FAILED_EVENT = "MediationInt_OnAdLoadFailedEvent";
            public const string ON_AD_DISPLAYED_EVENT = "MediationInt_OnAdDisplayedEvent";
            public const string ON_AD_DISPLAY_FAILED_EVENT = "MediationInt_OnAdDisplayFailedEvent";
            public const string ON_AD_CLICKED_EVENT = "MediationInt_OnAdClickedEvent";
            public const string ON_AD_REVENUE_PAID_EVENT = "MediationInt_OnAdRevenuePaidEvent";
            public const string ON_AD_HIDDEN_EVENT = "MediationInt_OnAdHiddenEvent";
        }

        /// <summary>
        /// A smaller set than the full-screen kinds: it has no keys for just before start,
        /// displayed, display failed or hidden, so code shared between ad kinds cannot count on
        /// those here.
        /// </summary>
        public static class Banner
        {
            public const string PREFIX = "MediationBan_";
            public const string ON_AD_LOAD_REQUESTED = "MediationBan_OnAdLoadRequested";
            public const string ON_AD_LOADED_EVENT = "MediationBan_OnAdLoadedEvent";
            public const string ON_AD_LOAD_FAILED_EVENT = "MediationBan_OnAdLoadFailedEvent";
            public const string ON_AD_REVENUE_PAID_EVENT = "MediationBan_OnAdRevenuePaidEvent";
            public const string ON_AD_CLICKED_EVENT = "MediationBan_OnAdClickedEvent";
        }
    }

    public static class IPLocation
    {
        public const string PREFIX = "IPLocation_";
        public const string ON_OBTAINED = "IPLocation_OnObtained";
    }

    public static class AppRating
    {
        public const string PREFIX = "AppRating_";
        public const string ON_RATE = "AppRating_OnRateEvent";
    }

    /// <summary>
    /// The text prefix is "InternalAnalytic_", without the plural "s" of the class name. A key
    /// built at run time, such as one with a platform name, is a new string instance, so it misses
    /// the bus's instance cache and goes through the slower text lookup; keep the built string if
    /// it is sent often.
    /// </summary>
    public static class InternalAnalytics
    {
        public const string PREFIX = "InternalAnalytic_";
        public const string AD_STATUS = "InternalAnalytic_OnAdStatusEvent";
        public const string AD_ERROR = "InternalAnalytic_OnAdErrorEvent";
        public const string AD_BANNER_START = "InternalAnalytic_OnAdBannerStart";
        public const string AD_INT_START = "InternalAnalytic_OnAdIntStart";
        public const string AD_REW_START = "InternalAnalytic_OnAdRewStart";
        public const string AD_INT_OPP = "InternalAnalytic_OnAdIntOpp";
        public const string AD_INT_G_OPP = "InternalAnalytic_OnAdIntGOpp";
        public const string AD_INT_M_OPP = "InternalAnalytic_OnAdIntMOpp";
        /// <summary>
        /// Ends in capital "OPP", where the interstitial keys above end in "Opp". Case counts in
        /// the lookup, so use the constant and do not retype the text.
        /// </summary>
        public const string AD_REW_OPP = "InternalAnalytic_OnAdRewOPP";
        public const string ROAS = "InternalAnalytic_OnROASUpdateEvent";
        public const string USER_PROPERTY_UPDATED = "InternalAnalytic_UserPropertyUpdated";
        public const string EVENT_OCCURED = "InternalAnalytic_EventOccured";
        /// <summary>Followed by a platform name.</summary>
        public const string EVENT_OCCURED_FOR_PLATFORM = "InternalAnalytic_EventOccuredForPlatform_";
        /// <summary>
        /// A key of its own, not a wildcard: sending it does not call listeners added under a
        /// per-platform key.
        /// </summary>
        public const string EVENT_OCCURED_FOR_ALL_PLATFORMS = "InternalAnalytic_EventOccuredForAllPlatforms";
    }

    public static class InternalAppTracking
    {
        public const string PREFIX = "InternalAppTracking_";
        public const string APP_TRACKER_ATT_RESULTED = "InternalAppTracking_ATTResulted";
        /// <summary>
        /// The readiness check in QuorlenRuntime waits for this key, not for the ATT result above.
        /// </summary>
        public const string APP_TRACKER_INITIALIZED = "InternalAppTracking_AppTrackerInitialized";
        public const string APP_TRACKER_CUSTOM_EVENT = "InternalAppTracking_AppTrackerCustomEvent";
        public const string APP_TRACKER_IAP_EVENT = "InternalAppTracking_AppTrackerIAPEvent";
    }

    public static class Analytics
    {
        public const string PREFIX = "Analytics_";
        /// <summary>
        /// The readiness check waits for this text. Firebase.ANALYTICS_INITIALIZED has the same
        /// member name but the text "FBase_AnalyticsInitialized", and sending that one does not
        /// satisfy the check.
        /// </summary>
        public const string ANALYTICS_INITIALIZED = "Analytics_ANALYTICS_INITIALIZED";
    }

    public static class RemoteConfig
    {
        public const string PREFIX = "RConf_";
        public const string FETCHING_STARTED = "RConf_FetchingStarted";
        /// <summary>
        /// The readiness check waits for this key. FETCHING_STARTED stays emitted after completion
        /// unless it is consumed, so it cannot be used to tell that a fetch is still running.
        /// </summary>
        public const string FETCHING_COMPLETED = "RConf_FetchingCompleted";
    }

    public static class QualityTracking
    {
        public const string PREFIX = "QT_";
        public const string APP_READY_TO_INTERACT = "QT_AppReadyToInteract";
    }

    /// <summary>
    /// Sticky marks outlast a level: once a first level has begun and ended, both keys read as
    /// emitted until consumed. Use listeners, not IsEventEmitted, to follow later levels.
    /// </summary>
    public static class LevelTracking
    {
        public const string PREFIX = "LT_";
        public const string BEGIN_TRACKING = "LT_BeginTracking";
        public const string FIRST_TOUCH = "LT_FirstTouch";
        public const string END_TRACKING = "LT_EndTracking";
    }

    public static class Consent
    {
        public const string PREFIX = "CONSENT_";
        public const string PRIVACY_POLICY_OPENED = "CONSENT_PP_OPEN";
        public const string ACCEPTED = "CONSENT_ACCEPTED";
        public const string SHOWN = "CONSENT_SHOWN";
    }

    public static class ThirdParties
    {
        public static class Firebase
        {
            public const string PREFIX = "FBase_";
            public const string INITIALIZED = "FBase_Initialized";
            public const string INITIALIZATION_ERROR = "FBase_InitializationError";
            /// <summary>
            /// The text says "InitializationStarted" while the member name speaks of fetching;
            /// search for both when tracing this event.
            /// </summary>
            public const string REMOTE_CONFIG_FECTHING_STARTED = "FBase_RemoteConfigInitializationStarted";
            public const string REMOTE_CONFIG_INITIALIZED = "FBase_RemoteConfigInitialized";
            public const string ANALYTICS_INITIALIZED = "FBase_AnalyticsInitialized";
        }

        public static class GameAnalytics
        {
            public const string PREFIX = "GAMEA_";
            public const string INITIALIZE_CALLED = "GAMEA_InitializeCalled";
            /// <summary>
            /// Shares its member name with the Firebase key but not its text, so each needs its own
            /// listener.
            /// </summary>
            public const string REMOTE_CONFIG_INITIALIZED = "GAMEA_RemoteConfigInitialized";
        }
    }

    /// <summary>
    /// Sent by QuorlenBackgroundTracking, once per change. After one round trip both keys are
    /// marked as emitted, so read IsInBackground for the present state.
    /// </summary>
    public static class BackgroundHandling
    {
        public const string PREFIX = "BGHANDLE_";
        public const string APP_WENT_BACKGROUND = "BGHANDLE_OnBackground";
        public const string APP_CAME_FOREGROUND = "BGHANDLE_OnForeground";
    }
}

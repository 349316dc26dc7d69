/*
 * Supplies fixed strings that callers use as event names and store keys, so that the writer and
 * the reader of a value agree on its exact text. There is no state or logic here: every field is a
 * const, which the compiler copies into each assembly that uses it, so a changed text reaches
 * other assemblies only when they are rebuilt. The stores compare keys ordinally, which makes
 * letter case significant. Keys saved through UserData become property names in its file, so a new
 * text no longer finds values saved under the old one.
 */
namespace Sinkhole.Sdk.Core;

/// <summary>Shared names: ad-tracking events, privacy events, analytics platforms and store keys.</summary>
public static class SDKConstants
{
    public static class AdTrackingEvents
    {
        public const string AD_MED_SDK_INITIALIZED = "AD_MED_SDK_INITIALIZED";

        public static class Interstitial
        {
            /// <summary>
            /// The first four names put INT last while their texts put it second, so START_INT
            /// stands for "AD_INT_START". Searching the code for the text finds this declaration
            /// but not the uses of the constant.
            /// </summary>
            public const string START_INT = "AD_INT_START";
            public const string OPP_INT = "AD_INT_OPP";
            public const string G_OPP_INT = "AD_INT_GOPP";
            public const string M_OPP_INT = "AD_INT_MOPP";
            /// <summary>
            /// From here to the end of the group each name equals its text.
            /// </summary>
            public const string AD_INT_LOAD_REQUESTED = "AD_INT_LOAD_REQUESTED";
            public const string AD_INT_LOADED = "AD_INT_LOADED";
            public const string AD_INT_DISPLAYED = "AD_INT_DISPLAYED";
            public const string AD_INT_CLICKED = "AD_INT_CLICKED";
            public const string AD_INT_REVENUE_PAID = "AD_INT_REVENUE_PAID";
            public const string AD_INT_NO_FILL = "AD_INT_NO_FILL";
            public const string AD_INT_HIDDEN = "AD_INT_HIDDEN";
        }

        /// <summary>
        /// The texts follow the interstitial ones with REW in place of INT, but G_OPP_INT and
        /// M_OPP_INT have no counterpart, so code that maps one format to the other must treat
        /// those two apart.
        /// </summary>
        public static class Rewarded
        {
            public const string START_REW = "AD_REW_START";
            public const string OPP_REW = "AD_REW_OPP";
            public const string AD_REW_LOAD_REQUESTED = "AD_REW_LOAD_REQUESTED";
            public const string AD_REW_LOADED = "AD_REW_LOADED";
            public const string AD_REW_DISPLAYED = "AD_REW_DISPLAYED";
            public const string AD_REW_CLICKED = "AD_REW_CLICKED";
            public const string AD_REW_REVENUE_PAID = "AD_REW_REVENUE_PAID";
            public const string AD_REW_NO_FILL = "AD_REW_NO_FILL";
            public const string AD_REW_HIDDEN = "AD_REW_HIDDEN";
        }

        public static class Banner
        {
            public const string START_BANNER = "AD_BANNER_START";
            public const string AD_BANNER_LOAD_REQUESTED = "AD_BANNER_LOAD_REQUESTED";
            public const string AD_BANNER_LOADED = "AD_BANNER_LOADED";
            public const string AD_BANNER_CLICKED = "AD_BANNER_CLICKED";
            public const string AD_BANNER_DISPLAYED = "AD_BANNER_DISPLAYED";
            /// <summary>
            /// Name and text both end in _EVENT, unlike AD_INT_REVENUE_PAID and
            /// AD_REW_REVENUE_PAID, so replacing INT by BANNER in the interstitial text does not
            /// give this one.
            /// </summary>
            public const string AD_BANNER_REVENUE_PAID_EVENT = "AD_BANNER_REVENUE_PAID_EVENT";
        }
    }

    public static class PrivacyEvents
    {
        public static class Consent
        {
            /// <summary>
            /// The other texts of this group spell the prefix out instead of being built from it,
            /// so a change here has to be repeated in each of them.
            /// </summary>
            public const string PREFIX = "CONSENT_";
            public const string PRIVACY_POLICY_OPENED = "CONSENT_PP_OPEN";
            public const string ACCEPTED = "CONSENT_ACCEPTED";
            public const string SHOWN = "CONSENT_SHOWN";
        }
    }

    public static class AnalyticPlatforms
    {
        public const string FIREBASE = "FIREBASE";
        public const string GAME_ANALYTICS = "GAME_ANALYTICS";
    }

    /// <summary>Keys of <see cref="UserSessionData"/>.</summary>
    public static class UserSessionDataKeys
    {
        /// <summary>
        /// Values under these keys last until UserSessionData is reset or the process ends.
        /// </summary>
        public const string INT_SHOW_COUNT = "INT_SHOW_COUNT";
        public const string REW_SHOW_COUNT = "REW_SHOW_COUNT";
        public const string USER_MED_TEST_SUITE_STATUS = "USER_MED_TEST_SUITE_STATUS";
    }

    /// <summary>Keys of <see cref="UserData"/>.</summary>
    public static class UserDataKeys
    {
        public const string USER_CONSENT = "USER_CONSENT";
        public const string USER_COUNTRY = "USER_COUNTRY";
        public const string USER_APP_WISE_UID = "USER_APP_WISE_UID";
        public const string USER_FIRST_OPEN_DATE = "USER_FIRST_OPEN_DATE";
        public const string USER_DAY_ONE_CONVERSION_FINALIZED = "USER_DAY_ONE_CONVERSION_FINALIZED";
        /// <summary>A format with one placeholder.</summary>
        public const string USER_CONVERSION_VALUES_X_IN_MATRIX = "USER_CONVERSION_VALUES_{0}_IN_MATRIX";
        /// <summary>
        /// The text is "TL_ConfigInCache", without the ID of the name, while the next key is
        /// "USER_CONFIG_IN_CACHE". They are two separate entries, and mixing up the constants would
        /// read or overwrite the wrong one.
        /// </summary>
        public const string USER_CONFIG_ID_IN_CACHE = "TL_ConfigInCache";
        public const string USER_CONFIG_IN_CACHE = "USER_CONFIG_IN_CACHE";
        public const string USER_TESTING_GROUP = "USER_TESTING_GROUP";
        public const string USER_LEVEL = "USER_LEVEL";

        /// <summary>
        /// These texts start with TL_ and cannot be derived from the names. REW in a name becomes
        /// RV in the text, as in "TL_count_RV" and "TL_estLTV_RV".
        /// </summary>
        public static class UserProperties
        {
            public const string USER_INT_START_COUNT = "TL_count_INT";
            public const string USER_REW_START_COUNT = "TL_count_RV";
            public const string USER_TRACKER_TOKEN = "TL_Tracker";
            public const string USER_TRACKER_NAME = "TL_TrackerName";
            public const string USER_TRACKER_UID = "TL_UID";
            public const string USER_TRACKER_CAMPAIGN = "TL_Campaign";
            public const string USER_CONVERSION_VALUE = "TL_ConversionValue";
            public const string USER_CONFIG_APPLIED = "TL_ConfigApplied";
            public const string USER_CAN_GATHER_INFORMATION = "TL_CGI";
            public const string EST_LTV_INT = "TL_estLTV_INT";
            public const string EST_LTV_REW = "TL_estLTV_RV";
            public const string EST_LTV_BANNER = "TL_estLTV_Banner";
            public const string EST_LTV_ALL = "TL_estLTV_ALL";
        }
    }

    public static class Location
    {
        /// <summary>
        /// Differs from the query prefix "IPL_": a check for that prefix does not match
        /// "IPLocation_UserLocation", whose fourth character is an o.
        /// </summary>
        public const string PREFIX = "IPLocation_";
        public const string USER_LOCATION = "IPLocation_UserLocation";
    }

    /// <summary>Keys of <see cref="GlobalData"/>.</summary>
    public static class GlobalDataKeys
    {
        /// <summary>
        /// GlobalData lives in memory, so entries under these keys are gone after a restart and
        /// have to be set again in each run.
        /// </summary>
        public static class LevelTracking
        {
            public const string PREFIX = "QuorlenLT_";
            public const string LEVEL_INDEX = "QuorlenLT_LevelIndex";
            public const string LEVEL_TAG = "QuorlenLT_LevelTag";
        }

        public static class QuorlenQualityTracking
        {
            public const string PREFIX = "QuorlenQT_";
            public const string USER_FIRST_TOUCH_TIME = "QuorlenQT_UserFirstTouchTime";
            public const string SUBSYSTEM_REGISTRATION_DATE_TIME = "QuorlenQT_SubsystemRegistrationDateTime";
            public const string ASSEMBLY_LOAD_DATE_TIME = "QuorlenQT_AssemblyLoadDateTime";
            public const string BEFORE_SPLASH_SCREEN_DATE_TIME = "QuorlenQT_BeforeSplashScreenLoadDateTime";
            public const string BEFORE_SCENE_LOAD_DATE_TIME = "QuorlenQT_BeforeSceneLoadDateTime";
            public const string AFTER_SCENE_LOAD_DATE_TIME = "QuorlenQT_AfterSceneLoadDateTime";
            /// <summary>
            /// The three GA_RC keys and the three RC keys below are separate entries; setting one
            /// trio leaves the other untouched.
            /// </summary>
            public const string GA_RC_FETCHING_START_DATE_TIME = "QuorlenQT_GA_RC_FetchingStartDateTime";
            public const string GA_RC_FETCHING_COMPLETE_DATE_TIME = "QuorlenQT_GA_RC_FetchingCompletedDateTime";
            public const string GA_RC_FETCHING_DURATION = "QuorlenQT_GA_RC_FetchingDuration";
            public const string RC_FETCHING_START_DATE_TIME = "QuorlenQT_RC_FetchingStartDateTime";
            public const string RC_FETCHING_COMPLETE_DATE_TIME = "QuorlenQT_RC_FetchingCompletedDateTime";
            public const string RC_FETCHING_DURATION = "QuorlenQT_RC_FetchingDuration";
        }
    }
}

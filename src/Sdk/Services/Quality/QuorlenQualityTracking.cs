/*
 * Measures how long start-up takes by writing a clock reading to GlobalData at each load phase and
 * subtracting the readings later. The start-up hooks stamp the phases, and OnAfterAssembliesLoaded
 * also subscribes to the fetch and ready events. When the app is ready to interact, one report is
 * sent and a touch listener is armed; the touch then sends a second report with the same phase
 * durations plus its own. The readings live in GlobalData under the QK keys, so every duration
 * depends on its two phases having been stamped before.
 */
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using QK = Sinkhole.Sdk.Core.SDKConstants.GlobalDataKeys.QuorlenQualityTracking;

namespace Sinkhole.Sdk.Services.Quality;

/// <summary>Stamps each load phase, the configuration fetch and the first touch, and reports start-up durations.</summary>
public static class QuorlenQualityTracking
{
    /// <summary>
    /// True while the touch handler is attached, so that repeated ready events do not attach it
    /// twice and double the report.
    /// </summary>
    static bool _firstTouchSubscribed;
    static readonly Action<int> s_onFirstTouch = OnFirstTouch;

    /// <summary>The wall clock (UTC); replaceable for tests.</summary>
    internal static Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>
    /// Detaches the touch handler before clearing the flag; otherwise the next ready event would
    /// attach it a second time. The clock returns to real time as well.
    /// </summary>
    static QuorlenQualityTracking() => StaticState.Register(ResetStage.SdkServices, typeof(QuorlenQualityTracking), () =>
    {
        TouchTrackingUtility.TouchDownTracked -= s_onFirstTouch;
        _firstTouchSubscribed = false;
        Clock = () => DateTime.UtcNow;
    });

    [StartupHook(StartupPhase.SubsystemRegistration)]
    public static void OnSubSystemRegistration() => Stamp(QK.SUBSYSTEM_REGISTRATION_DATE_TIME);

    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void OnAfterAssembliesLoaded()
    {
        Stamp(QK.ASSEMBLY_LOAD_DATE_TIME);
        AddListener(QuorlenEvent.RemoteConfig.FETCHING_STARTED, () => Stamp(QK.RC_FETCHING_START_DATE_TIME));
        // A payload other than the boolean true counts as a failed fetch.
        AddListener(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED, (Action<object>)(d => OnFetchingCompleted(d is true)));
        AddListener(QuorlenEvent.QualityTracking.APP_READY_TO_INTERACT, OnReadyToInteract);
    }

    [StartupHook(StartupPhase.BeforeSplashScreen)]
    public static void OnBeforeSplashScreen() => Stamp(QK.BEFORE_SPLASH_SCREEN_DATE_TIME);

    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void OnBeforeSceneLoad() => Stamp(QK.BEFORE_SCENE_LOAD_DATE_TIME);

    [StartupHook(StartupPhase.AfterSceneLoad)]
    public static void OnAfterSceneLoad() => Stamp(QK.AFTER_SCENE_LOAD_DATE_TIME);

    static void Stamp(string key) => GlobalData.Set(key, Clock());

    /// <summary>
    /// A key that was not stamped, or holds something other than a date, reads as the current time,
    /// so a phase with both stamps missing comes out near zero instead of throwing.
    /// </summary>
    static DateTime At(string key)
    {
        var o = GlobalData.Get(key);
        return o.CurrentState is GlobalData.GlobalDataState.Created or GlobalData.GlobalDataState.Updated
            && o.GetData<object>() is DateTime d ? d : Clock();
    }

    static double Seconds(string later, string earlier) => (At(later) - At(earlier)).TotalSeconds;

    /// <summary>
    /// The duration is stored for failed fetches too, but only a successful one is reported. A
    /// fetch from 10:00:00.0 to 10:00:01.5 gives 1.5.
    /// </summary>
    static void OnFetchingCompleted(bool success)
    {
        Stamp(QK.RC_FETCHING_COMPLETE_DATE_TIME);
        double d = Seconds(QK.RC_FETCHING_COMPLETE_DATE_TIME, QK.RC_FETCHING_START_DATE_TIME);
        GlobalData.Set(QK.RC_FETCHING_DURATION, d);
        if (success) SendAnalyticEvent("RC_ResponseTime", new Dictionary<string, object> { ["rsp_time"] = d });
    }

    static Dictionary<string, object> StartDurations() => new()
    {
        ["m_duration_AssemblyLoad"] = Seconds(QK.ASSEMBLY_LOAD_DATE_TIME, QK.SUBSYSTEM_REGISTRATION_DATE_TIME),
        ["m_duration_AssemblyToSplash"] = Seconds(QK.BEFORE_SPLASH_SCREEN_DATE_TIME, QK.ASSEMBLY_LOAD_DATE_TIME),
        ["m_duration_SplashToSceneLoadStart"] = Seconds(QK.BEFORE_SCENE_LOAD_DATE_TIME, QK.BEFORE_SPLASH_SCREEN_DATE_TIME),
        ["m_duration_FirstSceneLoad"] = Seconds(QK.AFTER_SCENE_LOAD_DATE_TIME, QK.BEFORE_SCENE_LOAD_DATE_TIME),
    };

    static void OnReadyToInteract()
    {
        if (!_firstTouchSubscribed)
        {
            TouchTrackingUtility.TouchDownTracked += s_onFirstTouch;
            _firstTouchSubscribed = true;
        }
        // One reading serves both durations below. With registration at 0 s, the scene loaded at 2
        // s and readiness at 3.5 s, they are 1.5 and 3.5.
        var t = Clock();
        var p = StartDurations();
        p["m_duration_SceneLoadToInteractable"] = (t - At(QK.AFTER_SCENE_LOAD_DATE_TIME)).TotalSeconds;
        p["m_duration_AppOpenToInteractable"] = (t - At(QK.SUBSYSTEM_REGISTRATION_DATE_TIME)).TotalSeconds;
        SendAnalyticEvent("AppIsReadyToInteract", p);
    }

    static void OnFirstTouch(int touchCount)
    {
        // Detaching first makes this a one-shot handler; clearing the flag lets a later ready
        // event arm it again.
        TouchTrackingUtility.TouchDownTracked -= s_onFirstTouch;
        _firstTouchSubscribed = false;
        var t = Clock();
        GlobalData.Set(QK.USER_FIRST_TOUCH_TIME, t);
        var p = StartDurations();
        p["m_duration_SceneLoadToTouch"] = (t - At(QK.AFTER_SCENE_LOAD_DATE_TIME)).TotalSeconds;
        p["m_duration_AppOpenToTouch"] = (t - At(QK.SUBSYSTEM_REGISTRATION_DATE_TIME)).TotalSeconds;
        SendAnalyticEvent("FirstUserInteraction", p);
    }
}

/*
 * Connects engine callbacks to the SDK bus. QuorlenRuntime.Initialize binds one delegate per
 * frequent event and then creates a host object that outlives scene changes; the host's callbacks
 * call those delegates, and its Start sets up the wait for readiness. QuorlenBackgroundTracking
 * listens to the resulting pause events and sends its own only when the state really changes. Both
 * keep their state in static fields, which their Reset methods clear.
 */
using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

/// <summary>
/// The SDK's lifecycle host: turns frames, focus, pause and quit into "Kestro_" bus events and announces
/// "OnSDKReady" once the main services are up.
/// </summary>
public sealed class QuorlenRuntime : Behaviour
{
    static QuorlenRuntime() => StaticState.Register(ResetStage.SdkCore, typeof(QuorlenRuntime), Reset);

    /// <summary>
    /// Bound delegates spare a key lookup on each call. They are null before Initialize, after
    /// Reset and when binding failed, hence the null checks at the calls. Unlike SendSDKEvent, they
    /// let a listener's exception through to the caller.
    /// </summary>
    static Action? _onUpdateEventInvoker;
    static Action? _onLateUpdateEventInvoker;
    static Action? _onApplicationResumeEventInvoker;
    static Action? _onApplicationFocusTrueEventInvoker;
    static Action? _onApplicationFocusFalseEventInvoker;
    static Action? _onApplicationPauseTrueEventInvoker;
    static Action? _onApplicationPauseFalseEventInvoker;

    static QuorlenRuntime? s_instance;
    internal static QuorlenRuntime? Instance => s_instance;

    /// <summary>
    /// Order matters: the invokers are bound before the host exists, so its first callbacks already
    /// have something to call.
    /// </summary>
    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void Initialize()
    {
        // Binding marks the key as emitted, so DoIfOrWhenOccured on it runs its callback at once
        // and does not add a listener.
        QuorlenSDK.BindSDKEventInvoker(QuorlenEvent.Kestro.ON_UPDATE, out _onUpdateEventInvoker);
        QuorlenSDK.BindSDKEventInvoker(QuorlenEvent.Kestro.ON_LATE_UPDATE, out _onLateUpdateEventInvoker);
        QuorlenSDK.BindSDKEventInvoker(QuorlenEvent.Kestro.ON_APPLICATION_RESUME, out _onApplicationResumeEventInvoker);
        QuorlenSDK.BindSDKEventInvoker(QuorlenEvent.Kestro.ON_APPLICATION_FOCUS_TRUE, out _onApplicationFocusTrueEventInvoker);
        QuorlenSDK.BindSDKEventInvoker(QuorlenEvent.Kestro.ON_APPLICATION_FOCUS_FALSE, out _onApplicationFocusFalseEventInvoker);
        QuorlenSDK.BindSDKEventInvoker(QuorlenEvent.Kestro.ON_APPLICATION_PAUSE_TRUE, out _onApplicationPauseTrueEventInvoker);
        QuorlenSDK.BindSDKEventInvoker(QuorlenEvent.Kestro.ON_APPLICATION_PAUSE_FALSE, out _onApplicationPauseFalseEventInvoker);

        // Sent before the host is created, so listeners cannot rely on Instance yet.
        QuorlenSDK.SendSDKEvent(QuorlenEvent.Kestro.ON_AWAKE);

        var go = new GameObject("QuorlenRuntime");
        s_instance = go.AddComponent<QuorlenRuntime>();
        // Without this a scene change would destroy the host and stop the frame events.
        GameObject.DontDestroyOnLoad(go);
    }

    protected override void Start()
    {
        QuorlenSDK.SendSDKEvent(QuorlenEvent.Kestro.ON_START);
        // Declared first because the success callback captures it; the callback must not run
        // before the chain below has returned and assigned it.
        QuorlenSDK.Pipeline? ready = null;
        // The conditions read sticky marks, so the four services may finish in any order, even
        // before Start.
        ready = QuorlenSDK.Pipeline.Create()
            .AddSuccessCondition(() => QuorlenSDK.IsEventEmitted(QuorlenEvent.Advertisement.ON_SDK_INITIALIZED_EVENT))
            .AddSuccessCondition(() => QuorlenSDK.IsEventEmitted(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED))
            .AddSuccessCondition(() => QuorlenSDK.IsEventEmitted(QuorlenEvent.InternalAppTracking.APP_TRACKER_INITIALIZED))
            .AddSuccessCondition(() => QuorlenSDK.IsEventEmitted(QuorlenEvent.Analytics.ANALYTICS_INITIALIZED))
            .AddSuccessCallback(() =>
            {
                QuorlenSDK.SendSDKEvent(QuorlenEvent.ON_SDK_READY);
                // Stops further evaluation, so readiness is not announced again. It is reached
                // even if a listener throws, since SendSDKEvent catches and logs that.
                ready!.UnbindEvaluationFromKestroUpdate();
            })
            .SetRunRepeatedly()
            .BindEvaluationToKestroUpdate();
    }

    protected override void Update() => _onUpdateEventInvoker?.Invoke();

    protected override void LateUpdate() => _onLateUpdateEventInvoker?.Invoke();

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) _onApplicationFocusTrueEventInvoker?.Invoke();
        else _onApplicationFocusFalseEventInvoker?.Invoke();
    }

    /// <summary>
    /// Passes repeated values on as they come; QuorlenBackgroundTracking filters them.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _onApplicationPauseTrueEventInvoker?.Invoke();
        else _onApplicationPauseFalseEventInvoker?.Invoke();
    }

    protected override void OnApplicationQuit() => QuorlenSDK.SendSDKEvent(QuorlenEvent.Kestro.ON_APPLICATION_QUIT);

    /// <summary>
    /// Drops the reference to the host without destroying it; its frame, focus and pause callbacks
    /// then do nothing until Initialize binds again.
    /// </summary>
    internal static void Reset()
    {
        _onUpdateEventInvoker = _onLateUpdateEventInvoker = _onApplicationResumeEventInvoker = null;
        _onApplicationFocusTrueEventInvoker = _onApplicationFocusFalseEventInvoker = null;
        _onApplicationPauseTrueEventInvoker = _onApplicationPauseFalseEventInvoker = null;
        s_instance = null;
    }
}

/// <summary>Turns pause changes into one "BGHANDLE_OnBackground" / "BGHANDLE_OnForeground" per transition.</summary>
public static class QuorlenBackgroundTracking
{
    static QuorlenBackgroundTracking() => StaticState.Register(ResetStage.SdkCore, typeof(QuorlenBackgroundTracking), Reset);

    static bool _paused;

    /// <summary>The app is in the background now.</summary>
    public static bool IsInBackground => _paused;

    /// <summary>
    /// May run before or after QuorlenRuntime.Initialize, as both use the same slot, created by
    /// whichever comes first.
    /// </summary>
    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void Initialize()
    {
        QuorlenSDK.AddListener(QuorlenEvent.Kestro.ON_APPLICATION_PAUSE_TRUE, OnPauseTrue);
        QuorlenSDK.AddListener(QuorlenEvent.Kestro.ON_APPLICATION_PAUSE_FALSE, OnPauseFalse);
    }

    static void OnPauseTrue()
    {
        if (_paused) return;
        // Set before sending, so listeners see IsInBackground as true. Pauses of true, true, false
        // give one background and one foreground event.
        _paused = true;
        QuorlenSDK.SendSDKEvent(QuorlenEvent.BackgroundHandling.APP_WENT_BACKGROUND);
    }

    static void OnPauseFalse()
    {
        // The flag starts as false, so a first "not paused" call sends nothing.
        if (!_paused) return;
        _paused = false;
        QuorlenSDK.SendSDKEvent(QuorlenEvent.BackgroundHandling.APP_CAME_FOREGROUND);
    }

    internal static void Reset() => _paused = false;
}

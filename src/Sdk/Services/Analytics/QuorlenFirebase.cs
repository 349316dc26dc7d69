/*
 * Passes analytics events, user properties and ad revenue to the primary analytics back-end and
 * answers remote-configuration queries. The early hooks bind handlers that queue entries or return
 * the caller's default. InitializeApp then checks the dependencies; if they are available,
 * InitializeAnalytics swaps in the sending handlers and replays the queues, and
 * InitializeRemoteConfig starts the fetch that ends in the real getters being bound. The queue
 * fields and the timer field also carry state: null means that their phase is over.
 */
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Platform.Analytics;
using Sinkhole.Sdk.Core;
using Timer = Sinkhole.Sdk.Core.Timer;
using Sinkhole.Sdk.Services.Mediation;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using FB = Sinkhole.Sdk.Core.QuorlenEvent.ThirdParties.Firebase;
using IA = Sinkhole.Sdk.Core.QuorlenEvent.InternalAnalytics;
using RC = Sinkhole.Sdk.Core.QuorlenSDK.SDKQuery.RemoteConfig;

namespace Sinkhole.Sdk.Services.Analytics;

/// <summary>
/// The first analytics back-end ("FIREBASE"): queues events and user properties until it is ready, then sends them
/// with typed parameters; sends the ad-revenue events; runs the remote-configuration fetch with a 12 s time-out.
/// </summary>
public static class QuorlenFirebase
{
    public const string PLATFORM = "FIREBASE";
    public const float FetchTimeOutSeconds = 12f;
    /// <summary>Queued entries kept at most while the back-end is not ready; older ones are dropped.</summary>
    internal const int MaxQueued = 1000;

    /// <summary>
    /// Becomes null once analytics is up or has failed to start; Enqueue ignores a null queue.
    /// </summary>
    static Queue<(string name, object? value)>? _propertyUpdateQueue = new();
    /// <summary>
    /// Null means ready, see IsAnalyticsReady. After a failed start it is emptied but not null, so
    /// the back-end still counts as not ready.
    /// </summary>
    static Queue<(string name, Dictionary<string, object>? parameters)>? _eventQueue = new();
    /// <summary>
    /// Set to null when the fetch completes. RemoteConfigFetchingAndActivationComplete reads a
    /// timer that is still there as a time-out.
    /// </summary>
    static Timer? _rcFetchTimeOutTimer = new();
    /// <summary>
    /// Copy of the values taken at the last activation and replaced as a whole; keys are
    /// case-sensitive.
    /// </summary>
    static Dictionary<string, Platform.RemoteConfig.RemoteConfigValue> _activeConfig = new(StringComparer.Ordinal);
    static bool _queueOverflowLogged;
    /// <summary>
    /// Kept in fields so that the same delegates are used to add and to remove the listeners.
    /// </summary>
    static readonly Action<object> s_queueEvent = QueueEvent;
    static readonly Action<object> s_sendEvent = OnAnalyticEventReceivedForSending;

    static QuorlenFirebase() => StaticState.Register(ResetStage.SdkServices, typeof(QuorlenFirebase), ResetStatics);

    static void ResetStatics()
    {
        _propertyUpdateQueue = new();
        _eventQueue = new();
        _rcFetchTimeOutTimer = new();
        _activeConfig = new(StringComparer.Ordinal);
        _queueOverflowLogged = false;
    }

    internal static int QueuedEventCount => _eventQueue?.Count ?? 0;
    internal static bool IsAnalyticsReady => _eventQueue == null;

    // ---- Early bindings ----

    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void BindAnalyticsEarly()
    {
        AddListener(IA.EVENT_OCCURED_FOR_ALL_PLATFORMS, s_queueEvent);
        AddListener(IA.EVENT_OCCURED_FOR_PLATFORM + PLATFORM, s_queueEvent);
        FunctionBinder.Bind(SDKQuery.Analytics.UPDATE_USER_PROPERTY, (Action<object?, object?>)((name, value) =>
        {
            string n = name as string ?? Convert.ToString(name, CultureInfo.InvariantCulture) ?? "";
            // Stored at once: the SDK reads its own sums back from UserData before the back-end is ready.
            QuorlenAnalytics.SaveProperty(n, value);
            Enqueue(_propertyUpdateQueue, (n, value));
        }));
    }

    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void BindFireStoreEarly() =>
        FunctionBinder.Bind(SDKQuery.RemoteDocument.GET_DOCUMENT, (Action<object?, object?, object?>)((_, _, _) => { }));

    /// <summary>
    /// Until the configuration is in, each getter logs the call and hands back the caller's default
    /// d, so an early reader still gets a usable value.
    /// </summary>
    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void BindRemoteConfigEarly()
    {
        foreach (var key in new[] { RC.GET_STRING, RC.GET_DOUBLE, RC.GET_LONG, RC.GET_BOOL, RC.GET_INT, RC.GET_FLOAT })
        {
            string queryKey = key;
            FunctionBinder.Bind(queryKey, (Func<object?, object?, object?>)((k, d) =>
            {
                LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Called Before RC Callback : {0}:{1}", queryKey, k));
                return d;
            }));
        }
        FunctionBinder.Bind(RC.GET_TEST_GROUP, (Func<object?>)(() =>
        {
            LogError("NOT_AVAILABLE_IN_FIREBASE : RC_GetTestGroup");
            return "NOT_AVAILABLE_IN_FIREBASE";
        }));
    }

    static void QueueEvent(object data) =>
        Enqueue(_eventQueue, ((string, Dictionary<string, object>?))data);

    /// <summary>
    /// At the limit the oldest entry makes room: the 1001st pushes out the first and the count
    /// stays at 1000. Both queues share one log flag, so the overflow is logged once until the
    /// statics are reset.
    /// </summary>
    static void Enqueue<T>(Queue<T>? queue, T item)
    {
        if (queue == null) return;
        if (queue.Count >= MaxQueued)
        {
            queue.Dequeue();
            if (!_queueOverflowLogged)
            {
                _queueOverflowLogged = true;
                LogError("[QuorlenFirebase] Analytics is not ready; dropping the oldest queued entries.");
            }
        }
        queue.Enqueue(item);
    }

    // ---- Start-up ----

    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void InitializeApp()
    {
        PlatformServices.PrimaryAnalytics.CheckDependencies(status =>
        {
            // The check reports through a callback, so the early handlers stay in charge until it
            // has run.
            if (status == "Available")
            {
                SendSDKEvent(FB.INITIALIZED);
                InitializeAnalytics();
                InitializeRemoteConfig();
            }
            else
            {
                LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
                // Nothing will ever drain the queues now: stop keeping events for a back-end that never starts.
                _eventQueue?.Clear();
                _propertyUpdateQueue?.Clear();
                RemoveListener(IA.EVENT_OCCURED_FOR_ALL_PLATFORMS, s_queueEvent);
                RemoveListener(IA.EVENT_OCCURED_FOR_PLATFORM + PLATFORM, s_queueEvent);
                // The early UPDATE_USER_PROPERTY handler stays bound after a failure: it goes on
                // saving to UserData, but with a null queue it no longer collects entries.
                _propertyUpdateQueue = null;
                SendSDKEvent(FB.INITIALIZATION_ERROR);
            }
        });
    }

    static void InitializeAnalytics()
    {
        var sdk = PlatformServices.PrimaryAnalytics;
        // Bound before the queue is replayed, so an update made during the replay goes straight
        // out. The queue is also taken out of its field first, because adding to a queue while it
        // is being enumerated throws.
        FunctionBinder.Bind(SDKQuery.Analytics.UPDATE_USER_PROPERTY, (Action<object?, object?>)((name, value) =>
            UpdateUserProperty(name as string ?? Convert.ToString(name, CultureInfo.InvariantCulture) ?? "", value)));
        var properties = _propertyUpdateQueue;
        _propertyUpdateQueue = null;
        if (properties != null)
            foreach (var (name, value) in properties) UpdateUserProperty(name, value);
        // Turning collection on is left to DoConsentRequiringAction; the steps below do not depend
        // on its having run.
        DoConsentRequiringAction(() =>
        {
            sdk.SetUserProperty(IPrimaryAnalytics.UserPropertyAllowAdPersonalizationSignals, "true");
            sdk.SetAnalyticsCollectionEnabled(true);
        });
        // The queueing listeners go before the sending ones come, so no event is both queued and
        // sent. Only then is the queue replayed, oldest first, and an event raised meanwhile is
        // sent directly.
        RemoveListener(IA.EVENT_OCCURED_FOR_ALL_PLATFORMS, s_queueEvent);
        RemoveListener(IA.EVENT_OCCURED_FOR_PLATFORM + PLATFORM, s_queueEvent);
        AddListener(IA.EVENT_OCCURED_FOR_ALL_PLATFORMS, s_sendEvent);
        AddListener(IA.EVENT_OCCURED_FOR_PLATFORM + PLATFORM, s_sendEvent);
        var events = _eventQueue;
        _eventQueue = null;
        if (events != null)
            foreach (var e in events) OnAnalyticEventReceivedForSending(e);
        // Ad revenue has no queue; it is heard from this point on.
        AddListener(IA.ROAS, (Action<object>)(d => OnROASTracking((QuorlenAdInfo)d)));
        SendSDKEvent(FB.ANALYTICS_INITIALIZED);
    }

    /// <summary>
    /// Sends the value as culture-independent text, so 1.5 is "1.5" on every device, and then
    /// announces the raw value, which QuorlenAnalytics saves. A null value is sent as empty text
    /// but not saved.
    /// </summary>
    public static void UpdateUserProperty(string name, object? value)
    {
        PlatformServices.PrimaryAnalytics.SetUserProperty(name, Convert.ToString(value, CultureInfo.InvariantCulture));
        SendSDKEvent(IA.USER_PROPERTY_UPDATED, (name, value));
    }

    static void OnAnalyticEventReceivedForSending(object? data)
    {
        // Fails for null and for data of any other type; both are logged with the same message and
        // dropped.
        if (data is not ValueTuple<string, Dictionary<string, object>?> pair)
        {
            LogError("[QuorlenFirebase] NULL event received!");
            return;
        }
        PlatformServices.PrimaryAnalytics.LogEvent(pair.Item1, ToParameters(pair.Item2));
    }

    /// <summary>"m_" parameters go as numbers, all others as text; null values are skipped.</summary>
    internal static List<AnalyticsParameter> ToParameters(Dictionary<string, object>? map)
    {
        var list = new List<AnalyticsParameter>();
        if (map == null) return list;
        foreach (var (name, value) in map)
        {
            if (value == null)
            {
                LogError("Value of \"" + name + "\" is Null! Skipping...");
                continue;
            }
            // The prefix alone is not enough, the type decides too: "m_level" = 3 goes as the long
            // 3, "level" = 3 as the text "3", and a decimal or bool under "m_" as text. Floats are
            // widened, so 0.1f arrives as about 0.100000001.
            if (name.StartsWith("m_", StringComparison.Ordinal))
            {
                list.Add(value switch
                {
                    double d => AnalyticsParameter.Of(name, d),
                    long l => AnalyticsParameter.Of(name, l),
                    float f => AnalyticsParameter.Of(name, (double)f),
                    int i => AnalyticsParameter.Of(name, (long)i),
                    _ => AnalyticsParameter.Of(name, Text(value)),
                });
            }
            else list.Add(AnalyticsParameter.Of(name, Text(value)));
        }
        return list;
    }

    static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    static void OnROASTracking(QuorlenAdInfo info)
    {
        // One parameter list serves both events below; a missing revenue is reported as 0.
        var p = new List<AnalyticsParameter>
        {
            AnalyticsParameter.Of(IPrimaryAnalytics.ParameterAdPlatform, info.MediationName),
            AnalyticsParameter.Of(IPrimaryAnalytics.ParameterAdSource, info.AdNetwork),
            AnalyticsParameter.Of(IPrimaryAnalytics.ParameterAdUnitName, info.AdUnit),
            AnalyticsParameter.Of(IPrimaryAnalytics.ParameterAdFormat, info.AdType.ToString()),
            AnalyticsParameter.Of(IPrimaryAnalytics.ParameterValue, info.Revenue ?? 0d),
            AnalyticsParameter.Of(IPrimaryAnalytics.ParameterCurrency, info.Currency),
        };
        PlatformServices.PrimaryAnalytics.LogEvent(IPrimaryAnalytics.EventAdImpression, p);
        PlatformServices.PrimaryAnalytics.LogEvent("custom_ad_impression", p);
    }

    // ---- Remote configuration ----

    static void InitializeRemoteConfig()
    {
        SendSDKEvent(FB.REMOTE_CONFIG_FECTHING_STARTED);
        // The outcome of the fetch is not looked at; OnFetchComplete activates in either case, and
        // success is judged by the activation.
        PlatformServices.RemoteConfig.Fetch(TimeSpan.Zero, _ => OnFetchComplete());
        // The 12 seconds count from ON_AWAKE, not from the start of the fetch. If the fetch is
        // already complete by then, the timer field is null and no timer starts.
        DoIfOrWhenOccured(QuorlenEvent.Kestro.ON_AWAKE, () =>
        {
            _rcFetchTimeOutTimer?.SetDuration(FetchTimeOutSeconds).SetOnComplete(OnFetchTimedOut).Start();
        });
    }

    static void OnFetchComplete()
    {
        // The timer is stopped and cleared before Activate, so the completion handler sees that
        // there was no time-out.
        _rcFetchTimeOutTimer?.PauseTimer();
        _rcFetchTimeOutTimer = null;
        PlatformServices.RemoteConfig.Activate(RemoteConfigFetchingAndActivationComplete);
    }

    /// <summary>
    /// Leaves the timer field set, which makes the completion handler report false. The fetch
    /// itself goes on: if it answers after 15 seconds, say, OnFetchComplete activates again and
    /// REMOTE_CONFIG_INITIALIZED is sent a second time, now with the activation's own result.
    /// </summary>
    static void OnFetchTimedOut() => PlatformServices.RemoteConfig.Activate(RemoteConfigFetchingAndActivationComplete);

    static void RemoteConfigFetchingAndActivationComplete(bool activated)
    {
        bool timedOut = _rcFetchTimeOutTimer != null;
        // Getters and values are in place before the event goes out, so its listeners can query
        // the configuration at once.
        BindRemoteConfigFunctionsToSDK();
        _activeConfig = new(PlatformServices.RemoteConfig.AllValues, StringComparer.Ordinal);
        SendSDKEvent(FB.REMOTE_CONFIG_INITIALIZED, !timedOut && activated);
    }

    /// <summary>
    /// Uses the same keys as BindRemoteConfigEarly. A key missing from the active configuration
    /// gives the caller's default d.
    /// </summary>
    static void BindRemoteConfigFunctionsToSDK()
    {
        FunctionBinder.Bind(RC.GET_STRING, (Func<object?, object?, object?>)((k, d) =>
            Lookup(k, out var v) ? v.StringValue : d));
        FunctionBinder.Bind(RC.GET_DOUBLE, (Func<object?, object?, object?>)((k, d) =>
            Lookup(k, out var v) ? v.DoubleValue : d));
        FunctionBinder.Bind(RC.GET_LONG, (Func<object?, object?, object?>)((k, d) =>
            Lookup(k, out var v) ? v.LongValue : d));
        FunctionBinder.Bind(RC.GET_BOOL, (Func<object?, object?, object?>)((k, d) =>
            Lookup(k, out var v) ? v.BooleanValue : d));
        // A default passed as long is turned into an int, because a boxed long cannot be unboxed
        // as int: 5L comes back as 5. Defaults of other types are returned unchanged. GET_FLOAT
        // does the same for double.
        FunctionBinder.Bind(RC.GET_INT, (Func<object?, object?, object?>)((k, d) =>
            Lookup(k, out var v) ? (int)v.LongValue : d is long l ? (int)l : d));
        FunctionBinder.Bind(RC.GET_FLOAT, (Func<object?, object?, object?>)((k, d) =>
            Lookup(k, out var v) ? (float)v.DoubleValue : d is double x ? (float)x : d));
        FunctionBinder.Bind(RC.GET_TEST_GROUP, (Func<object?>)(() =>
        {
            LogError("NOT AVAILABLE IN FIREBASE : RC_GetTestGroup");
            return "NOT_AVAILABLE_IN_FIREBASE";
        }));
    }

    /// <summary>
    /// A null or non-text key counts as not found and so leads to the default.
    /// </summary>
    static bool Lookup(object? key, out Platform.RemoteConfig.RemoteConfigValue value)
    {
        value = default;
        return key is string k && _activeConfig.TryGetValue(k, out value);
    }
}

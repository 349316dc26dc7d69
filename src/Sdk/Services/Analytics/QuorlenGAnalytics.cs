/*
 * Forwards SDK analytics events to the design-analytics service as flat maps of simple values.
 * Initialize creates the carrier object, starts the service with the configured keys and only then
 * subscribes one handler to two channels: events meant for all platforms and events addressed to
 * PLATFORM. The handler unpacks the name and parameters and calls SendEvent, which adds game
 * progress, configuration, test group and country before turning unsupported values into text.
 * Failures inside the handler are logged there, while a direct caller of SendEvent receives the
 * exception.
 */
using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.Services.GameProgress;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;
using IA = Sinkhole.Sdk.Core.QuorlenEvent.InternalAnalytics;

namespace Sinkhole.Sdk.Services.Analytics;

/// <summary>The second analytics back-end ("GAME_ANALYTICS"): every event becomes a design event with custom fields.</summary>
public static class QuorlenGAnalytics
{
    public const string PLATFORM = "GAME_ANALYTICS";

    /// <summary>
    /// Types passed on unchanged. Other types, such as bool or an enum, are converted to text by
    /// SendEvent.
    /// </summary>
    static readonly HashSet<Type> _allowedTypes =
    [
        typeof(byte), typeof(sbyte), typeof(ushort), typeof(uint), typeof(ulong), typeof(short), typeof(int),
        typeof(long), typeof(decimal), typeof(double), typeof(float), typeof(string),
    ];

    static readonly Action<object> s_onEvent = OnAnalyticEventReceivedForSending;

    /// <summary>The scene object that carries the back-end.</summary>
    public sealed class Host : Behaviour;

    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void Initialize()
    {
        var go = new GameObject("GameAnalytics");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<Host>();
        SendSDKEvent(QuorlenEvent.ThirdParties.GameAnalytics.INITIALIZE_CALLED);
        var sdk = PlatformServices.DesignAnalytics;
        sdk.Initialize(SDKConfig.GetConfigSafe(Keys.STR_GAMEANALYTICS_GAME_KEY_ANDROID, "") ?? "",
            SDKConfig.GetConfigSafe(Keys.STR_GAMEANALYTICS_SECRET_KEY_ANDROID, "") ?? "");
        sdk.SetEnabledEventSubmission(true);
        sdk.SubscribeImpressions(PlatformServices.Ads);
        AddListener(IA.EVENT_OCCURED_FOR_ALL_PLATFORMS, s_onEvent);
        AddListener(IA.EVENT_OCCURED_FOR_PLATFORM + PLATFORM, s_onEvent);
    }

    static void OnAnalyticEventReceivedForSending(object? data)
    {
        // Only a boxed tuple of exactly this type passes. Null and payloads of another shape are
        // logged and dropped.
        if (data is not ValueTuple<string, Dictionary<string, object>?> pair)
        {
            LogError("[QuorlenGAnalytics] NULL event received!");
            return;
        }
        try
        {
            SendEvent(pair.Item1, pair.Item2);
        }
        catch (Exception e)
        {
            LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}] Exception Occured While Sending the Event: {1} \n{2}", "QuorlenGAnalytics", pair.Item1, e));
        }
    }

    public static void SendEvent(string name, Dictionary<string, object>? parameters)
    {
        parameters ??= new Dictionary<string, object>();
        // TryAdd keeps an existing key, so the caller's value wins over game progress, and both
        // win over the standard fields below. A non-null dictionary is filled in place, so the
        // caller sees the added keys.
        foreach (var (k, v) in InGameAnalyticsProvider.GetGameProgressTracingParameters()) parameters.TryAdd(k, v);
        parameters.TryAdd("event_name", name);
        parameters.TryAdd("AppliedConfig", UserData.Load(SDKConstants.UserDataKeys.UserProperties.USER_CONFIG_APPLIED, "NOT-SET-YET"));
        parameters.TryAdd("TestGroupId", RC_GetTestGroup());
        parameters.TryAdd("Country", GetCountry());
        List<string>? noted = null;
        foreach (var (k, v) in parameters)
        {
            if (v == null)
            {
                LogError("[QuorlenGAnalytics] Value for parameter \"" + k + "\"is NULL!");
                continue;
            }
            // Keys are only collected here and rewritten after the loop, so the dictionary isn't
            // changed while it is being enumerated. A bool true, for example, ends up as "True".
            if (!_allowedTypes.Contains(v.GetType())) (noted ??= []).Add(k);
        }
        if (noted != null)
            foreach (var k in noted)
                parameters[k] = Convert.ToString(parameters[k], System.Globalization.CultureInfo.InvariantCulture) ?? "";
        PlatformServices.DesignAnalytics.NewDesignEvent(name, parameters!);
    }
}

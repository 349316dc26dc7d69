/*
 * Takes each analytics event from the bus, lets its options change the parameters or the target
 * platforms, and sends it on either once for all platforms or once per chosen platform. The
 * options work on a shared dictionary that OnEventOccured fills with defaults and reads back
 * afterwards. User properties take a separate path and end in UserData.
 */
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.Services.GameProgress;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using IA = Sinkhole.Sdk.Core.QuorlenEvent.InternalAnalytics;

namespace Sinkhole.Sdk.Services.Analytics;

/// <summary>Applies an analytics event's options and fans it out to the back-ends by bus events.</summary>
public static class QuorlenAnalytics
{
    public const string OPTION_WITH_GAME_PROGRESS = "WithGameProgress";
    public const string OPTION_SELECTED_PLATFORMS = "SelectedPlatforms";
    public const string ALL_PLATFORMS = "All";

    /// <summary>
    /// Run in this order, whatever the order of the event's own options; a key not listed here is
    /// ignored.
    /// </summary>
    static readonly (string name, Action<Dictionary<string, object>, object?> action)[] _optionalExecutions =
    [
        (OPTION_WITH_GAME_PROGRESS, AddGameProgress),
        (OPTION_SELECTED_PLATFORMS, SelectPlatforms),
    ];

    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void InitOnAssemblyLoad()
    {
        AddListener(IA.EVENT_OCCURED, (Action<object>)OnEventOccured);
        AddListener(IA.USER_PROPERTY_UPDATED, (Action<object>)OnUserPropertyUpdated);
        AddListener(QuorlenEvent.ThirdParties.Firebase.ANALYTICS_INITIALIZED,
            () => SendSDKEvent(QuorlenEvent.Analytics.ANALYTICS_INITIALIZED));
    }

    /// <summary>The before-scene start-up step; the fan-out needs nothing there.</summary>
    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void Init() { }

    static void OnEventOccured(object data)
    {
        var (name, parameters, options) = ((string, Dictionary<string, object>?, Dictionary<string, object>?))data;
        // The sender's dictionary is used as it is, so entries added by an option appear in it
        // too.
        parameters ??= new Dictionary<string, object>();
        var working = new Dictionary<string, object>
        {
            ["Parameters"] = parameters,
            ["Platforms"] = new[] { ALL_PLATFORMS },
        };
        if (options != null)
            foreach (var (option, action) in _optionalExecutions)
                if (options.TryGetValue(option, out var value)) action(working, value);
        var platforms = (string[])working["Platforms"];
        // "All" has this meaning only when it stands alone. { "FIREBASE" } sends one event whose
        // name ends in FIREBASE, and an empty array sends none.
        if (platforms.Length == 1 && platforms[0] == ALL_PLATFORMS)
        {
            SendSDKEvent(IA.EVENT_OCCURED_FOR_ALL_PLATFORMS, (name, parameters));
            return;
        }
        foreach (var p in platforms) SendSDKEvent(IA.EVENT_OCCURED_FOR_PLATFORM + p, (name, parameters));
    }

    static void AddGameProgress(Dictionary<string, object> working, object? value)
    {
        // Only a boolean true switches this on; false, null or the text "true" do not.
        if (value is not true) return;
        var parameters = (Dictionary<string, object>)working["Parameters"];
        // TryAdd lets a parameter set by the event win over a progress value of the same name.
        foreach (var (k, v) in InGameAnalyticsProvider.GetGameProgressTracingParameters())
            parameters.TryAdd(k, v);
    }

    /// <summary>
    /// Null or a value of another type throws, and the event is then not sent.
    /// </summary>
    static void SelectPlatforms(Dictionary<string, object> working, object? value) =>
        working["Platforms"] = (string[])(value ?? throw new InvalidCastException("SelectedPlatforms must be a text array."));

    static void OnUserPropertyUpdated(object data)
    {
        var (name, value) = ((string, object?))data;
        SaveProperty(name, value);
    }

    /// <summary>
    /// Null is not stored, so an earlier saved value stays.
    /// </summary>
    internal static void SaveProperty(string name, object? value)
    {
        if (value == null) return;
        UserData.Save(name, value);
    }
}

namespace Sinkhole.Platform.Analytics;

/// <summary>A typed event parameter of the first analytics back-end.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    public static AnalyticsParameter Of(string name, long value) => new(name, value);
    public static AnalyticsParameter Of(string name, double value) => new(name, value);
    public static AnalyticsParameter Of(string name, string value) => new(name, value);
}

/// <summary>The first analytics back-end (events with typed parameters, user properties, collection switch).</summary>
public interface IPrimaryAnalytics
{
    /// <summary>Predefined names of the back-end.</summary>
    public const string EventAdImpression = "ad_impression";
    public const string ParameterAdPlatform = "ad_platform";
    public const string ParameterAdSource = "ad_source";
    public const string ParameterAdUnitName = "ad_unit_name";
    public const string ParameterAdFormat = "ad_format";
    public const string ParameterValue = "value";
    public const string ParameterCurrency = "currency";
    public const string UserPropertyAllowAdPersonalizationSignals = "allow_personalized_ads";

    /// <summary>Checks the back-end's dependencies; the answer ("Available" or a failure status) comes on a later frame.</summary>
    void CheckDependencies(Action<string> onStatus);

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    void SetUserProperty(string name, string? value);
    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>How much the back-end writes to the log (the local back-end only notes the choice).</summary>
    void SetLogLevel(AnalyticsLogLevel level) => Engine.Log.Info($"[Analytics] Log level set to {level}.");
}

/// <summary>Log levels of the first analytics back-end.</summary>
public enum AnalyticsLogLevel { Verbose, Debug, Info, Warning, Error, Assert }

namespace Sinkhole.Platform.RemoteConfig;

/// <summary>One remote value with its text, number and boolean views.</summary>
public readonly record struct RemoteConfigValue(string StringValue)
{
    public double DoubleValue =>
        double.TryParse(StringValue, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 0d;

    public long LongValue
    {
        get
        {
            if (long.TryParse(StringValue, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var l)) return l;
            double d = DoubleValue;
            return double.IsFinite(d) && d >= long.MinValue && d <= long.MaxValue ? (long)d : 0L;
        }
    }

    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
}

/// <summary>Fetch and activation of remote configuration.</summary>
public interface IRemoteConfigService
{
    /// <summary>Starts a fetch; the answer (true on success) comes on a later frame, or never.</summary>
    void Fetch(TimeSpan cacheExpiration, Action<bool> onComplete);

    /// <summary>Makes the fetched values active; the answer (true when new values were activated) comes on a later frame.</summary>
    void Activate(Action<bool> onComplete);

    /// <summary>The active values.</summary>
    IReadOnlyDictionary<string, RemoteConfigValue> AllValues { get; }
}

namespace Sinkhole.Platform.Attribution;

/// <summary>The attribution result of the install.</summary>
public sealed record AttributionInfo(string? TrackerToken, string? TrackerName, string? Adid, string? Campaign);

/// <summary>A tracked event the attribution layer could not deliver.</summary>
public sealed record AttributionEventFailure(string? Adid, string? Timestamp, string? Message, string? CallbackId, string? EventToken);

/// <summary>One attribution event as handed to the attribution layer.</summary>
public sealed class AttributionEvent(string token)
{
    public string Token { get; } = token;
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }
    public string? TransactionId { get; set; }
    public string? CallbackId { get; set; }
    public List<KeyValuePair<string, string>> CallbackParameters { get; } = [];
    public List<KeyValuePair<string, string>> PartnerParameters { get; } = [];

    public void SetRevenue(double amount, string currency) { Revenue = amount; Currency = currency; }
    public void AddCallbackParameter(string key, string value) => CallbackParameters.Add(new(key, value));
    public void AddPartnerParameter(string key, string value) => PartnerParameters.Add(new(key, value));
}

/// <summary>Ad revenue of one impression.</summary>
public sealed class AdRevenueRecord(string source)
{
    public string Source { get; } = source;
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }
    public string? Network { get; set; }
    public string? Unit { get; set; }
    public string? Placement { get; set; }

    public void SetRevenue(double amount, string currency) { Revenue = amount; Currency = currency; }
}

public sealed record AttributionConfig(
    string AppToken,
    bool Production,
    Action<AttributionInfo>? OnAttributionChanged,
    Action<AttributionEventFailure>? OnEventFailure);

/// <summary>The attribution layer: tracking permission, start, events, ad revenue, attribution and ids.</summary>
public interface IAttribution
{
    /// <summary>App-tracking authorisation status: 0 not determined, -1 not applicable, others settled.</summary>
    int GetAuthorizationStatus();
    void Start(AttributionConfig config);
    bool IsStarted { get; }
    /// <summary>The attribution once known, else null.</summary>
    AttributionInfo? GetAttribution();
    /// <summary>The layer's own device id, null before start.</summary>
    string? GetAdid();
    /// <summary>The device's advertising id (answered on a later frame).</summary>
    void GetAdvertisingId(Action<string> onAnswer);
    void TrackEvent(AttributionEvent e);
    void TrackAdRevenue(AdRevenueRecord record);
}

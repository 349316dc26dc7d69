/*
 * Collects the data of one attribution event until QuorlenAdjust.TrackEvent copies it into the
 * platform's event. Callback and partner parameters sit in flat lists, with keys at even and
 * values at odd positions, so entries must be added in pairs.
 */
namespace Sinkhole.Sdk.Services.Attribution;

/// <summary>One attribution event: token, revenue, ids and ordered callback and partner parameters.</summary>
public sealed class AppTrackingEvent(string eventToken)
{
    string eventToken = eventToken;
    string? currency;
    string? callbackId;
    string? transactionId;
    double? revenue;
    List<string>? partnerList;
    List<string>? callbackList;

    public string EventToken => eventToken;
    public string? Currency => currency;
    public string? TransactionId => transactionId;
    public double? Revenue => revenue;
    /// <summary>Key, value, key, value ... in insertion order; null until the first parameter.</summary>
    public IReadOnlyList<string>? PartnerList => partnerList;
    public IReadOnlyList<string>? CallbackList => callbackList;
    public string? CallbackId => callbackId;

    /// <summary>
    /// Sets amount and currency together, because QuorlenAdjust.TrackEvent passes revenue on only
    /// when both are present.
    /// </summary>
    public void setRevenue(double amount, string currency)
    {
        revenue = amount;
        this.currency = currency;
    }

    /// <summary>
    /// Creates the list on first use. Adding a=1 and then b=2 gives [a, 1, b, 2]; a repeated key is
    /// kept as a further pair.
    /// </summary>
    public void addCallbackParameter(string key, string value) => (callbackList ??= []).AddRange([key, value]);

    public void addCallbackParameters(IEnumerable<KeyValuePair<string, string>> parameters)
    {
        foreach (var (k, v) in parameters) addCallbackParameter(k, v);
    }

    public void addPartnerParameter(string key, string value) => (partnerList ??= []).AddRange([key, value]);
    public void setTransactionId(string id) => transactionId = id;
    public void setCallbackId(string id) => callbackId = id;
}

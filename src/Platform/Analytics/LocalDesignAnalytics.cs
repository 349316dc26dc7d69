/*
 * Turns analytics calls into JSON objects and hands them to a JsonLinesRecorder. Event methods
 * build a line with its kind and time, add their fields and pass it to Write, the gate that drops
 * events until Initialize has run and submission is on, in either order. Ad impressions arrive
 * through the mediation layer's event and take the same path.
 */
using System.Text.Json.Nodes;
using Sinkhole.Platform.Ads;

namespace Sinkhole.Platform.Analytics;

/// <summary>Local second back-end: every call becomes a JSON line of "analytics_design.jsonl".</summary>
public sealed class LocalDesignAnalytics(JsonLinesRecorder recorder) : IDesignAnalytics
{
    public const string FileName = "analytics_design.jsonl";

    /// <summary>
    /// The mediation that currently holds our handler, remembered so that it can be detached when
    /// another takes its place.
    /// </summary>
    IAdMediation? _subscribed;

    public JsonLinesRecorder Recorder { get; } = recorder;
    public bool IsInitialized { get; private set; }
    public bool SubmissionEnabled { get; private set; }

    public void Initialize(string gameKey, string secretKey)
    {
        IsInitialized = true;
        // Goes straight to the recorder, not through Write, so the start is recorded even while
        // submission is off.
        Recorder.Append(JsonLinesRecorder.Line("initialize"));
    }

    public void SetEnabledEventSubmission(bool enabled) => SubmissionEnabled = enabled;

    public void NewDesignEvent(string eventName, IReadOnlyDictionary<string, object?> customFields)
    {
        var fields = new JsonObject();
        // ToNode keeps numbers and booleans as JSON values; 1.5f stays a number, but NaN, which
        // JSON numbers cannot hold, becomes text.
        foreach (var (k, v) in customFields) fields[k] = JsonLinesRecorder.ToNode(v);
        var line = JsonLinesRecorder.Line("design");
        line["name"] = eventName;
        line["fields"] = fields;
        Write(line);
    }

    public void NewResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
    {
        var line = JsonLinesRecorder.Line("resource");
        line["flow"] = flow.ToString();
        line["currency"] = currency;
        line["amount"] = JsonLinesRecorder.ToNode(amount);
        line["itemType"] = itemType;
        line["itemId"] = itemId;
        Write(line);
    }

    public void NewAdEvent(DesignAdAction action, DesignAdType type, string sdkName, string placement) =>
        Ad(action, type, sdkName, placement, null);

    public void NewAdEvent(DesignAdAction action, DesignAdType type, string sdkName, string placement, DesignAdError error) =>
        Ad(action, type, sdkName, placement, error);

    public void SubscribeImpressions(IAdMediation mediation)
    {
        // Subscribing the same mediation twice would record each impression twice.
        if (ReferenceEquals(_subscribed, mediation)) return;
        if (_subscribed != null) _subscribed.ImpressionDataReady -= OnImpression;
        _subscribed = mediation;
        mediation.ImpressionDataReady += OnImpression;
    }

    void OnImpression(ImpressionRecord r)
    {
        var line = JsonLinesRecorder.Line("impression");
        line["adNetwork"] = r.AdNetwork;
        line["adUnit"] = r.AdUnit;
        line["placement"] = r.Placement;
        line["revenue"] = JsonLinesRecorder.ToNode(r.Revenue);
        Write(line);
    }

    void Ad(DesignAdAction action, DesignAdType type, string sdkName, string placement, DesignAdError? error)
    {
        var line = JsonLinesRecorder.Line("ad");
        line["action"] = action.ToString();
        line["type"] = type.ToString();
        line["sdk"] = sdkName;
        line["placement"] = placement;
        // Null means the overload without an error was used, and the key is left out; an explicit
        // Undefined is still written.
        if (error.HasValue) line["error"] = error.Value.ToString();
        Write(line);
    }

    void Write(JsonObject line)
    {
        // Events before initialisation or with submission off are dropped, as the back-end does.
        if (!IsInitialized || !SubmissionEnabled) return;
        Recorder.Append(line);
    }
}

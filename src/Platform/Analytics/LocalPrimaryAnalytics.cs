/*
 * Records events, user properties and the collection switch as JSON lines, while the latest
 * properties and switch state also stay in memory for reading back.
 */
using System.Text.Json.Nodes;

namespace Sinkhole.Platform.Analytics;

/// <summary>Local first back-end: every call becomes a JSON line of "analytics_primary.jsonl".</summary>
public sealed class LocalPrimaryAnalytics(JsonLinesRecorder recorder, string dependencyStatus, Action<Action> nextFrame) : IPrimaryAnalytics
{
    public const string FileName = "analytics_primary.jsonl";

    public JsonLinesRecorder Recorder { get; } = recorder;
    public bool CollectionEnabled { get; private set; }
    /// <summary>
    /// Names are compared case-sensitively; setting null keeps the key with a null value.
    /// </summary>
    public Dictionary<string, string?> UserProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The answer is handed to nextFrame, not called here, so the caller's delegate decides when
    /// onStatus runs.
    /// </summary>
    public void CheckDependencies(Action<string> onStatus) => nextFrame(() => onStatus(dependencyStatus));

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var p = new JsonObject();
        // Assigning by key lets a repeated name through: with "value" given as 1 and then 2, only
        // 2 is written, where Add would throw.
        foreach (var a in parameters) p[a.Name] = JsonLinesRecorder.ToNode(a.Value);
        var line = JsonLinesRecorder.Line("event");
        line["name"] = name;
        line["parameters"] = p;
        Recorder.Append(line);
    }

    public void SetUserProperty(string name, string? value)
    {
        UserProperties[name] = value;
        var line = JsonLinesRecorder.Line("user_property");
        line["name"] = name;
        line["value"] = value;
        Recorder.Append(line);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        var line = JsonLinesRecorder.Line("collection");
        line["enabled"] = enabled;
        Recorder.Append(line);
    }
}

/*
 * Simulates an attribution service from settings and records starts, events and ad revenue through
 * a JsonLinesRecorder. Start stores the configuration and begins a frame count, which Tick
 * advances until the attribution is published. Callbacks for advertising ids and rejected events
 * wait in a shared list that Tick empties, so without Tick no answer arrives.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Sinkhole.Platform.Analytics;

namespace Sinkhole.Platform.Attribution;

/// <summary>
/// Local attribution layer: the tracking status is answered at once, the attribution becomes available a few frames
/// after start, the advertising id comes from the settings, events and ad revenue go to "attribution.jsonl".
/// Driven by <see cref="Tick"/> once per frame.
/// </summary>
public sealed class LocalAttribution(PlatformSettings.AttributionSettings settings, JsonLinesRecorder recorder) : IAttribution
{
    public const string FileName = "attribution.jsonl";

    readonly List<Action> _nextFrame = [];
    AttributionConfig? _config;
    /// <summary>
    /// -1 until Start; from 0 on it counts the ticks that passed while waiting for the attribution.
    /// </summary>
    int _framesSinceStart = -1;
    AttributionInfo? _attribution;

    public JsonLinesRecorder Recorder { get; } = recorder;
    public bool IsStarted => _config != null;

    public int GetAuthorizationStatus() => settings.TrackingStatus;

    public void Start(AttributionConfig config)
    {
        // A second start is ignored, so the first configuration and its callbacks stay in force.
        if (_config != null) return;
        _config = config;
        _framesSinceStart = 0;
        var line = JsonLinesRecorder.Line("start");
        line["production"] = config.Production;
        Recorder.Append(line);
    }

    public AttributionInfo? GetAttribution() => _attribution;

    public string? GetAdid() => IsStarted ? settings.DeviceId : null;

    /// <summary>
    /// The setting is read when the answer runs, not when it is asked for.
    /// </summary>
    public void GetAdvertisingId(Action<string> onAnswer) => _nextFrame.Add(() => onAnswer(settings.AdvertisingId ?? ""));

    public void TrackEvent(AttributionEvent e)
    {
        var line = JsonLinesRecorder.Line("event");
        line["token"] = e.Token;
        if (e.Revenue.HasValue)
        {
            line["revenue"] = e.Revenue.Value;
            line["currency"] = e.Currency;
        }
        if (!string.IsNullOrEmpty(e.TransactionId)) line["transactionId"] = e.TransactionId;
        if (!string.IsNullOrEmpty(e.CallbackId)) line["callbackId"] = e.CallbackId;
        line["callback"] = Pairs(e.CallbackParameters);
        line["partner"] = Pairs(e.PartnerParameters);
        Recorder.Append(line);
        // The event is already recorded at this point; a listed token only adds a failure callback
        // on the next Tick, and none is queued before Start.
        if (_config?.OnEventFailure is { } fail && settings.FailingEventTokens.Contains(e.Token))
        {
            var f = new AttributionEventFailure(settings.AdvertisingId,
                DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture), "Event rejected", e.CallbackId, e.Token);
            _nextFrame.Add(() => fail(f));
        }
    }

    public void TrackAdRevenue(AdRevenueRecord record)
    {
        var line = JsonLinesRecorder.Line("ad_revenue");
        line["source"] = record.Source;
        if (record.Revenue.HasValue)
        {
            line["revenue"] = record.Revenue.Value;
            line["currency"] = record.Currency;
        }
        line["network"] = record.Network;
        line["unit"] = record.Unit;
        line["placement"] = record.Placement;
        Recorder.Append(line);
    }

    /// <summary>One frame: pending answers, and the attribution once its frames have passed.</summary>
    public void Tick()
    {
        if (_nextFrame.Count > 0)
        {
            // Works on a copy because an action may queue another, which would break the loop over
            // the live list; the new one waits for the next Tick.
            var due = _nextFrame.ToArray();
            _nextFrame.Clear();
            foreach (var a in due) a();
        }
        if (_framesSinceStart < 0 || _attribution != null) return;
        // Compares before counting up: with a delay of 3, ticks one to three see 0, 1 and 2 and
        // return, and the fourth publishes. A delay of 0 publishes on the first.
        if (_framesSinceStart++ < settings.AttributionDelayFrames) return;
        // Set before the callback, so GetAttribution already returns it there, and later ticks
        // stop at the null check.
        _attribution = new AttributionInfo(settings.TrackerToken, settings.TrackerName, settings.DeviceId, settings.Campaign);
        _config?.OnAttributionChanged?.Invoke(_attribution);
    }

    static JsonArray Pairs(List<KeyValuePair<string, string>> list)
    {
        var a = new JsonArray();
        // Two-element arrays instead of an object keep the order and repeated keys, as in
        // [["a","1"],["a","2"]].
        foreach (var (k, v) in list) a.Add(new JsonArray(k, v));
        return a;
    }
}

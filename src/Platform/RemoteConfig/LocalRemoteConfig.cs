using System.Text.Json;
using Sinkhole.Engine;

namespace Sinkhole.Platform.RemoteConfig;

/// <summary>
/// Remote configuration answered from a local JSON object (a file in the data folder overrides the one shipped
/// with the game) after a configurable delay, or never. Values are texts; numbers and booleans keep their JSON text.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigService
{
    public const string FileName = "remote_config.json";
    public const string ResourcePath = "RemoteConfig/remote_config";

    readonly PlatformSettings.RemoteConfigSettings _settings;
    readonly Func<string?> _source;
    readonly Action<float, Action> _after;
    Dictionary<string, RemoteConfigValue> _fetched = new(StringComparer.Ordinal);
    Dictionary<string, RemoteConfigValue> _active = new(StringComparer.Ordinal);
    bool _hasFetched;

    /// <param name="settings">The stand-in's settings ("platform.json").</param>
    /// <param name="source">Gives the JSON text (null when there is none).</param>
    /// <param name="after">Runs an action after the given seconds of unscaled time.</param>
    public LocalRemoteConfig(PlatformSettings.RemoteConfigSettings settings, Func<string?> source, Action<float, Action> after)
    {
        _settings = settings;
        _source = source;
        _after = after;
    }

    public int FetchCount { get; private set; }
    public IReadOnlyDictionary<string, RemoteConfigValue> AllValues => _active;

    public void Fetch(TimeSpan cacheExpiration, Action<bool> onComplete)
    {
        FetchCount++;
        if (_settings.NeverAnswer) return;
        _after(_settings.FetchDelaySeconds, () =>
        {
            if (_settings.FailFetch) { onComplete(false); return; }
            _fetched = Parse(_source());
            _hasFetched = true;
            onComplete(true);
        });
    }

    public void Activate(Action<bool> onComplete)
    {
        _after(0f, () =>
        {
            bool changed = _hasFetched && !SameAs(_fetched, _active);
            if (_hasFetched) _active = new Dictionary<string, RemoteConfigValue>(_fetched, StringComparer.Ordinal);
            onComplete(changed);
        });
    }

    static bool SameAs(Dictionary<string, RemoteConfigValue> a, Dictionary<string, RemoteConfigValue> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    /// <summary>Reads a JSON object of values; anything else logs one error and gives no values.</summary>
    public static Dictionary<string, RemoteConfigValue> Parse(string? json)
    {
        var result = new Dictionary<string, RemoteConfigValue>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(json)) return result;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("[Platform] Remote configuration is not a JSON object; no values.");
                return result;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
                result[p.Name] = new RemoteConfigValue(text);
            }
        }
        catch (JsonException e)
        {
            Log.Error($"[Platform] Remote configuration is not valid JSON: {e.Message}; no values.");
        }
        return result;
    }

    /// <summary>The JSON text: the data folder's file when present, else the shipped resource.</summary>
    public static string? ReadSource(string? dataDir)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            string path = Path.Combine(dataDir, FileName);
            try
            {
                if (File.Exists(path)) return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Platform] Could not read {FileName}: {e.Message}");
            }
        }
        return Resources.Load<TextAsset>(ResourcePath)?.Text;
    }
}

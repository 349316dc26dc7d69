using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sinkhole.Engine;

/// <summary>
/// The preference store: typed int, float and text values by key in "prefs.json" in the data folder. Loaded on first
/// use; written by <see cref="Save"/> (and by the quit sequence and on pause). A corrupt file is kept aside as
/// "prefs.json.corrupt", logged once, and the store starts empty.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    enum Kind { Int, Float, Text }

    static Dictionary<string, (Kind Kind, object Value)>? s_values;
    static bool s_dirty;

    static Dictionary<string, (Kind Kind, object Value)> Values => s_values ??= Load();

    static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? (string)v.Value : defaultValue;

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public static void SetString(string key, string value) => Set(key, Kind.Text, value ?? "");

    static void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = (kind, value);
        s_dirty = true;
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        s_dirty = true;
    }

    public static IEnumerable<string> Keys => Values.Keys;

    /// <summary>Writes the store if anything changed since the last save.</summary>
    public static void Save()
    {
        if (s_values == null || !s_dirty) return;
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in s_values)
        {
            root[key] = new JsonObject
            {
                ["t"] = kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" },
                ["v"] = kind switch
                {
                    Kind.Int => JsonValue.Create((int)value),
                    Kind.Float => JsonValue.Create((float)value),
                    _ => JsonValue.Create((string)value),
                },
            };
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString());
            s_dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot save preferences to {FilePath}: {e.Message}");
        }
    }

    static Dictionary<string, (Kind, object)> Load()
    {
        var result = new Dictionary<string, (Kind, object)>();
        var path = FilePath;
        AtomicFile.CleanTemporaries(path);
        if (!File.Exists(path)) return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("not a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) continue;
                var t = entry["t"]?.GetValue<string>();
                var v = entry["v"];
                if (v == null) continue;
                switch (t)
                {
                    case "i": result[key] = (Kind.Int, v.GetValue<int>()); break;
                    case "f": result[key] = (Kind.Float, v.GetValue<float>()); break;
                    case "s": result[key] = (Kind.Text, v.GetValue<string>()); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            Log.Error($"Preferences file {path} is unreadable ({e.Message}); keeping it as {FileName}.corrupt and starting empty.");
            try { File.Copy(path, path + ".corrupt", true); } catch (IOException) { }
            result.Clear();
        }
        return result;
    }

    /// <summary>Forgets the in-memory copy (the data folder changed); unsaved changes are written first.</summary>
    internal static void Unload()
    {
        if (s_values != null && s_dirty && s_values.Count > 0) Save();
        s_values = null;
        s_dirty = false;
    }

    public static string Describe(string key) =>
        Values.TryGetValue(key, out var v) ? Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "" : "";
}

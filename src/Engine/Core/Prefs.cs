using System.Globalization;
using System.Text.Json;

namespace Sinkhole.Engine;

/// <summary>
/// The preference store: typed int, float and text values by key in "prefs.json" in the data folder. Loaded on first
/// use; written by <see cref="Save"/> (and by the quit sequence and on pause). A corrupt file is kept aside as
/// "prefs.json.corrupt" (numbered when one is already kept), logged once, and the store starts empty. Entries the
/// store does not understand are kept as they are and written back; a key given twice keeps its last entry.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    enum Kind { Int, Float, Text }

    static Dictionary<string, (Kind Kind, object Value)>? s_values;
    static readonly Dictionary<string, string> s_foreign = new(StringComparer.Ordinal); // raw JSON of entries not understood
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
        s_foreign.Remove(key);
        s_dirty = true;
    }

    /// <summary>Adds <paramref name="by"/> to an int value (missing: 0); the sum stops at the int range instead of wrapping.</summary>
    public static int Increment(string key, int by = 1)
    {
        long sum = (long)GetInt(key) + by;
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        SetInt(key, value);
        return value;
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key) | s_foreign.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        s_foreign.Clear();
        s_dirty = true;
    }

    public static IEnumerable<string> Keys => Values.Keys;

    /// <summary>Writes the store if anything changed since the last save.</summary>
    public static void Save()
    {
        if (s_values == null || !s_dirty) return;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + s_values.Count * 48);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, (kind, value)) in s_values)
            {
                w.WriteStartObject(key);
                w.WriteString("t", kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" });
                switch (kind)
                {
                    case Kind.Int: w.WriteNumber("v", (int)value); break;
                    case Kind.Float:
                        float f = (float)value;
                        if (float.IsFinite(f)) w.WriteNumber("v", f);
                        else w.WriteString("v", f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("v", (string)value); break;
                }
                w.WriteEndObject();
            }
            foreach (var (key, raw) in s_foreign)
            {
                w.WritePropertyName(key);
                w.WriteRawValue(raw, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, buffer.WrittenSpan);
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
        s_foreign.Clear();
        var path = FilePath;
        AtomicFile.CleanTemporaries(path);
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            // A key given twice: the later entry wins.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                result.Remove(p.Name);
                s_foreign.Remove(p.Name);
                if (TryRead(p.Value, out var entry)) result[p.Name] = entry;
                else s_foreign[p.Name] = p.Value.GetRawText();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            string kept;
            try { kept = Path.GetFileName(AtomicFile.KeepAside(path)); }
            catch (Exception k) when (k is IOException or UnauthorizedAccessException) { kept = $"nothing ({k.Message})"; }
            Log.Error($"Preferences file {path} is unreadable ({e.Message}); kept as {kept}, starting empty.");
            result.Clear();
            s_foreign.Clear();
        }
        return result;
    }

    // One entry {"t": "i"|"f"|"s", "v": value}; anything else is not understood (and kept as it is).
    static bool TryRead(JsonElement e, out (Kind, object) entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("v", out var v))
            return false;
        switch (t.GetString())
        {
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l):
                entry = (Kind.Int, (int)Math.Clamp(l, int.MinValue, int.MaxValue));
                return true;
            case "f" when v.ValueKind == JsonValueKind.Number:
                entry = (Kind.Float, (float)v.GetDouble());
                return true;
            case "f" when v.ValueKind == JsonValueKind.String
                          && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                entry = (Kind.Float, f);
                return true;
            case "s" when v.ValueKind == JsonValueKind.String:
                entry = (Kind.Text, v.GetString()!);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Forgets the in-memory copy (the data folder changed); unsaved changes are written first.</summary>
    internal static void Unload()
    {
        if (s_values != null && s_dirty && (s_values.Count > 0 || s_foreign.Count > 0)) Save();
        s_values = null;
        s_foreign.Clear();
        s_dirty = false;
    }

    public static string Describe(string key) =>
        Values.TryGetValue(key, out var v) ? Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "" : "";
}

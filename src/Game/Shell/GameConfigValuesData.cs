using System.Text.Json;
using System.Text.Json.Nodes;
using Sinkhole.Engine;

namespace Sinkhole.Game.Shell;

/// <summary>One configuration value; its name is also its remote-configuration key.</summary>
public sealed class CustomDataElement
{
    public enum ElementType
    {
        Integer = 0,
        Boolean = 1,
        Float = 2,
        String = 3,
        TextAsset = 4,
    }

    public string KeyName = "";
    public ElementType type;
    public int intValue;
    public bool boolValue;
    public float floatValue;
    public string stringValue = "";

    /// <summary>Default text of a TextAsset element (null when its resource is missing).</summary>
    public TextAsset? TextAssetValue;

    /// <summary>Resource path of <see cref="TextAssetValue"/>, as written in the configuration file.</summary>
    public string? TextAssetPath;
}

/// <summary>The game's typed configuration values, looked up by key name.</summary>
public sealed class GameConfigValuesData
{
    /// <summary>Resource path of the configuration-values file under Content/.</summary>
    public const string ResourcePath = "ConfigValues/GameConfigDataContainer";

    internal const string MissingKeyMessage =
        "The key you are trying to access is not available make sure you check it out! Problematic Key Name: ";

    public const string DefaultScaleByLevel = "1.5,2.5,4.5,8.5,12,15,26,35,48";
    public const string DefaultSpeedByLevel = "7.5,7.5,7.5,10,9.9,9.8,9.7,9.6,9.5";
    public const string DefaultRequiredXPByLevel = "12,30,60,108,204,360,432,540,600";

    public List<CustomDataElement> elements = new();

    private CustomDataElement? Find(string key)
    {
        foreach (var e in elements)
            if (string.Equals(e.KeyName, key, StringComparison.Ordinal)) return e;
        Log.Error(MissingKeyMessage + key);
        return null;
    }

    // Each form gives the field of its own type, whatever the element's type says.
    public void GetElementByKey(string key, out int value) => value = Find(key)?.intValue ?? -1;
    public void GetElementByKey(string key, out string value) => value = Find(key)?.stringValue ?? "";
    public void GetElementByKey(string key, out float value) => value = Find(key)?.floatValue ?? -1f;
    public void GetElementByKey(string key, out bool value) => value = Find(key)?.boolValue ?? false;

    /// <summary>Bounds of the counts that size arrays or drive creation loops, with their built-in values.</summary>
    public static readonly IReadOnlyDictionary<string, (int Min, int Max, int Default)> CountLimits =
        new Dictionary<string, (int, int, int)>(StringComparer.Ordinal)
        {
            ["AICount"] = (0, 32, 12),
            ["RenewableObjectCount"] = (0, 10000, 1000),
        };

    /// <summary>A bounded count of <see cref="CountLimits"/> (e.g. "AICount"), never outside its range.</summary>
    public int GetCount(string key)
    {
        if (!CountLimits.TryGetValue(key, out var l))
        {
            GetElementByKey(key, out int raw);
            return raw;
        }
        return GetCountByKey(key, l.Default, l.Min, l.Max);
    }

    /// <summary>Clamps a count element into its bounds; true when it had to.</summary>
    internal static bool ClampCount(CustomDataElement e)
    {
        if (!CountLimits.TryGetValue(e.KeyName, out var l) || (e.intValue >= l.Min && e.intValue <= l.Max)) return false;
        Log.Error($"Configuration value \"{e.KeyName}\" = {e.intValue} is outside {l.Min}..{l.Max}; clamped.");
        e.intValue = Math.Clamp(e.intValue, l.Min, l.Max);
        return true;
    }

    /// <summary>Adds every built-in value the data lacks, so lookups of those names never miss.</summary>
    internal void AddMissingBuiltIns()
    {
        foreach (var d in CreateDefault().elements)
        {
            if (elements.Exists(e => string.Equals(e.KeyName, d.KeyName, StringComparison.Ordinal))) continue;
            Log.Error($"Configuration values lack \"{d.KeyName}\"; using the built-in value.");
            elements.Add(d);
        }
        foreach (var e in elements) ClampCount(e);
    }

    /// <summary>
    /// A count that sizes arrays or drives creation loops: a missing key or a value outside
    /// [min, max] gives the fallback clamped into the range, with one error line.
    /// </summary>
    public int GetCountByKey(string key, int fallback, int min, int max)
    {
        var e = Find(key);
        if (e is null) return Math.Clamp(fallback, min, max);
        int value = e.intValue;
        if (value < min || value > max)
        {
            Log.Error($"Configuration value \"{key}\" = {value} is outside {min}..{max}; clamped.");
            return Math.Clamp(value, min, max);
        }
        return value;
    }

    // ---- building ----

    /// <summary>The built-in values, used when the configuration file is missing or unreadable.</summary>
    public static GameConfigValuesData CreateDefault()
    {
        var d = new GameConfigValuesData();
        d.AddInt("AICount", 12);
        d.AddFloat("AIDifficulty", 1f);
        d.AddFloat("Gravity", 200f);
        d.AddString("ScaleByLevel", DefaultScaleByLevel);
        d.AddString("SpeedByLevel", DefaultSpeedByLevel);
        d.AddString("RequiredXPByLevel", DefaultRequiredXPByLevel);
        d.AddFloat("BombThrowPower", 1f);
        d.AddFloat("BombScaleMultiplier", 1f);
        d.AddFloat("BombDamagePercentage", 50f);
        d.AddInt("RenewableObjectCount", 1000);
        foreach (var flag in TutorialFlags) d.AddBool(flag, false);
        return d;
    }

    /// <summary>Names of the tutorial's A/B switches (page alternates shown when true).</summary>
    public static readonly string[] TutorialFlags = { "Tutorial_AB_Page1", "Tutorial_AB_Page2", "Tutorial_AB_Page3" };

    private void AddInt(string k, int v) => elements.Add(new CustomDataElement { KeyName = k, type = CustomDataElement.ElementType.Integer, intValue = v });
    private void AddFloat(string k, float v) => elements.Add(new CustomDataElement { KeyName = k, type = CustomDataElement.ElementType.Float, floatValue = v });
    private void AddString(string k, string v) => elements.Add(new CustomDataElement { KeyName = k, type = CustomDataElement.ElementType.String, stringValue = v });
    private void AddBool(string k, bool v) => elements.Add(new CustomDataElement { KeyName = k, type = CustomDataElement.ElementType.Boolean, boolValue = v });

    /// <summary>
    /// Reads the configuration file: {"elements":[{"KeyName":..,"type":"Integer",..}]}. A bad element is
    /// logged and skipped; a file that is not such an object throws <see cref="FormatException"/>.
    /// </summary>
    public static GameConfigValuesData FromJson(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("configuration values are not JSON: " + e.Message, e);
        }
        if (root is not JsonObject obj || obj["elements"] is not JsonArray arr)
            throw new FormatException("configuration values have no \"elements\" array");

        var d = new GameConfigValuesData();
        for (int i = 0; i < arr.Count; i++)
        {
            try
            {
                d.elements.Add(ReadElement(arr[i]));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException)
            {
                Log.Error($"Configuration values: element {i} is malformed ({e.Message}); skipped.");
            }
        }
        return d;
    }

    private static CustomDataElement ReadElement(JsonNode? node)
    {
        if (node is not JsonObject o) throw new FormatException("not an object");
        var e = new CustomDataElement
        {
            KeyName = o["KeyName"]?.GetValue<string>() ?? throw new FormatException("no KeyName"),
        };
        var t = o["type"];
        e.type = t is JsonValue tv && tv.TryGetValue(out int n)
            ? (CustomDataElement.ElementType)n
            : Enum.Parse<CustomDataElement.ElementType>(t?.GetValue<string>() ?? "Integer");
        if (!Enum.IsDefined(e.type)) throw new FormatException("unknown type");
        if (o["intValue"] is { } iv) e.intValue = iv.GetValue<int>();
        if (o["boolValue"] is { } bv) e.boolValue = bv.GetValue<bool>();
        if (o["floatValue"] is { } fv) e.floatValue = fv.GetValue<float>();
        if (o["stringValue"] is { } sv) e.stringValue = sv.GetValue<string>();
        if (o["TextAssetValue"] is { } ta)
        {
            e.TextAssetPath = ta.GetValue<string>();
            e.TextAssetValue = Resources.Load<TextAsset>(e.TextAssetPath);
            if (e.TextAssetValue is null)
                Log.Error($"Configuration value \"{e.KeyName}\": text resource \"{e.TextAssetPath}\" is missing.");
        }
        return e;
    }
}

using System.Reflection;
using System.Text.Json;
using Sinkhole.Engine;
using Sinkhole.Game.DevTools.Extensions;

namespace Sinkhole.Game.DevTools;

/// <summary>
/// Who may see the console: a device whose advertising id, hashed with SHA-256, is on the shipped allow-list or on
/// the developer's own list in the local settings file "sdksettings.json" (key "InGameConsoleHashedIDFAs", next to
/// the executable or in the data folder). Empty, all-zero and malformed ids are refused.
/// </summary>
public static class InGameConsoleAccess
{
    public const string SettingsFileName = "sdksettings.json";
    public const string SettingsKey = "InGameConsoleHashedIDFAs";

    /// <summary>Where the local settings files are looked for; tests replace it.</summary>
    internal static Func<IEnumerable<string>> SettingsFiles = DefaultSettingsFiles;

    static IEnumerable<string> DefaultSettingsFiles()
    {
        yield return Path.Combine(AppContext.BaseDirectory, SettingsFileName);
        var data = Application.PersistentDataPath;
        if (!string.IsNullOrEmpty(data)) yield return Path.Combine(data, SettingsFileName);
    }

    /// <summary>An advertising id in its usual form: 32 hexadecimal digits in groups 8-4-4-4-12, not all zero.</summary>
    public static bool IsWellFormedId(string? id) =>
        id is { Length: 36 } && Guid.TryParseExact(id, "D", out var g) && g != Guid.Empty;

    public static bool IsAllowed(string? id, IEnumerable<string> hashes)
    {
        if (!IsWellFormedId(id)) return false;
        string hash = id!.Sha256();
        foreach (var h in hashes)
            if (string.Equals(h, hash, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The shipped list followed by the developer's own.</summary>
    public static List<string> AllowedHashes()
    {
        var all = new List<string>(InGameConsoleConfig.GetFromResources().AllowedUserAdIds);
        foreach (var file in SettingsFiles()) all.AddRange(ReadLocalHashes(file));
        return all;
    }

    internal static List<string> ReadLocalHashes(string file)
    {
        var found = new List<string>();
        if (!File.Exists(file)) return found;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(SettingsKey, out var list))
                return found;
            if (list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Settings file '{file}': \"{SettingsKey}\" must be a list of texts; ignored.");
                return found;
            }
            foreach (var item in list.EnumerateArray())
            {
                var h = item.ValueKind == JsonValueKind.String ? item.GetString()! : "";
                if (IsHash(h)) found.Add(h);
                else Log.Error($"Settings file '{file}': \"{SettingsKey}\" entry is not 64 lowercase hexadecimal digits; ignored.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Settings file '{file}' could not be read ({e.GetType().Name}); no console ids taken from it.");
        }
        return found;
    }

    static bool IsHash(string h)
    {
        if (h.Length != 64) return false;
        foreach (char c in h)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}

/// <summary>
/// Reaches the attribution layer's advertising-id request by name, as the attribution SDK's bridge is found on a
/// device: the game's own module first, then the platform module. Missing: no id ever arrives.
/// </summary>
static class AdvertisingIdBridge
{
    const string BridgeType = "Sinkhole.Platform.Attribution.AttributionBridge";
    const string Operation = "GetAdvertisingId";
    static readonly string[] Modules = ["Sinkhole.Game", "Sinkhole.Platform"];

    public static bool Request(Action<string> onAnswer)
    {
        foreach (var module in Modules)
        {
            var type = Type.GetType(BridgeType + ", " + module, throwOnError: false);
            if (type == null) continue;
            var op = type.GetMethod(Operation, BindingFlags.Public | BindingFlags.Static, [typeof(Action<string>)]);
            if (op == null) return false;
            op.Invoke(null, [onAnswer]);
            return true;
        }
        return false;
    }
}

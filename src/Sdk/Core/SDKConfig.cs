/*
 * Holds the SDK's settings in one table from key to untyped value, built on first access and kept
 * until Reset. CreateDefaults lays down the built-in values, then applies each file named by
 * SettingsFiles in turn, so a later file wins for the keys it holds. Files may set only the keys
 * in SettingKeys, and only as text; secret ones are registered with SecretRedactor as they are
 * read. The getters differ in how they treat absent, null and wrongly typed values, and SetConfig
 * changes the table in memory only.
 */
using Sinkhole.Engine;
using System.Numerics;
using System.Text.Json;

namespace Sinkhole.Sdk.Core;

/// <summary>
/// The SDK's configuration table. Built-in defaults; the account keys, tokens and ids come from the settings file
/// "sdksettings.json" (next to the executable, overridden field by field by one in the data folder).
/// </summary>
public static class SDKConfig
{
    /// <summary>
    /// Runs before the first access to the class, so a table never exists without its Reset being
    /// registered.
    /// </summary>
    static SDKConfig() => StaticState.Register(ResetStage.SdkCore, typeof(SDKConfig), Reset);

    /// <summary>
    /// Member names double as the property names in the settings file, so renaming a member in
    /// SettingKeys makes files with the old name fall under unknown settings.
    /// </summary>
    public enum SDKConfigKeys
    {
        STR_IRON_SRC_APP_KEY_IOS = 0,
        STR_IRON_SRC_APP_KEY_ANDROID = 1,
        STR_IRON_SRC_URL_PRIVACY_POLICY = 2,
        STR_IRON_SRC_URL_TERMS_OF_SERVICE = 3,
        STR_IRON_SRC_ATT_DESCR_EN = 4,
        STR_IRON_SRC_ATT_DESCR_DE = 5,
        STR_IRON_SRC_ATT_DESCR_ES = 6,
        STR_IRON_SRC_ATT_DESCR_FR = 7,
        STR_IRON_SRC_ATT_DESCR_JA = 8,
        STR_IRON_SRC_ATT_DESCR_KO = 9,
        STR_IRON_SRC_ATT_DESCR_CH_SIMP = 10,
        STR_IRON_SRC_ATT_DESCR_CH_TRAD = 11,
        INT_INTERSTITIAL_SHOW_GAP = 12,
        INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED = 13,
        STR_ADJUST_APP_TOKEN = 14,
        ARRAY_INT_AD_REQUEST_GAPS = 15,
        STR_ADJUST_INTERSTITIAL_EVENT_ID = 16,
        STR_ADJUST_INTERSTITIAL_OPP_EVENT_ID = 17,
        STR_ADJUST_BANNER_EVENT_ID = 18,
        STR_ADJUST_REWARDED_EVENT_ID = 19,
        STR_ADJUST_REWARDED_OPP_EVENT_ID = 20,
        STR_ADJUST_UCS_ID = 21,
        STR_ADJUST_REMOTE_CONFIG_ID = 22,
        STR_ADJUST_FACEBOOK_ILRD_EVENT_ID = 23,
        STR_APPLE_APP_ID = 24,
        STR_FACEBOOK_APP_ID = 25,
        STR_FACEBOOK_APP_NAME = 26,
        STR_FACEBOOK_CLIENT_TOKEN = 27,
        STR_GAMEANALYTICS_GAME_KEY_ANDROID = 28,
        STR_GAMEANALYTICS_SECRET_KEY_ANDROID = 29,
        STR_GAMEANALYTICS_GAME_KEY_IOS = 30,
        STR_GAMEANALYTICS_SECRET_KEY_IOS = 31,
        STR_ADMOB_APP_ID_ANDROID = 32,
        STR_ADMOB_APP_ID_IOS = 33,
        BOOL_RESET_INTERSTITIAL_GAP_AFTER_REWARDED = 34,
        BOOL_SHOW_BANNER_AUTOMATICALLY = 35,
        COLOR_BANNER_BACKGROUND_COLOR = 36,
        STR_BANNER_CUSTOM_POSITION = 37,
        STR_APP_NAME_EN = 38,
        STR_APP_NAME_CH = 39,
        STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS = 40,
        STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS = 41,
    }

    public const string SettingsFileName = "sdksettings.json";

    /// <summary>Keys filled from the settings file: account keys, tokens and ids, the privacy address and the
    /// display name. All but the last two are secrets: never logged or shown.</summary>
    internal static readonly SDKConfigKeys[] SettingKeys =
    [
        SDKConfigKeys.STR_IRON_SRC_APP_KEY_IOS, SDKConfigKeys.STR_IRON_SRC_APP_KEY_ANDROID,
        SDKConfigKeys.STR_IRON_SRC_URL_PRIVACY_POLICY, SDKConfigKeys.STR_ADJUST_APP_TOKEN,
        SDKConfigKeys.STR_ADJUST_INTERSTITIAL_EVENT_ID, SDKConfigKeys.STR_ADJUST_INTERSTITIAL_OPP_EVENT_ID,
        SDKConfigKeys.STR_ADJUST_BANNER_EVENT_ID, SDKConfigKeys.STR_ADJUST_REWARDED_EVENT_ID,
        SDKConfigKeys.STR_ADJUST_REWARDED_OPP_EVENT_ID, SDKConfigKeys.STR_ADJUST_UCS_ID,
        SDKConfigKeys.STR_ADJUST_REMOTE_CONFIG_ID, SDKConfigKeys.STR_ADJUST_FACEBOOK_ILRD_EVENT_ID,
        SDKConfigKeys.STR_APPLE_APP_ID, SDKConfigKeys.STR_FACEBOOK_APP_ID, SDKConfigKeys.STR_FACEBOOK_APP_NAME,
        SDKConfigKeys.STR_FACEBOOK_CLIENT_TOKEN, SDKConfigKeys.STR_GAMEANALYTICS_GAME_KEY_ANDROID,
        SDKConfigKeys.STR_GAMEANALYTICS_SECRET_KEY_ANDROID, SDKConfigKeys.STR_GAMEANALYTICS_GAME_KEY_IOS,
        SDKConfigKeys.STR_GAMEANALYTICS_SECRET_KEY_IOS, SDKConfigKeys.STR_ADMOB_APP_ID_ANDROID,
        SDKConfigKeys.STR_ADMOB_APP_ID_IOS,
    ];

    /// <summary>
    /// Secrecy is the default: a key added to SettingKeys is treated as secret unless it is
    /// excluded here.
    /// </summary>
    internal static bool IsSecret(SDKConfigKeys key) =>
        key is not (SDKConfigKeys.STR_IRON_SRC_URL_PRIVACY_POLICY or SDKConfigKeys.STR_FACEBOOK_APP_NAME);

    /// <summary>Where the settings files are looked for, later ones overriding earlier ones.</summary>
    internal static Func<IEnumerable<string>> SettingsFiles = DefaultSettingsFiles;

    /// <summary>
    /// Null means not loaded yet; the next read through Configs builds the table.
    /// </summary>
    static Dictionary<SDKConfigKeys, object?>? s_configs;

    /// <summary>
    /// The field is assigned only after CreateDefaults returns, so code called during loading must
    /// not read the configuration, or it would start a second load.
    /// </summary>
    static Dictionary<SDKConfigKeys, object?> Configs => s_configs ??= CreateDefaults();

    static IEnumerable<string> DefaultSettingsFiles()
    {
        yield return Path.Combine(AppContext.BaseDirectory, SettingsFileName);
        // Read while the sequence is being enumerated, so each load asks for the folder anew.
        // Without a data folder only the file beside the executable is considered.
        string? dataDir = SdkPaths.DataFolder;
        if (!string.IsNullOrEmpty(dataDir)) yield return Path.Combine(dataDir, SettingsFileName);
    }

    static Dictionary<SDKConfigKeys, object?> CreateDefaults()
    {
        // INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED, BOOL_RESET_INTERSTITIAL_GAP_AFTER_REWARDED,
        // BOOL_SHOW_BANNER_AUTOMATICALLY and STR_BANNER_CUSTOM_POSITION get no entry here or from
        // SettingKeys. Until SetConfig stores one, GetConfig throws for them, so read them through
        // GetConfigSafe.
        var c = new Dictionary<SDKConfigKeys, object?>
        {
            [SDKConfigKeys.STR_IRON_SRC_URL_TERMS_OF_SERVICE] = "",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_EN] = "Please allow for personalized advertisement and game experience",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_DE] = "Bitte erlauben Sie personalisierte Werbung und ein personalisiertes Spielerlebnis",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_ES] = "Permita publicidad personalizada y experiencia de juego",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_FR] = "Veuillez permettre une publicité personnalisée et une expérience de jeu",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_JA] = "パーソナライズされた広告とゲーム体験を考慮してください",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_KO] = "개인화된 광고 및 게임 경험을 허용해주세요.",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_CH_SIMP] = "请允许个性化广告和游戏体验",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_CH_TRAD] = "請允許個性化廣告和遊戲體驗",
            [SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP] = 30,
            [SDKConfigKeys.ARRAY_INT_AD_REQUEST_GAPS] = new[] { 1, 2, 4, 8, 16, 32, 64 },
            [SDKConfigKeys.COLOR_BANNER_BACKGROUND_COLOR] = new Vector4(1f, 1f, 1f, 1f),
            [SDKConfigKeys.STR_APP_NAME_EN] = "",
            [SDKConfigKeys.STR_APP_NAME_CH] = "",
            [SDKConfigKeys.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS] = "",
            [SDKConfigKeys.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS] = "",
        };
        // Gives each file-backed key an entry, so GetConfig finds it even when no file names it.
        // This must precede the file loop, or it would wipe the values just read.
        foreach (var key in SettingKeys) c[key] = "";
        foreach (var file in SettingsFiles()) ApplySettingsFile(c, file);
        return c;
    }

    static void ApplySettingsFile(Dictionary<SDKConfigKeys, object?> configs, string file)
    {
        // A missing file is a normal case and is not logged.
        if (!File.Exists(file)) return;
        JsonDocument doc;
        try
        {
            // Only read, access and parse errors are absorbed below; any other exception leaves
            // the load and reaches whoever first touched the configuration.
            doc = JsonDocument.Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            QuorlenSDK.LogError($"Settings file '{file}' could not be read ({e.GetType().Name}); its keys keep their defaults.");
            return;
        }
        // JsonDocument rents pooled memory, so it is disposed here; the table keeps only strings
        // taken from it, never its elements.
        using (doc)
        {
            // EnumerateObject throws on any other kind of root, such as an array, so this check
            // has to come first.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                QuorlenSDK.LogError($"Settings file '{file}' does not hold a JSON object; its keys keep their defaults.");
                return;
            }
            // Unknown names are told in one line however many there are (a flooded file must not flood the log).
            var unknown = new List<string>();
            int unknownCount = 0;
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                // The developer console keeps its own settings in this file.
                if (prop.Name.StartsWith("InGameConsole", StringComparison.Ordinal)) continue;
                // The second test rejects real keys that files may not set:
                // INT_INTERSTITIAL_SHOW_GAP parses but is not in SettingKeys, so it counts as
                // unknown. The match is case-sensitive.
                if (!Enum.TryParse(prop.Name, out SDKConfigKeys key) || Array.IndexOf(SettingKeys, key) < 0)
                {
                    // The count goes on after the list is full: with 7 unknown names the list
                    // holds the first 5, and the message below reports 7 and ends the names with
                    // an ellipsis.
                    if (unknownCount++ < MaxNamedUnknown) unknown.Add(prop.Name);
                    continue;
                }
                // Numbers, booleans and null are refused, and the key keeps what the defaults or
                // an earlier file gave it.
                if (prop.Value.ValueKind != JsonValueKind.String)
                {
                    QuorlenSDK.LogError($"Settings file '{file}': setting '{prop.Name}' must be a text; ignored.");
                    continue;
                }
                string value = prop.Value.GetString()!;
                // Registered before the value is stored, so log lines written once it can be read
                // are already redacted for it.
                if (IsSecret(key)) SecretRedactor.Register(value);
                // If a file repeats a name, the last occurrence wins.
                configs[key] = value;
            }
            if (unknownCount == 1) QuorlenSDK.LogError($"Settings file '{file}': unknown setting '{unknown[0]}' ignored.");
            else if (unknownCount > 1)
                QuorlenSDK.LogError($"Settings file '{file}': {unknownCount} unknown settings ignored ('{string.Join("', '", unknown)}'{(unknownCount > unknown.Count ? ", ..." : "")}).");
        }
    }

    /// <summary>
    /// Must stay at least 1, because the message for a single unknown setting reads the first
    /// listed name.
    /// </summary>
    const int MaxNamedUnknown = 5;

    /// <summary>The stored value; an absent key fails with <see cref="KeyNotFoundException"/>.</summary>
    public static object? GetConfig(SDKConfigKeys configKey) => Configs[configKey];

    /// <summary>The stored value as T; an absent key or a value of another type fails.</summary>
    public static T GetConfig<T>(SDKConfigKeys configKey) => (T)Configs[configKey]!;

    /// <summary>
    /// Null can mean either an absent key or a stored null; the caller cannot tell them apart.
    /// </summary>
    public static object? GetConfigSafe(SDKConfigKeys configKey) => Configs.GetValueOrDefault(configKey);

    /// <summary>The default when the key is absent or holds null; else the value as T (another type fails).</summary>
    public static T GetConfigSafe<T>(SDKConfigKeys configKey, T defaultValue)
    {
        if (!Configs.TryGetValue(configKey, out var value) || value is null) return defaultValue;
        // Unboxing needs the exact type: the gap default is a boxed int 30, so asking for it as
        // long throws InvalidCastException instead of giving the default.
        return (T)value;
    }

    /// <summary>
    /// Going through Configs loads the files first, so they cannot later overwrite this value. The
    /// type is not checked here; a mismatch shows only when a typed getter casts it.
    /// </summary>
    public static void SetConfig(SDKConfigKeys key, object? value) => Configs[key] = value;

    /// <summary>
    /// Reads a "name=value&amp;name=value" text into its pairs, or gives <paramref name="defaultValue"/> when the key
    /// holds no text. A piece without "=" (such as the empty piece after a trailing "&amp;") is skipped.
    /// </summary>
    public static List<(string, string)> GetSpecialFormattedConfigSafe(SDKConfigKeys configKey,
        List<(string, string)> defaultValue)
    {
        // A value that is not a string becomes null here and leads to the default instead of a
        // cast error.
        var text = GetConfigSafe(configKey) as string;
        if (string.IsNullOrWhiteSpace(text)) return defaultValue;
        var result = new List<(string, string)>();
        // "a=1&b=2&" gives (a, 1) and (b, 2). Order and repeated names are kept, and nothing is
        // trimmed or decoded.
        foreach (var piece in text.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length < 2)
            {
                // The empty piece after a trailing separator is passed over silently; only a piece
                // with text is logged.
                if (piece.Length > 0)
                    QuorlenSDK.LogError($"Config {configKey}: piece '{piece}' has no '=' and is skipped.");
                continue;
            }
            result.Add((parts[0], parts[1]));
        }
        // Can be empty: a text such as "abc" has no valid piece and gives an empty list, not
        // defaultValue.
        return result;
    }

    internal static void Reset()
    {
        // Drops values stored by SetConfig as well; the next read builds the table again from
        // defaults and files.
        s_configs = null;
        // A replacement source lasts only until here, and takes effect only if it is set before
        // the table is built.
        SettingsFiles = DefaultSettingsFiles;
    }
}

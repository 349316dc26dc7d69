using System.Text.Json;
using System.Text.Json.Nodes;
using Sinkhole.Engine;

namespace Sinkhole.Game.Shell;

/// <summary>
/// The game's bridge to remote configuration: the configuration values, the seven menu JSON texts and the
/// online flag, refreshed on every "RConf_FetchingCompleted".
/// </summary>
public static class ConfigManager
{
    static ConfigManager() => StaticState.Register(ResetStage.Game, typeof(ConfigManager), ResetState);

    public const string FetchCompletedEvent = "RConf_FetchingCompleted";

    /// <summary>Raised after each handled fetch.</summary>
    public static event Action? OnFetched;

    private static GameConfigValuesData? _gameConfigValuesData;
    private static bool _isOnlineAvailable;
    private static bool _listening;

    /// <summary>Number of fetches handled so far.</summary>
    public static int FetchCount { get; private set; }

    /// <summary>Default equipped skin id of the save layer; the catalogue refresh may change it.</summary>
    public static int DefaultSkinID;

    /// <summary>Default equipped skin id per skin group, where the catalogue refresh named one.</summary>
    public static readonly Dictionary<Common.SkinType, int> DefaultSkinIDs = new();

    /// <summary>The default equipped skin id of a skin group.</summary>
    public static int DefaultSkinIdOf(Common.SkinType skinType) =>
        DefaultSkinIDs.TryGetValue(skinType, out var id) ? id : DefaultSkinID;

    private static string? _skinsDataJSON = "";
    private static string? _cityDataJSON = "";
    private static string? _skillsDataJSON = "";
    private static string? _currencyDataJSON = "";
    private static string? _powerUpRewardsJSON = "";
    private static string? _trophyRoadDataJSON = "";
    private static string? _rewardPathPointsFormulaJSON = "";

    public static JsonArray? SkinsDataJSON;
    public static JsonArray? CityDataJSON;
    public static JsonArray? SkillsDataJSON;
    public static JsonArray? CurrencyDataJSON;
    public static JsonArray? PowerUpsDataJSON;
    public static JsonArray? TrophyRoadDataJSON;
    public static JsonArray? RewardPathPointsFormulaJSON;

    public const string LocalFolder = "MenuJSON_LocalData/";

    private enum Sheet { Skins, Skills, Currency, TrophyRoad, PowerUps, RewardPath, City }

    // Local resource and remote key of each text, in the order the remote texts are read.
    private static readonly (Sheet Sheet, string Local, string Remote)[] Texts =
    {
        (Sheet.Skins, LocalFolder + "SkinDataJSON", "SkinDataJSON"),
        (Sheet.Skills, LocalFolder + "SkillDataJSON", "SkillDataJSON"),
        (Sheet.Currency, LocalFolder + "CurrencyRewardDataJSON", "CurrencyReward"),
        (Sheet.TrophyRoad, LocalFolder + "TrophyRoadDataJSON", "TrophyRoadData"),
        (Sheet.PowerUps, LocalFolder + "SkillRewardDataJSON", "PowerUpRewards"),
        (Sheet.RewardPath, LocalFolder + "RewardPathFormulaDataJSON", "RewardPathPoints"),
        (Sheet.City, LocalFolder + "CityDataJSON", "CityDataJSON"),
    };

    private static readonly Sheet[] ParseOrder =
        { Sheet.Skins, Sheet.City, Sheet.Skills, Sheet.Currency, Sheet.TrophyRoad, Sheet.PowerUps, Sheet.RewardPath };

    public static bool IsOnlineAvailable => _isOnlineAvailable;

    /// <summary>Where remote values, the banner switch and the fetch event come from (the SDK facade).</summary>
    internal static IRemoteConfigSource Source = FacadeRemoteConfigSource.Instance;

    /// <summary>The configuration values; loaded from the resources on first use (null when there are none).</summary>
    public static GameConfigValuesData? GameConfigValuesData
    {
        get
        {
            _gameConfigValuesData ??= LoadConfigValues();
            return _gameConfigValuesData;
        }
    }

    /// <summary>Replaces the configuration values (tests and tools).</summary>
    internal static void SetConfigValues(GameConfigValuesData? data) => _gameConfigValuesData = data;

    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void Initialize()
    {
        _gameConfigValuesData = LoadConfigValues();
        foreach (var (sheet, local, _) in Texts)
            SetText(sheet, Resources.Load<TextAsset>(local)?.Text);

        try
        {
            Source.DisableBanner();
        }
        catch (Exception e)
        {
            // The switch is bound by the mediation service at start-up; without it banners stay as they are.
            Log.Error("ConfigManager: could not switch banner ads off: " + e.Message);
        }

        if (!_listening)
        {
            Source.AddFetchCompletedListener(OnFetchCompleted);
            _listening = true;
        }
    }

    /// <summary>Forgets all state (engine reset); the next start-up subscribes again.</summary>
    static void ResetState()
    {
        if (_listening)
        {
            try { Source.RemoveFetchCompletedListener(OnFetchCompleted); }
            catch (Exception) { /* the bus may have been reset already */ }
        }
        _listening = false;
        OnFetched = null;
        FetchCount = 0;
        _gameConfigValuesData = null;
        _isOnlineAvailable = false;
        DefaultSkinID = 0;
        DefaultSkinIDs.Clear();
        foreach (var (sheet, _, _) in Texts) SetText(sheet, "");
        SkinsDataJSON = CityDataJSON = SkillsDataJSON = CurrencyDataJSON = PowerUpsDataJSON =
            TrophyRoadDataJSON = RewardPathPointsFormulaJSON = null;
    }

    private static GameConfigValuesData? LoadConfigValues()
    {
        var fromCode = Resources.Load<GameConfigValuesData>(GameConfigValuesData.ResourcePath);
        if (fromCode != null) return fromCode;
        var text = Resources.Load<TextAsset>(GameConfigValuesData.ResourcePath);
        if (text == null)
        {
            Log.Error($"ConfigManager: configuration values \"{GameConfigValuesData.ResourcePath}\" are missing; using the built-in values.");
            return GameConfigValuesData.CreateDefault();
        }
        try
        {
            var data = GameConfigValuesData.FromJson(text.Text);
            data.AddMissingBuiltIns();
            return data;
        }
        catch (FormatException e)
        {
            Log.Error($"ConfigManager: configuration values are unreadable ({e.Message}); using the built-in values.");
            return GameConfigValuesData.CreateDefault();
        }
    }

    internal static void OnFetchCompleted()
    {
        _isOnlineAvailable = RemoteOr("IsOnlineAvailable", _isOnlineAvailable, Source.GetBool);

        foreach (var (sheet, _, remote) in Texts)
            SetText(sheet, RemoteOr(remote, GetText(sheet) ?? "", Source.GetString));

        // Each text is parsed on its own: a bad one is logged and keeps its previous array.
        foreach (var sheet in ParseOrder)
        {
            var text = GetText(sheet);
            if (text is { Length: 0 }) continue;
            if (text is null)
            {
                Log.Error($"ConfigManager: {sheet} JSON text is missing; keeping the previous data.");
                continue;
            }
            try
            {
                if (JsonNode.Parse(text) is JsonArray array) SetArray(sheet, array);
                else Log.Error($"ConfigManager: {sheet} JSON text is not an array; keeping the previous data.");
            }
            catch (JsonException e)
            {
                Log.Error($"ConfigManager: {sheet} JSON text is not valid JSON ({e.Message}); keeping the previous data.");
            }
        }

        ApplyGameConfig();

        FetchCount++;
        OnFetched?.Invoke();
    }

    private static void ApplyGameConfig()
    {
        var data = GameConfigValuesData;
        if (data == null) return;
        foreach (var e in data.elements)
        {
            switch (e.type)
            {
                case CustomDataElement.ElementType.Integer:
                    e.intValue = RemoteOr(e.KeyName, e.intValue, Source.GetInt);
                    GameConfigValuesData.ClampCount(e);
                    break;
                case CustomDataElement.ElementType.Boolean:
                    e.boolValue = RemoteOr(e.KeyName, e.boolValue, Source.GetBool);
                    break;
                case CustomDataElement.ElementType.Float:
                    e.floatValue = RemoteOr(e.KeyName, e.floatValue, Source.GetFloat);
                    break;
                case CustomDataElement.ElementType.String:
                    e.stringValue = RemoteOr(e.KeyName, e.stringValue ?? "", Source.GetString);
                    break;
                case CustomDataElement.ElementType.TextAsset:
                    // A missing text resource falls back to the element's current text.
                    e.stringValue = RemoteOr(e.KeyName, e.TextAssetValue?.Text ?? e.stringValue ?? "", Source.GetString);
                    break;
            }
        }
    }

    // One remote read; a failing read (unbound key, wrong value type) is logged and keeps the current value.
    private static T RemoteOr<T>(string key, T current, Func<string, T, T> read)
    {
        try
        {
            var value = read(key, current);
            if (value is null) return current;
            return value;
        }
        catch (Exception e)
        {
            Log.Error($"ConfigManager: remote value \"{key}\" could not be read as {typeof(T).Name} ({e.Message}); keeping {current}.");
            return current;
        }
    }

    private static string? GetText(Sheet s) => s switch
    {
        Sheet.Skins => _skinsDataJSON,
        Sheet.Skills => _skillsDataJSON,
        Sheet.Currency => _currencyDataJSON,
        Sheet.TrophyRoad => _trophyRoadDataJSON,
        Sheet.PowerUps => _powerUpRewardsJSON,
        Sheet.RewardPath => _rewardPathPointsFormulaJSON,
        _ => _cityDataJSON,
    };

    private static void SetText(Sheet s, string? text)
    {
        switch (s)
        {
            case Sheet.Skins: _skinsDataJSON = text; break;
            case Sheet.Skills: _skillsDataJSON = text; break;
            case Sheet.Currency: _currencyDataJSON = text; break;
            case Sheet.TrophyRoad: _trophyRoadDataJSON = text; break;
            case Sheet.PowerUps: _powerUpRewardsJSON = text; break;
            case Sheet.RewardPath: _rewardPathPointsFormulaJSON = text; break;
            default: _cityDataJSON = text; break;
        }
    }

    private static void SetArray(Sheet s, JsonArray a)
    {
        switch (s)
        {
            case Sheet.Skins: SkinsDataJSON = a; break;
            case Sheet.Skills: SkillsDataJSON = a; break;
            case Sheet.Currency: CurrencyDataJSON = a; break;
            case Sheet.TrophyRoad: TrophyRoadDataJSON = a; break;
            case Sheet.PowerUps: PowerUpsDataJSON = a; break;
            case Sheet.RewardPath: RewardPathPointsFormulaJSON = a; break;
            default: CityDataJSON = a; break;
        }
    }
}

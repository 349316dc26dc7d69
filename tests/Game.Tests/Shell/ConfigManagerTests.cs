/*
 * Checks how ConfigManager combines the shipped configuration with remote values. Initialize
 * switches banners off and registers for the fetch event; each completed fetch then overlays the
 * configuration elements, parses the JSON texts into arrays and raises OnFetched, even when single
 * values are bad. ConfigManagerTests puts FakeRemoteConfig into ConfigManager.Source, fills its
 * table and calls Fetch, while ConfigManagerFacadeTests reaches the same path through functions
 * and events of the SDK. Source is static, so it must be set before Initialize.
 */
using System.Text.Json.Nodes;
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Shell;

/// <summary>Remote configuration answering from a table; a value of the wrong type fails like the facade.</summary>
internal sealed class FakeRemoteConfig : IRemoteConfigSource
{
    /// <summary>
    /// The type of the stored object matters: an int under a key that is read as float fails, so
    /// floats need the f suffix.
    /// </summary>
    public readonly Dictionary<string, object> Values = new();
    /// <summary>
    /// Public so that a test can see whether Initialize has subscribed.
    /// </summary>
    public Action? Listener;
    public int BannerDisabled;

    /// <summary>
    /// A missing key gives the caller's default, which is how shipped values survive a fetch. A
    /// value of another type throws and does not fall back, so the caller has to catch it for each
    /// key.
    /// </summary>
    private T Get<T>(string key, T def)
    {
        if (!Values.TryGetValue(key, out var v)) return def;
        return v is T t ? t : throw new InvalidCastException($"{key} is {v.GetType().Name}");
    }

    public bool GetBool(string key, bool defaultValue) => Get(key, defaultValue);
    public int GetInt(string key, int defaultValue) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue) => Get(key, defaultValue);
    public void DisableBanner() => BannerDisabled++;
    public void AddFetchCompletedListener(Action handler) => Listener += handler;
    public void RemoveFetchCompletedListener(Action handler) => Listener -= handler;
    /// <summary>
    /// Runs the handlers before it returns, so a test can check the results on the next line
    /// without waiting.
    /// </summary>
    public void Fetch() => Listener?.Invoke();
}

public sealed class ConfigManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test of an unreadable file replaces the host to imitate a new
    /// start.
    /// </summary>
    private TestHost _host;
    private readonly LogCapture _log;
    private readonly FakeRemoteConfig _remote = new();
    /// <summary>
    /// Counts OnFetched, so a test can tell a fetch that completed from one that stopped at a bad
    /// value.
    /// </summary>
    private int _fetched;

    /// <summary>
    /// The fake has to be in place before Initialize, which calls DisableBanner and adds its
    /// listener on whatever Source holds at that moment.
    /// </summary>
    public ConfigManagerTests()
    {
        _host = TestHost.Create();
        _log = new LogCapture(); // after the host, which drops earlier log listeners
        ConfigManager.Source = _remote;
        ConfigManager.Initialize();
        ConfigManager.OnFetched += () => _fetched++;
    }

    /// <summary>
    /// Source outlives the test because it is static; without putting the facade back, later tests
    /// would read this fake's table.
    /// </summary>
    public void Dispose()
    {
        ConfigManager.Source = FacadeRemoteConfigSource.Instance;
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Collects the parsed arrays so that one check covers them all; a new array in ConfigManager
    /// has to be added here to be covered.
    /// </summary>
    private static JsonArray?[] Arrays() =>
    [
        ConfigManager.SkinsDataJSON, ConfigManager.CityDataJSON, ConfigManager.SkillsDataJSON,
        ConfigManager.CurrencyDataJSON, ConfigManager.TrophyRoadDataJSON, ConfigManager.PowerUpsDataJSON,
        ConfigManager.RewardPathPointsFormulaJSON,
    ];

    /// <summary>
    /// The arrays stay null until a fetch completes, while the configuration elements can be read
    /// right after start-up. The table is empty here, so the fetch gets the defaults handed to the
    /// source and parses those.
    /// </summary>
    [Fact]
    public void Start_up_loads_the_shipped_values_switches_banners_off_and_waits_for_the_fetch()
    {
        Assert.Equal(1, _remote.BannerDisabled);
        Assert.NotNull(_remote.Listener);
        Assert.All(Arrays(), Assert.Null);
        Assert.Equal(0, _fetched);

        var data = ConfigManager.GameConfigValuesData!;
        data.GetElementByKey("AICount", out int ai);
        data.GetElementByKey("Gravity", out float gravity);
        data.GetElementByKey("ScaleByLevel", out string scale);
        data.GetElementByKey("RenewableObjectCount", out int renewables);
        Assert.Equal((12, 200f, "1.5,2.5,4.5,8.5,12,15,26,35,48", 1000), (ai, gravity, scale, renewables));
        Assert.Empty(_log.Errors);

        _remote.Fetch();
        Assert.Equal(1, _fetched);
        Assert.All(Arrays(), a => Assert.NotEmpty(a!)); // the local texts are the shipped catalogue sheets
    }

    /// <summary>
    /// The sequences are compared in order and field by field, so a change to the shipped file
    /// needs the same change, at the same place, in CreateDefault.
    /// </summary>
    [Fact]
    public void Built_in_values_match_the_shipped_file()
    {
        var shipped = ConfigManager.GameConfigValuesData!.elements;
        var builtIn = GameConfigValuesData.CreateDefault().elements;
        Assert.Equal(builtIn.Select(e => (e.KeyName, e.type, e.intValue, e.floatValue, e.stringValue, e.boolValue)),
            shipped.Select(e => (e.KeyName, e.type, e.intValue, e.floatValue, e.stringValue, e.boolValue)));
    }

    /// <summary>
    /// The first fetch gives four arrays a known content, and the second one mixes good and bad
    /// texts. Each text has to be handled alone: PowerUpRewards is parsed although others fail, and
    /// a failed text leaves its old array in place.
    /// </summary>
    [Fact]
    public void A_fetch_parses_every_text_on_its_own_and_a_bad_one_keeps_its_previous_array()
    {
        _remote.Values["SkinDataJSON"] = "[{\"id\":1}]";
        _remote.Values["CityDataJSON"] = "[{\"id\":2}]";
        _remote.Values["SkillDataJSON"] = "[{\"id\":3}]";
        _remote.Values["CurrencyReward"] = "[{\"id\":4}]";
        _remote.Fetch();
        var skills = ConfigManager.SkillsDataJSON;
        Assert.Equal(3, (int)skills![0]!["id"]!);

        _remote.Values["SkinDataJSON"] = "";                 // empty: skipped
        _remote.Values["SkillDataJSON"] = "[{\"id\":";       // not JSON
        _remote.Values["CurrencyReward"] = "{\"id\":5}";     // an object, not an array
        _remote.Values["TrophyRoadData"] = 42;               // a number where text is expected
        _remote.Values["PowerUpRewards"] = "[{\"id\":6}]";   // parsed although earlier ones failed
        _remote.Values["CityDataJSON"] = "[{\"id\":7}]";
        // Started after the first fetch so that only the errors of the second one are counted.
        using var log = new LogCapture();
        _remote.Fetch();

        Assert.Equal(2, _fetched);
        Assert.Equal(1, (int)ConfigManager.SkinsDataJSON![0]!["id"]!);
        // Checks for the same object, not just equal content: a failed parse must not replace the
        // array at all.
        Assert.Same(skills, ConfigManager.SkillsDataJSON);
        Assert.Equal(4, (int)ConfigManager.CurrencyDataJSON![0]!["id"]!);
        Assert.Equal(Sinkhole.Game.Menu.CatalogueContent.TrophyCheckpointCount, ConfigManager.TrophyRoadDataJSON!.Count); // the local sheet stays
        Assert.Equal(6, (int)ConfigManager.PowerUpsDataJSON![0]!["id"]!);
        Assert.Equal(7, (int)ConfigManager.CityDataJSON![0]!["id"]!);
        // The broken JSON, the object and the number are logged; the empty text is skipped without
        // an error.
        Assert.Equal(3, log.Errors.Count()); // one line for each bad value
    }

    /// <summary>
    /// Only keys in the remote table change an element. BombThrowPower holds text where a float is
    /// read, so it is logged and keeps 1, and RenewableObjectCount is absent and keeps 1000. The
    /// single error belongs to BombThrowPower.
    /// </summary>
    [Fact]
    public void Remote_values_override_the_configuration_and_absent_keys_keep_theirs()
    {
        _remote.Values["AICount"] = 5;
        _remote.Values["Gravity"] = 150f;
        _remote.Values["ScaleByLevel"] = "1,2,3";
        _remote.Values["Tutorial_AB_Page2"] = true;
        _remote.Values["BombThrowPower"] = "strong"; // wrong type: logged, value kept
        _remote.Values["IsOnlineAvailable"] = true;
        _remote.Fetch();

        var d = ConfigManager.GameConfigValuesData!;
        d.GetElementByKey("AICount", out int ai);
        d.GetElementByKey("Gravity", out float g);
        d.GetElementByKey("ScaleByLevel", out string scale);
        d.GetElementByKey("Tutorial_AB_Page2", out bool ab);
        d.GetElementByKey("BombThrowPower", out float power);
        d.GetElementByKey("RenewableObjectCount", out int renewables);
        Assert.Equal((5, 150f, "1,2,3", true, 1f, 1000), (ai, g, scale, ab, power, renewables));
        Assert.True(ConfigManager.IsOnlineAvailable);
        Assert.Single(_log.Errors);
    }

    /// <summary>
    /// The type of the out variable picks the field, not the element's declared type: asking a
    /// Float element for an int gives its intValue 9, not 2.5 cut to 2.
    /// </summary>
    [Fact]
    public void Lookups_give_the_field_of_the_asked_type_and_neutral_values_for_missing_keys()
    {
        var d = new GameConfigValuesData();
        d.elements.Add(new CustomDataElement { KeyName = "F", type = CustomDataElement.ElementType.Float, floatValue = 2.5f, intValue = 9 });
        d.GetElementByKey("F", out int i);
        Assert.Equal(9, i);

        using var log = new LogCapture();
        d.GetElementByKey("Nope", out float f);
        d.GetElementByKey("Nope", out int n);
        d.GetElementByKey("Nope", out string s);
        d.GetElementByKey("Nope", out bool b);
        // Keys are matched with their case, so f does not find F. It gives the neutral -1 and the
        // fifth error, after the four for Nope.
        d.GetElementByKey("f", out float caseSensitive);
        Assert.Equal((-1f, -1, "", false, -1f), (f, n, s, b, caseSensitive));
        Assert.Contains(GameConfigValuesData.MissingKeyMessage + "Nope", log.Errors);
        Assert.Equal(5, log.Errors.Count());
    }

    /// <summary>
    /// The arguments after the key are the fallback, the lower and the upper bound. A missing key
    /// gives 12, -1 is raised to 0 and 100000 is cut to 64.
    /// </summary>
    [Theory]
    [InlineData(null, 12)]   // missing key: the fallback
    [InlineData(-1, 0)]
    [InlineData(7, 7)]
    [InlineData(100000, 64)]
    public void Counts_are_clamped_to_their_bounds(int? stored, int expected)
    {
        var d = new GameConfigValuesData();
        // For null no element is added, which makes the key a missing one and not a stored zero.
        if (stored is int v) d.elements.Add(new CustomDataElement { KeyName = "AICount", intValue = v });
        Assert.Equal(expected, d.GetCountByKey("AICount", 12, 0, 64));
    }

    [Fact]
    public void Remote_counts_outside_their_bounds_are_clamped_and_missing_ones_come_from_the_built_in_values()
    {
        _remote.Values["AICount"] = -1;
        _remote.Values["RenewableObjectCount"] = 1_000_000;
        _remote.Fetch();
        var d = ConfigManager.GameConfigValuesData!;
        // AICount is read with the plain lookup and already gives 0, so its bound does not depend
        // on reading through GetCount.
        d.GetElementByKey("AICount", out int ai);
        Assert.Equal((0, 10000), (ai, d.GetCount("RenewableObjectCount")));
        Assert.Equal(2, _log.Errors.Count());

        // This file holds Gravity alone. Passing null to SetConfigValues reads it, and the keys it
        // lacks come from the built-in values: AICount is 12 again, not the clamped 0 of the fetch
        // before.
        Resources.Register(GameConfigValuesData.ResourcePath,
            () => new TextAsset("x", "{\"elements\":[{\"KeyName\":\"Gravity\",\"type\":\"Float\",\"floatValue\":150}]}"));
        try
        {
            ConfigManager.SetConfigValues(null);
            d = ConfigManager.GameConfigValuesData!;
            d.GetElementByKey("Gravity", out float g);
            Assert.Equal((150f, 12), (g, d.GetCount("AICount")));
            d.GetElementByKey("RenewableObjectCount", out int renewables);
            Assert.Equal(1000, renewables);
        }
        finally
        {
            // The registration is shared by all tests, so it has to go even when a check fails, or
            // later tests would load this short file.
            Resources.Unregister(GameConfigValuesData.ResourcePath);
        }
    }

    /// <summary>
    /// A fetch replaces the stringValue of a TextAsset element with the text of the resource it
    /// names. Doc names a resource that does not exist and keeps its old text, and Doc2 after it is
    /// still filled. The type may be written as a name or as a number.
    /// </summary>
    [Fact]
    public void A_text_element_whose_resource_is_missing_still_lets_the_fetch_complete()
    {
        var d = GameConfigValuesData.FromJson(
            "{\"elements\":[{\"KeyName\":\"Doc\",\"type\":\"TextAsset\",\"stringValue\":\"old\",\"TextAssetValue\":\"Nowhere/Missing\"}," +
            "{\"KeyName\":\"Doc2\",\"type\":4,\"TextAssetValue\":\"MenuJSON_LocalData/SkinDataJSON\"}]}");
        ConfigManager.SetConfigValues(d);
        _remote.Fetch();
        Assert.Equal(1, _fetched);
        Assert.Equal("old", d.elements[0].stringValue);
        Assert.Equal(Resources.Load<TextAsset>("MenuJSON_LocalData/SkinDataJSON")!.Text, d.elements[1].stringValue);
    }

    /// <summary>
    /// Covers three ways to be unreadable: no JSON at all, an array at the root, and elements given
    /// as an object where a list is needed.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"elements\":{}}")]
    public void An_unreadable_configuration_file_falls_back_to_the_built_in_values(string text)
    {
        // Registered before the new host is made, so that the new start finds this text and not
        // the shipped one.
        Resources.Register(GameConfigValuesData.ResourcePath, () => new TextAsset("x", text));
        try
        {
            // A new start reads the configuration file again.
            _host.Dispose();
            _host = TestHost.Create();
            // The one error is caught although the capture starts after the host was made, so the
            // file is read at the first access to GameConfigValuesData.
            using var log = new LogCapture();
            ConfigManager.GameConfigValuesData!.GetElementByKey("AICount", out int ai);
            Assert.Equal(12, ai);
            Assert.Single(log.Errors);
        }
        finally
        {
            Resources.Unregister(GameConfigValuesData.ResourcePath);
        }
    }
}

/// <summary>The bridge on the real facade: bound query keys and the bus event.</summary>
public sealed class ConfigManagerFacadeTests : IDisposable
{
    private readonly TestHost _host;

    /// <summary>
    /// Sets the facade explicitly, since Source is static and its value does not depend on the
    /// host.
    /// </summary>
    public ConfigManagerFacadeTests()
    {
        _host = TestHost.Create();
        ConfigManager.Source = FacadeRemoteConfigSource.Instance;
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// The functions are bound before Initialize because it asks for the banner switch at once. The
    /// event is sent twice to show that the listener stays subscribed: each send completes one
    /// fetch.
    /// </summary>
    [Fact]
    public void The_fetch_event_reads_the_bound_remote_values()
    {
        int banner = 0, fetched = 0;
        var remote = new Dictionary<string, object> { ["AICount"] = 9, ["SkinDataJSON"] = "[{\"id\":3}]", ["IsOnlineAvailable"] = true };
        // Stands in for a remote service: it gives the table's value for a known key and hands
        // back the default for any other, so one function can serve all four getters.
        object? Answer(object? key, object? def) => remote.TryGetValue((string)key!, out var v) ? v : def;
        Sdk.Bind("MediationQ_DisableBannerAds", () => banner++);
        foreach (var k in new[] { "RC_GetString", "RC_GetInt", "RC_GetBool", "RC_GetFloat" }) Sdk.Bind(k, Answer);

        ConfigManager.Initialize();
        ConfigManager.OnFetched += () => fetched++;
        Assert.Equal(1, banner);

        Sdk.Send("RConf_FetchingCompleted");
        Sdk.Send("RConf_FetchingCompleted");

        Assert.Equal(2, fetched);
        Assert.True(ConfigManager.IsOnlineAvailable);
        Assert.Equal(3, (int)ConfigManager.SkinsDataJSON![0]!["id"]!);
        ConfigManager.GameConfigValuesData!.GetElementByKey("AICount", out int ai);
        Assert.Equal(9, ai);
    }

    /// <summary>
    /// With nothing bound, each query has to fall back and not stop the fetch: errors are logged,
    /// OnFetched is still raised and AICount keeps its shipped 12.
    /// </summary>
    [Fact]
    public void Unbound_keys_are_logged_and_the_fetch_still_completes()
    {
        using var log = new LogCapture();
        int fetched = 0;
        ConfigManager.Initialize(); // the banner switch is unbound
        ConfigManager.OnFetched += () => fetched++;
        Sdk.Send("RConf_FetchingCompleted");
        Assert.Equal(1, fetched);
        Assert.NotEmpty(log.Errors);
        ConfigManager.GameConfigValuesData!.GetElementByKey("AICount", out int ai);
        Assert.Equal(12, ai);
    }

    /// <summary>
    /// Shortens the calls to the SDK's binder and event sender; the two Bind overloads separate a
    /// plain action from a query that takes a key and a default.
    /// </summary>
    private static class Sdk
    {
        public static void Bind(string key, Action a) => Sinkhole.Sdk.Core.QuorlenSDK.FunctionBinder.Bind(key, a);
        public static void Bind(string key, Func<object?, object?, object?> f) => Sinkhole.Sdk.Core.QuorlenSDK.FunctionBinder.Bind(key, f);
        public static void Send(string key) => Sinkhole.Sdk.Core.QuorlenSDK.SendSDKEvent(key);
    }
}

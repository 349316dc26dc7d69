/*
 * Checks how SDKConfig combines built-in defaults, settings files and values set in code, and how
 * it reads the special pair format. Tests point SDKConfig.SettingsFiles at temporary files or at
 * an empty list before the first read, because defaults and files are loaded on first use. Errors
 * and Logged, from the base class, show what loading reported and whether secrets were masked.
 */
using System.Numerics;
using Sinkhole.Sdk.Core;
using K = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;

namespace Sinkhole.Sdk.Tests.Core;

public class SDKConfigTests : SdkTestBase
{
    /// <summary>
    /// A fresh folder for each test instance, removed in Dispose, so settings files never carry
    /// over from one test to another.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("sdkconfig").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Keeps the order of the arguments, which matters because a later file overrides an earlier
    /// one. ToArray writes the files now, once, rather than again on each call of SettingsFiles.
    /// </summary>
    void UseSettings(params (string Name, string Json)[] files)
    {
        var paths = files.Select(f =>
        {
            var p = Path.Combine(_dir, f.Name);
            File.WriteAllText(p, f.Json);
            return p;
        }).ToArray();
        SDKConfig.SettingsFiles = () => paths;
    }

    [Fact]
    public void Defaults_are_filled_on_first_use()
    {
        // An empty list keeps settings files on the machine from changing the defaults under test.
        SDKConfig.SettingsFiles = () => [];
        Assert.Equal(30, SDKConfig.GetConfig<int>(K.INT_INTERSTITIAL_SHOW_GAP));
        Assert.Equal(new[] { 1, 2, 4, 8, 16, 32, 64 }, SDKConfig.GetConfig<int[]>(K.ARRAY_INT_AD_REQUEST_GAPS));
        // The fallback differs from the expected value, so this passes only if a default is really
        // stored.
        Assert.Equal(Vector4.One, SDKConfig.GetConfigSafe(K.COLOR_BANNER_BACKGROUND_COLOR, Vector4.Zero));
        Assert.Equal("", SDKConfig.GetConfig<string>(K.STR_ADJUST_APP_TOKEN));
        // This key has no default: the plain getter throws, while the safe one returns null or the
        // given fallback, as the 17 below shows.
        Assert.Throws<KeyNotFoundException>(() => SDKConfig.GetConfig(K.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED));
        Assert.Null(SDKConfig.GetConfigSafe(K.BOOL_SHOW_BANNER_AUTOMATICALLY));
        Assert.Equal(17, SDKConfig.GetConfigSafe(K.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED, 17));
        // The stored value is an int, and the getter casts instead of converting it to text.
        Assert.Throws<InvalidCastException>(() => SDKConfig.GetConfig<string>(K.INT_INTERSTITIAL_SHOW_GAP));

        SDKConfig.SetConfig(K.INT_INTERSTITIAL_SHOW_GAP, 45);
        Assert.Equal(45, SDKConfig.GetConfig(K.INT_INTERSTITIAL_SHOW_GAP));
    }

    [Fact]
    public void Settings_files_fill_account_keys_the_later_file_wins_and_secrets_never_reach_the_log()
    {
        // The INT entry is there to be refused. The secret key appears only in this file, so it
        // also shows that files are merged key by key and the later one does not replace the
        // earlier one whole.
        UseSettings(
            ("exe.json", """{"STR_ADJUST_APP_TOKEN":"aaaabbbbcccc","STR_GAMEANALYTICS_SECRET_KEY_IOS":"0123456789abcdef0123456789abcdef01234567","INT_INTERSTITIAL_SHOW_GAP":"5"}"""),
            ("data.json", """{"STR_ADJUST_APP_TOKEN":"zzzzyyyyxxxx","STR_FACEBOOK_APP_NAME":"Sinkhole"}"""));
        Assert.Equal("zzzzyyyyxxxx", SDKConfig.GetConfig<string>(K.STR_ADJUST_APP_TOKEN));
        Assert.Equal("Sinkhole", SDKConfig.GetConfig<string>(K.STR_FACEBOOK_APP_NAME));
        // Only account settings come from the file.
        Assert.Equal(30, SDKConfig.GetConfig<int>(K.INT_INTERSTITIAL_SHOW_GAP));
        // The refused INT entry accounts for the single error. This is checked before the LogError
        // calls below add lines of their own.
        Assert.Single(Errors);

        QuorlenSDK.LogError($"token is {SDKConfig.GetConfig(K.STR_ADJUST_APP_TOKEN)}");
        // Sends the secret through JSON as well, so masking has to work on the finished text and
        // not only on a plain message.
        QuorlenSDK.LogError("dump", SerializingUtility.ToJson(new { Key = SDKConfig.GetConfig(K.STR_GAMEANALYTICS_SECRET_KEY_IOS) }));
        Assert.DoesNotContain(Logged, l => l.Line.Contains("zzzzyyyyxxxx") || l.Line.Contains("0123456789abcdef"));
        Assert.Contains(Logged, l => l.Line.Contains("token is ***"));
        // The display name is not a secret.
        QuorlenSDK.LogError("Sinkhole");
        Assert.Contains(Logged, l => l.Line.EndsWith("Sinkhole", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_settings_file_logs_one_error_and_keeps_defaults()
    {
        UseSettings(("bad.json", "{ not json"));
        // This read triggers the loading, so the error count can only be checked afterwards. The
        // parse failure is logged and does not reach the caller.
        Assert.Equal("", SDKConfig.GetConfig<string>(K.STR_IRON_SRC_APP_KEY_ANDROID));
        Assert.Single(Errors);
    }

    [Fact]
    public void A_settings_file_flooded_with_unknown_names_is_told_in_one_line()
    {
        // The valid name comes last, so it is found only if reading goes on through all 100,000
        // unknown ones. The error gives the full count but names just the first five, which keeps
        // the line short.
        var json = "{" + string.Join(",", Enumerable.Range(0, 100_000).Select(i => $"\"junk{i}\":\"x\"")) + ",\"STR_FACEBOOK_APP_NAME\":\"Sinkhole\"}";
        UseSettings(("flood.json", json));
        Assert.Equal("Sinkhole", SDKConfig.GetConfig<string>(K.STR_FACEBOOK_APP_NAME));
        var line = Assert.Single(Errors);
        Assert.Contains("100000 unknown settings ignored ('junk0', 'junk1', 'junk2', 'junk3', 'junk4', ...)", line);
    }

    [Fact]
    public void The_shipped_sample_has_the_documented_shapes()
    {
        var sample = Path.Combine(AppContext.BaseDirectory, "sdksettings.sample.json");
        // Looked up even when a copy lies beside the test binaries, so the test needs the
        // repository tree above its output folder.
        var repoSample = FindRepoFile("src/Sdk/Core/sdksettings.sample.json");
        SDKConfig.SettingsFiles = () => [File.Exists(sample) ? sample : repoSample];
        Assert.Matches("^[0-9a-f]{9}$", SDKConfig.GetConfig<string>(K.STR_IRON_SRC_APP_KEY_ANDROID));
        Assert.Matches("^[0-9a-z]{12}$", SDKConfig.GetConfig<string>(K.STR_ADJUST_APP_TOKEN));
        Assert.Matches("^[0-9a-z]{6}$", SDKConfig.GetConfig<string>(K.STR_ADJUST_REWARDED_EVENT_ID));
        Assert.Matches("^[0-9a-f]{32}$", SDKConfig.GetConfig<string>(K.STR_FACEBOOK_CLIENT_TOKEN));
        Assert.Matches("^[0-9a-f]{40}$", SDKConfig.GetConfig<string>(K.STR_GAMEANALYTICS_SECRET_KEY_ANDROID));
        Assert.Matches("^[0-9]{10}$", SDKConfig.GetConfig<string>(K.STR_APPLE_APP_ID));
        Assert.Matches("^ca-app-pub-[0-9]+~[0-9]+$", SDKConfig.GetConfig<string>(K.STR_ADMOB_APP_ID_IOS));
        // A name added to SettingKeys also needs a non-empty value in the sample, or this loop
        // fails.
        foreach (var key in SDKConfig.SettingKeys) Assert.NotEqual("", SDKConfig.GetConfig<string>(key));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Climbs from the test output folder towards the root and returns the first match, so it works
    /// at any build output depth. It throws when no parent folder holds the file.
    /// </summary>
    internal static string FindRepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, relative);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(relative);
    }

    /// <summary>
    /// Pieces are split at '&amp;' and then at '='. In "a=b=c&amp;d=e" the text after the second
    /// '=' is dropped, giving a:b and d:e; "x" has no '=' and is skipped, while "a=" is kept with
    /// an empty value.
    /// </summary>
    [Theory]
    [InlineData("a=b&c=d", "a:b|c:d")]
    [InlineData("a=b&", "a:b")]
    [InlineData("a=b=c&d=e", "a:b|d:e")]
    [InlineData("x&a=1", "a:1")]
    [InlineData("a=", "a:")]
    public void Special_format_reads_pairs_and_skips_pieces_without_equals(string text, string expected)
    {
        SDKConfig.SettingsFiles = () => [];
        SDKConfig.SetConfig(K.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS, text);
        var got = SDKConfig.GetSpecialFormattedConfigSafe(K.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS, []);
        Assert.Equal(expected, string.Join("|", got.Select(p => $"{p.Item1}:{p.Item2}")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Special_format_without_text_returns_the_default_list_itself(string? text)
    {
        SDKConfig.SettingsFiles = () => [];
        SDKConfig.SetConfig(K.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS, text);
        var fallback = new List<(string, string)> { ("k", "v") };
        // Checks for the same instance, not an equal copy, so a caller that changes the result
        // changes its own fallback list.
        Assert.Same(fallback, SDKConfig.GetSpecialFormattedConfigSafe(K.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS, fallback));
    }
}

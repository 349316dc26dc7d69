/*
 * Checks how tuning values travel from the configuration into DataManager and how long they last.
 * Most tests edit a default data set, hand it to ConfigManager, then call PrepareRcConfigData or
 * load the match scene and read the numbers back. Culture, configuration, DataManager.Current and
 * the city override are shared static state, so the tests that change the culture or the override
 * put it back in a finally block. The rest cover the spawn tables of DestroyableSetting and the
 * names of the computer holes.
 */
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;
using Sinkhole.Game.Shell;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Game.Tests.Match;

public sealed class TuningTests : MatchTestBase
{
    [Fact]
    public void ParseStringToFloat_ignores_the_current_culture_and_skips_bad_items()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal sign as a comma and groups digits with a point, so a parse
            // that followed the culture would misread "1.5". The item "5x" is left out rather than
            // turned into 0, which is why four items give three numbers.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(new[] { 1.5f, 2.5f, 12f }, DataManager.ParseStringToFloat("1.5,5x,2.5,12"));
            Assert.Empty(DataManager.ParseStringToFloat(""));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void PrepareRcConfigData_reads_the_configuration_values_and_parses_the_lists()
    {
        var data = GameConfigValuesData.CreateDefault();
        data.elements.First(e => e.KeyName == "AICount").intValue = 5;
        data.elements.First(e => e.KeyName == "ScaleByLevel").stringValue = "1,2,3";
        ConfigManager.SetConfigValues(data);

        var tuning = new DataManager();
        tuning.PrepareRcConfigData();

        Assert.Equal(5, tuning.AICount);
        Assert.Equal(new[] { 1f, 2f, 3f }, tuning.ScaleByLevelList);
        // This list was not edited above, so its nine entries come from the default data.
        Assert.Equal(9, tuning.RequiredXPByLevelList!.Length);
    }

    [Fact]
    public void A_missing_or_negative_count_is_clamped_to_zero_with_an_error()
    {
        var data = GameConfigValuesData.CreateDefault();
        // Two ways to reach zero: AICount has no element at all, while RenewableObjectCount has
        // one with a value below zero.
        data.elements.RemoveAll(e => e.KeyName == "AICount");
        data.elements.First(e => e.KeyName == "RenewableObjectCount").intValue = -4;
        ConfigManager.SetConfigValues(data);

        var tuning = new DataManager();
        tuning.PrepareRcConfigData();

        Assert.Equal(0, tuning.AICount);
        Assert.Equal(0, tuning.RenewableObjectCount);
        Assert.Contains(Logs.Errors, e => e.Contains("AICount"));
        // A count of zero gives no names although the text has two lines.
        Assert.Empty(RandomNameGenerator.ProcessData("a\nb", tuning.AICount));
    }

    [Fact]
    public void Each_match_starts_from_fresh_default_tuning_whatever_the_previous_match_was_changed_to()
    {
        // Scene index 4 must be registered before LoadScene(4) can build the match.
        SceneManager.Register(4, SceneTable.MatchSceneName, MatchScene.Build);
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
        MatchScene.CityOverride = 0;
        try
        {
            SceneManager.LoadScene(4);
            Host.Step(2);
            var first = GameManager.Instance!.Tuning;
            Assert.Same(first, DataManager.Current);
            // These edits go to the live tuning object; the second load must replace that object,
            // not reuse it.
            first.Gravity = 1f;
            first.AcceleratorForce = 5f;
            first.BombBounceCount = 9;

            SceneManager.LoadScene(4);
            Host.Step(2);
            var second = GameManager.Instance!.Tuning;
            Assert.NotSame(first, second);
            Assert.Same(second, DataManager.Current);
            Assert.Equal((200f, 400f, 3, 12), (second.Gravity, second.AcceleratorForce, second.BombBounceCount, second.AICount));
            Assert.Equal(9, second.RequiredXPByLevelList!.Length);
        }
        finally
        {
            MatchScene.CityOverride = null;
        }
    }

    [Fact]
    public void One_engine_reset_brings_engine_sdk_configuration_and_tuning_state_back_to_the_defaults()
    {
        var data = GameConfigValuesData.CreateDefault();
        data.elements.First(e => e.KeyName == "AICount").intValue = 3;
        ConfigManager.SetConfigValues(data);
        // Kept so that the object from before the reset can be compared by reference with the one
        // after it.
        var outside = DataManager.Current;
        outside.AICount = 3;
        outside.BombDamagePercentage = 90f;
        Time.TimeScale = 0.5f;
        Application.TargetFrameRate = 30;
        int heard = 0;
        QuorlenSDK.AddListener("Test_OneReset", () => heard++);
        UserSessionData.SetUserSessionValue("Test_OneReset", 5);
        // Puts an entry into the static PlayerSet, so that the empty set after the reset proves
        // something.
        SpawnSystem.OnSpawn(new GameObject("stray").AddComponent<ScoredPlayer>().GameObject);
        Host.Dispose();

        EngineLoop.Reset();

        Assert.Equal((1f, 60), (Time.TimeScale, Application.TargetFrameRate));
        // The event is sent after the reset, so a listener that had survived would raise heard to
        // 1.
        QuorlenSDK.SendSDKEvent("Test_OneReset");
        Assert.Equal(0, heard);
        Assert.Null(UserSessionData.GetUserSessionValue("Test_OneReset", null));
        // The edited data said 3; reading 12 shows that the configuration itself is back at its
        // default, not just the tuning built from it.
        ConfigManager.GameConfigValuesData!.GetElementByKey("AICount", out int aiCount);
        Assert.Equal(12, aiCount);
        Assert.Empty(SpawnSystem.PlayerSet);
        Assert.NotSame(outside, DataManager.Current);
        Assert.Equal((12, 50f), (DataManager.Current.AICount, DataManager.Current.BombDamagePercentage));
        Assert.Null(GameManager.Instance);
    }

    [Fact]
    public void DestroyableSetting_fills_its_tables_once()
    {
        var s = new DestroyableSetting { TreeSpawnChance = 0.25f, TreeSpawnTime = 4f };
        // Init copies the properties into the lookup tables, so they must be set before it.
        s.Init();
        Assert.Equal(0.25f, s.GetSpawnChance(DestroyableType.Tree));
        Assert.Equal(4f, s.GetSpawnTime(DestroyableType.Tree));
        Assert.Equal(1f, s.GetSpawnChance(DestroyableType.VoxelBuildingPart));
        Assert.Equal(99, s.MaxRespawnCountDict[DestroyableType.Renewable]);
        Assert.False(s.SpawnChanceDict.ContainsKey(DestroyableType.Coin));
        Assert.False(s.SpawnChanceDict.ContainsKey(DestroyableType.Bomb));

        // The tables are already filled, so neither the new 0.9 nor the second Init changes the
        // 0.25 that lookups return.
        s.TreeSpawnChance = 0.9f;
        s.Init();
        Assert.Equal(0.25f, s.GetSpawnChance(DestroyableType.Tree));
        // Two respawns already reach the limit for Prop, so a roll with the same count must fail.
        Assert.True(s.HasReachedMaxRespawns(DestroyableType.Prop, 2));
        Assert.False(s.RollASpawnDice(DestroyableType.Prop, 2));
    }

    [Fact]
    public void The_shipped_names_text_names_every_computer_hole()
    {
        var text = Sinkhole.Engine.Resources.Load<Sinkhole.Engine.TextAsset>(MatchScene.NamesResource);
        Assert.NotNull(text);
        // ProcessData gets no count below, so the tuning's AICount is set first to the 12 names
        // expected.
        DataManager.Current.AICount = 12;
        var names = RandomNameGenerator.ProcessData(text!.Text);
        Assert.Equal(12, names.Length);
        // Twelve distinct names that are not empty rule out both repeats and blank lines.
        Assert.Equal(12, names.Distinct().Count(n => n.Length > 0));
    }

    [Fact]
    public void Names_are_the_first_lines_shuffled()
    {
        // With a count of 3, "d" is never a candidate, and the "\r" after "a" must not stay in the
        // name. The result is sorted before comparing because its order is random.
        var names = RandomNameGenerator.ProcessData("a\r\nb\nc\nd\n", 3);
        Assert.Equal(new[] { "a", "b", "c" }, names.Order());
    }
}

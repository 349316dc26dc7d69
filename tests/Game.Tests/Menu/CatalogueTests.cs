/*
 * Checks the catalogue in three stages: look-ups on small hand-made data, the rules of the content
 * built by CatalogueContent.Create, and the agreement between that content and its JSON sheets.
 * The sheet tests cover both directions. One compares the text made from CatalogueContent.Sheets
 * with the files under src, the other loads sheets through ConfigManager and SOCenterManager into
 * a second catalogue and expects no difference. A change to the content therefore has to satisfy
 * the rules test and also be written out to the sheets, or the comparison fails.
 */
using System.Text.Json.Nodes;
using Sinkhole.Engine;
using Sinkhole.Game.Common;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Shell;
using static Sinkhole.Game.Menu.UI_PreRequisite;

namespace Sinkhole.Game.Tests.Menu;

/// <summary>The catalogue's look-ups and the shipped content: its rules and its local sheets.</summary>
public sealed class CatalogueTests : MenuTestBase
{
    /// <summary>
    /// The smallest absolute distance wins. For 200, both 100 and 300 are 100 away, so index 0 is
    /// kept; for 250 the distances are 150 and 50, so index 1 wins. The row with int.MaxValue
    /// covers a very large target, and the last row has an exact match twice, where the first must
    /// be returned.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 300 }, 200, 0)] // a tie keeps the earlier one
    [InlineData(new[] { 100, 300 }, 250, 1)]
    [InlineData(new[] { 100, 300 }, -50, 0)]
    [InlineData(new[] { 500 }, 1, 0)]
    [InlineData(new[] { 500 }, int.MaxValue, 0)]
    [InlineData(new[] { 300, 100, 300 }, 300, 0)]
    public void FindClosest_takes_the_nearest_amount_and_the_earlier_on_a_tie(int[] amounts, int target, int expected)
    {
        // Assert.Same compares references, so with amounts 300, 100, 300 the reward at index 2
        // would fail although its amount equals the expected one.
        var rewards = amounts.Select((a, i) => new CurrencyReward { ID = i, Amount = a }).ToList();
        Assert.Same(rewards[expected], CurrencyRewardDataSO.FindClosest(rewards, target));
    }

    /// <summary>
    /// With no entries there is no closest reward to return, so the contract is an
    /// ArgumentException and not null.
    /// </summary>
    [Fact]
    public void FindClosest_refuses_an_empty_list() =>
        Assert.Throws<ArgumentException>(() => CurrencyRewardDataSO.FindClosest([], 5));

    /// <summary>
    /// The comparison is inclusive: level 1 meets a requirement of 1, and zero money meets a
    /// requirement of 0. The cast value 9 matches none of the types tested here and has to give
    /// false even with a required amount of 0, so an unknown type keeps things closed.
    /// </summary>
    [Theory]
    [InlineData(PrerequisiteType.Level, 1, true)] // a new player is level 1
    [InlineData(PrerequisiteType.Level, 2, false)]
    [InlineData(PrerequisiteType.Rank, 0, true)]
    [InlineData(PrerequisiteType.Rank, 1, false)]
    [InlineData(PrerequisiteType.Money, 0, true)]
    [InlineData(PrerequisiteType.Money, 1, false)]
    [InlineData((PrerequisiteType)9, 0, false)]
    public void IsFulfilled_compares_the_players_value_for_new_players(PrerequisiteType type, int required, bool expected) =>
        Assert.Equal(expected, new PrerequisiteData { PrerequisiteType = type, RequiredAmount = required }.IsFulfilled());

    /// <summary>
    /// Each value is read when IsFulfilled is called, so the saved state is set first. Exactly 1500
    /// money passes a requirement of 1500 and fails 1501; league 2 likewise passes 2 and fails 3.
    /// </summary>
    [Fact]
    public void IsFulfilled_reads_the_saved_money_level_and_league()
    {
        DataCenterManager.SetCurrency(CurrencyType.Money, 1500);
        DataCenterManager.ProfileLevel = 4;
        DataCenterManager.Rank = 2;
        Assert.True(new PrerequisiteData { PrerequisiteType = PrerequisiteType.Money, RequiredAmount = 1500 }.IsFulfilled());
        Assert.False(new PrerequisiteData { PrerequisiteType = PrerequisiteType.Money, RequiredAmount = 1501 }.IsFulfilled());
        Assert.True(new PrerequisiteData { PrerequisiteType = PrerequisiteType.Level, RequiredAmount = 4 }.IsFulfilled());
        Assert.True(new PrerequisiteData { PrerequisiteType = PrerequisiteType.Rank, RequiredAmount = 2 }.IsFulfilled());
        Assert.False(new PrerequisiteData { PrerequisiteType = PrerequisiteType.Rank, RequiredAmount = 3 }.IsFulfilled());
    }

    /// <summary>
    /// The flags decide whether a text is used, not the texts themselves: the last row has both
    /// texts filled in but both flags off and gives just 500. The joining spaces come from the
    /// method, as neither the prefix nor the postfix carries one.
    /// </summary>
    [Theory]
    [InlineData(true, "Need", false, "", "Need 500")]
    [InlineData(false, "", true, "coins", "500 coins")]
    [InlineData(true, "Level", true, "or more", "Level 500 or more")]
    [InlineData(false, "ignored", false, "ignored", "500")]
    public void Required_amount_text_puts_prefix_and_postfix_around_the_amount(bool pre, string prefix, bool post, string postfix, string expected) =>
        Assert.Equal(expected, new PrerequisiteData { RequiredAmount = 500, DoesHavePrefix = pre, Prefix = prefix, DoesHavePostfix = post, Postfix = postfix }.GetRequiredAmountText());

    /// <summary>
    /// The suffix depends on the last two digits before the last one: 101 ends in 1 and becomes
    /// 101st, but 111 ends in 11 and becomes 111th. Zero and negative numbers come back as plain
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(1, "1st"), InlineData(2, "2nd"), InlineData(3, "3rd"), InlineData(4, "4th"), InlineData(11, "11th"), InlineData(12, "12th")]
    [InlineData(13, "13th"), InlineData(21, "21st"), InlineData(22, "22nd"), InlineData(101, "101st"), InlineData(111, "111th")]
    [InlineData(112, "112th"), InlineData(0, "0"), InlineData(-3, "-3")]
    public void Ordinals_follow_english_suffixes(int n, string expected) => Assert.Equal(expected, Extensions.AddOrdinal(n));

    [Fact]
    public void Shipped_content_keeps_its_rules()
    {
        var c = CatalogueContent.Create();
        // Skins: the match's four looks in id order, the default owned and equipped, every group with its default.
        var skins = c.YouTabDataSO.SkinDataList;
        // The query keeps the list's own order, so this fails on skins that are out of order as
        // well as on missing or extra ones.
        Assert.Equal([0, 1, 2, 3], skins.Where(s => s.SkinType == SkinType.SkinType1).Select(s => s.PurchasableItemData.ID));
        // Assert.Single fails on no match and on two, so a group needs exactly one skin that is
        // both id 0 and equipped by default.
        foreach (var group in skins.GroupBy(s => s.SkinType))
            Assert.Single(group, s => s.PurchasableItemData.DefaultStatus == PurchasableStatus.BoughtAndEquipped && s.PurchasableItemData.ID == 0);
        Assert.All(skins, s => Assert.True(s.PurchasableItemData.RequiredAmount >= 0));
        Assert.Contains(skins, s => s.PurchasableItemData.CurrencyType == CurrencyType.RewardedAd);
        Assert.Contains(skins, s => s.PurchasableItemData.UnlockType == UI_PlayerDataYouTab.UnlockType.Reward);
        // Power-ups Bomb, Magnet, Division.
        Assert.Equal(["Bomb", "Magnet", "Division"], c.SkillsDataSo.SkillDataList.Select(s => s.Name));
        Assert.Equal([SkillType.SkillType1, SkillType.SkillType2, SkillType.SkillType3], c.SkillsDataSo.SkillDataList.Select(s => s.SkillType));
        // Trophy road: ids are positions, thresholds rise strictly from 0, every reward points at something that exists.
        var road = c.TrophyRoadSo.CheckpointDataList;
        // Both ends of the range are allowed, so the road may have from 25 to 35 checkpoints.
        Assert.InRange(road.Count, 25, 35);
        Assert.Equal(0, road[0].RequiredAmountToPass);
        for (int i = 0; i < road.Count; i++)
        {
            Assert.Equal(i, road[i].ID);
            // The first checkpoint has no predecessor to compare with; its threshold of 0 is
            // checked above. Equal neighbours fail, because the rise must be strict.
            if (i > 0) Assert.True(road[i].RequiredAmountToPass > road[i - 1].RequiredAmountToPass);
            var r = road[i].RewardData;
            // The reward type picks the list in which the id must exist. A skin must also have the
            // Reward unlock type, so a skin that is unlocked in another way does not count. A type
            // without a branch here gives false, so a new kind of reward fails until its look-up
            // is added.
            Assert.True(r.RewardType switch
            {
                RewardType.Currency => c.CurrencyRewardDataSo.CurrencyRewards.Any(x => x.ID == r.ID),
                RewardType.PowerUp => c.PowerUpRewardsSO.PowerUpRewards.Any(x => x.ID == r.ID),
                RewardType.Skin => skins.Any(x => x.PurchasableItemData.ID == r.ID && x.PurchasableItemData.UnlockType == UI_PlayerDataYouTab.UnlockType.Reward),
                RewardType.City => c.CityContentDataSo.CityContentDataList.Any(x => x.ID == r.ID),
                _ => false,
            }, $"checkpoint {i} rewards {r.RewardType} {r.ID}, which does not exist");
        }
        // Places 1 to 13, points falling with the place.
        var formula = c.RewardPathsFormulaDataSO.RewardPathProgressFormulas;
        Assert.Equal(Enumerable.Range(1, 13), formula.Select(f => f.Placement));
        for (int i = 1; i < formula.Count; i++)
        {
            Assert.True(formula[i].BattlePoint < formula[i - 1].BattlePoint);
            Assert.True(formula[i].TrophyPoint < formula[i - 1].TrophyPoint);
        }
        // Cities 0-3, only the first open; the others need something.
        var cities = c.CityContentDataSo.CityContentDataList;
        Assert.Equal([0, 1, 2, 3], cities.Select(x => x.ID));
        Assert.Equal(CityStatus.Selected_UnConquered, cities[0].DefaultStatus);
        Assert.All(cities.Skip(1), x => Assert.NotEmpty(x.PrerequisiteData));
        // Battle road tiers numbered from 1 (the first next-to-claim id), each step needing points, rewards on both tracks.
        var tiers = c.GraveyardDataSo.GraveyardCheckpoints;
        // The expected range takes its length from the list itself, so tiers can be added freely
        // as long as the numbering stays 1, 2, 3 and so on without gaps.
        Assert.Equal(Enumerable.Range(1, tiers.Count), tiers.Select(t => t.CheckpointID));
        Assert.All(tiers, t => Assert.True(t.RequiredAmountToPass > 0));
        Assert.All(tiers, t => Assert.True(t.DoesHaveFreeReward && t.DoesHavePremiumReward));
        // Leagues Bronze to Diamond from 0 wins, at least three tutorial pages.
        Assert.Equal(Enum.GetValues<RankType>(), CatalogueContent.Leagues.Select(l => l.RankType));
        Assert.Equal(0, CatalogueContent.Leagues[0].RequiredWinAmount);
        Assert.True(c.StaticTutorialDataSO.StaticTutorialSprites.Count >= 3);
    }

    /// <summary>
    /// Climbs five folders from the test output, for example bin, configuration and framework
    /// folder, then Game.Tests and tests, to reach the repository root. It points at the source
    /// sheets, so an output folder of another depth breaks the path.
    /// </summary>
    static string ContentFile(string name) => Path.Combine(
        AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Game", "Content", "MenuJSON_LocalData", name + ".json");

    // SINKHOLE_WRITE_MENU_JSON=1 rewrites the shipped sheets from the catalogue.
    [Fact]
    public void Local_sheets_are_the_catalogue_written_as_rows()
    {
        bool write = Environment.GetEnvironmentVariable("SINKHOLE_WRITE_MENU_JSON") == "1";
        var options = new System.Text.Json.JsonSerializerOptions { WriteIndented = true };
        foreach (var (file, rows) in CatalogueContent.Sheets())
        {
            var path = ContentFile(file);
            // The whole text is compared, so indentation and the closing line break count as much
            // as the values.
            var expected = rows.ToJsonString(options) + "\n";
            // Writing comes before the comparison, so a run in write mode reads back what it has
            // just written.
            if (write) File.WriteAllText(path, expected);
            Assert.True(expected == File.ReadAllText(path), $"{file}.json differs from the catalogue; run this test with SINKHOLE_WRITE_MENU_JSON=1");
        }
    }

    [Fact]
    public void Local_sheets_refresh_the_catalogue_to_what_it_already_holds()
    {
        // Two separate catalogues are needed: one stays as built while the other goes through the
        // refresh, so a change made by the refresh shows up as a difference.
        var shipped = CatalogueContent.Create();
        var refreshed = CatalogueContent.Create();
        ConfigManager.Initialize();
        // The fetch is completed before the catalogue component is initialised, so the sheets are
        // loaded by the time it refreshes its assets.
        ConfigManager.OnFetchCompleted();
        var go = new GameObject("Catalogue");
        var c = go.AddComponent<SOCenterManager>();
        c.Assets = refreshed;
        DataCenterManager.IsAppJustOpened = true;
        c.Initialize();
        Assert.DoesNotContain(Logs.Errors, e => e.Contains("data sheet"));
        // Comparing rows as JSON text compares contents, since the two catalogues hold different
        // objects.
        var a = CatalogueContent.Rows(shipped).Select(r => r.Rows.ToJsonString());
        var b = CatalogueContent.Rows(refreshed).Select(r => r.Rows.ToJsonString());
        Assert.Equal(a, b);
        // Equal rows alone would also result if no sheet had been read, so the count shows that
        // the skins sheet was really loaded in full.
        Assert.Equal(shipped.YouTabDataSO.SkinDataList.Count, ConfigManager.SkinsDataJSON!.Count);
    }
}

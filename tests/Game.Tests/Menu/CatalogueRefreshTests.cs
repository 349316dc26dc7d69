/*
 * Feeds hand-written JSON rows to ConfigManager, runs the catalogue refresh and compares the
 * shipped assets with the result. A test sets the sheet first and then calls Refresh, which marks
 * the app as just opened, builds an SOCenterManager over this test's own assets and initializes
 * it. The sheets differ in what they do with rows that match nothing, with bad rows and with items
 * the sheet leaves out, so each has its own test. Rejected rows are counted through the error log.
 */
using System.Text.Json.Nodes;
using Sinkhole.Engine;
using Sinkhole.Game.Common;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Tests.Menu;

/// <summary>The once-per-launch refresh of the catalogue from the remote sheets, sheet by sheet.</summary>
public sealed class CatalogueRefreshTests : MenuTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so changes to these assets and to the
    /// counter below do not leak into the next test.
    /// </summary>
    readonly CatalogueAssets _assets = CatalogueContent.Create();
    int _completions;

    SOCenterManager Refresh(bool appJustOpened = true)
    {
        // Set on every call, because a refresh clears it; without this a second Refresh in the
        // same test would change nothing.
        DataCenterManager.IsAppJustOpened = appJustOpened;
        var c = new GameObject("Catalogue").AddComponent<SOCenterManager>();
        c.Assets = _assets;
        // Subscribed before Initialize, since the tests read the counter right after it without
        // stepping a frame, so the event has to arrive during that call.
        c.OnJSONFetchesComplete += () => _completions++;
        c.Initialize();
        return c;
    }

    static JsonArray Rows(string json) => (JsonArray)JsonNode.Parse(json)!;

    /// <summary>
    /// Compares whole log lines, so the number equals the rejected rows of this one sheet.
    /// </summary>
    int BadRowLines(string sheet) => Logs.Errors.Count(e => e == SOCenterManager.BadRowLine(sheet));

    [Fact]
    public void A_later_menu_entry_completes_at_once_and_changes_nothing()
    {
        // The sheet offers a price of 5, so finding the shipped 1200 below shows that it was not
        // applied.
        ConfigManager.SkinsDataJSON = Rows("""[{"id":1,"skinType":0,"price":5}]""");
        Refresh(appJustOpened: false);
        Assert.Equal(1, _completions);
        Assert.Equal(1200, _assets.YouTabDataSO.SkinDataList[1].PurchasableItemData.RequiredAmount);
    }

    [Fact]
    public void The_first_entry_refreshes_once_and_marks_the_launch_seen()
    {
        ConfigManager.SkinsDataJSON = Rows("""[{"id":1,"skinType":0,"price":5}]""");
        Refresh();
        Assert.Equal(1, _completions);
        Assert.False(DataCenterManager.IsAppJustOpened);
        Assert.Equal(5, _assets.YouTabDataSO.SkinDataList.Single(s => s.PurchasableItemData.ID == 1).PurchasableItemData.RequiredAmount);
    }

    [Fact]
    public void Skin_rows_take_numbers_numeric_text_and_member_names_and_drop_bad_rows()
    {
        // The first two rows give the same kinds of value in different forms: a member name or a
        // number for an enum, and text or a number for the ID and the price. The four rows for ID
        // 3 each spoil one field.
        ConfigManager.SkinsDataJSON = Rows("""
        [
          {"id": 1, "skinType": "SkinType1", "price": "900", "rarity": "Epic", "skinName": "Arcade"},
          {"id": "2", "skinType": 0, "price": 50, "unlockType": 1},
          {"id": 3, "skinType": 0, "price": "lots"},
          {"id": 3, "skinType": 0, "price": -10},
          {"id": 3, "skinType": 0, "rarity": 7},
          {"id": 3, "skinType": 0, "rarity": "Mythic"},
          {"id": 9, "skinType": 0, "price": 1},
          {"skinType": 0, "price": 1},
          "not a row"
        ]
        """);
        Refresh();
        // Skins named by a good row come first, in sheet order, and the others follow: 1 and 2,
        // then 0 and 3.
        var skins = _assets.YouTabDataSO.SkinDataList;
        var arcade = skins.Single(s => s.PurchasableItemData.ID == 1).PurchasableItemData;
        Assert.Equal((900, Rarity.Epic, "Arcade"), (arcade.RequiredAmount, arcade.Rarity, arcade.Name));
        var two = skins.Single(s => s.PurchasableItemData.ID == 2).PurchasableItemData;
        Assert.Equal((50, UI_PlayerDataYouTab.UnlockType.Reward), (two.RequiredAmount, two.UnlockType));
        // Bad text, a negative price, an undefined number, an unknown name and a row that is no object.
        Assert.Equal(5, BadRowLines(SOCenterManager.SkinsSheet));
        // None of the four rows for ID 3 was usable, so its price and rarity are still the shipped
        // ones.
        var three = skins.Single(s => s.PurchasableItemData.ID == 3).PurchasableItemData;
        Assert.Equal((0, Rarity.Legendary), (three.RequiredAmount, three.Rarity));
        // Unmatched rows are dropped silently; skins the sheet does not name stay in the shop.
        Assert.Equal([1, 2, 0, 3], skins.Select(s => s.PurchasableItemData.ID));
    }

    [Fact]
    public void A_skins_sheet_that_matches_nothing_keeps_the_shipped_list()
    {
        var before = _assets.YouTabDataSO.SkinDataList;
        // A skin is found by ID and type together: ID 40 is unknown, and ID 1 does not exist under
        // type 4. Rows that match nothing are not bad rows, so no error is logged.
        ConfigManager.SkinsDataJSON = Rows("""[{"id": 40, "skinType": 0}, {"id": 1, "skinType": 4}]""");
        Refresh();
        Assert.Same(before, _assets.YouTabDataSO.SkinDataList);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_repeated_skin_row_lists_the_skin_once()
    {
        // Both rows name the same skin, and the later price, 8, wins.
        ConfigManager.SkinsDataJSON = Rows("""[{"id": 1, "skinType": 0, "price": 7}, {"id": 1, "skinType": 0, "price": 8}]""");
        Refresh();
        Assert.Single(_assets.YouTabDataSO.SkinDataList, s => s.PurchasableItemData.ID == 1);
        Assert.Equal(8, _assets.YouTabDataSO.SkinDataList[0].PurchasableItemData.RequiredAmount);
    }

    [Fact]
    public void A_remote_default_skin_changes_only_its_own_group()
    {
        // Gives SkinType2 a skin with ID 3, an ID that the first group uses as well, so the row
        // has to be matched by its type.
        _assets.YouTabDataSO.SkinDataList.Add(new SkinData { SkinType = SkinType.SkinType2, PurchasableItemData = new() { ID = 3 } });
        ConfigManager.SkinsDataJSON = Rows("""[{"id": 3, "skinType": "SkinType2", "defaultValue": "BoughtAndEquipped"}]""");
        Refresh();
        // No choice has been saved yet, so this returns the default that the sheet has just set.
        Assert.Equal(3, DataCenterManager.GetCurrentSkin(SkinType.SkinType2));
        Assert.Equal(0, DataCenterManager.GetCurrentSkin(SkinType.SkinType1));
        // A saved choice still wins over the default.
        DataCenterManager.SetCurrentSkin(SkinType.SkinType2, 1);
        Assert.Equal(1, DataCenterManager.GetCurrentSkin(SkinType.SkinType2));
    }

    [Fact]
    public void Skill_rows_update_in_place_and_never_replace_the_list()
    {
        var list = _assets.SkillsDataSo.SkillDataList;
        // Only the row for skill 2 takes effect. Skill 77 is unknown and is passed over without an
        // error, while the negative amount for skill 1 is logged and leaves that skill's amount at
        // 2.
        ConfigManager.SkillsDataJSON = Rows("""
        [{"skillid": 2, "skillname": "Pull", "defaultamount": "4"}, {"skillid": 77, "skillname": "Ghost"}, {"skillid": 1, "defaultamount": -1}]
        """);
        Refresh();
        Assert.Same(list, _assets.SkillsDataSo.SkillDataList);
        Assert.Equal(("Pull", 4), (list[1].Name, list[1].DefaultAmount));
        Assert.Equal(2, list[0].DefaultAmount);
        Assert.Equal(1, BadRowLines(SOCenterManager.SkillsSheet));
    }

    [Fact]
    public void Power_up_rows_match_or_create_and_bad_rows_empty_the_list()
    {
        // Reward 1 is known and gets a new amount, and reward 20 is created. The last two rows are
        // bad: one has no ID, the other an undefined skill type.
        ConfigManager.PowerUpsDataJSON = Rows("""
        [{"id": 1, "amount": 9, "skilltype": "SkillType3"}, {"id": 20, "amount": 1, "skilltype": 1}, {"amount": 3}, {"id": 4, "skilltype": 42}]
        """);
        Refresh();
        var rewards = _assets.PowerUpRewardsSO.PowerUpRewards;
        Assert.Equal([(1, 9, SkillType.SkillType3), (20, 1, SkillType.SkillType1)], rewards.Select(r => (r.ID, r.Amount, r.SkillType)));
        Assert.Equal(2, BadRowLines(SOCenterManager.PowerUpsSheet));

        // With only bad rows the list ends up empty, whereas the skins sheet keeps its shipped
        // list when nothing matches.
        ConfigManager.PowerUpsDataJSON = Rows("""[{"id": "x"}, 5]""");
        Refresh();
        Assert.Empty(_assets.PowerUpRewardsSO.PowerUpRewards);
    }

    [Fact]
    public void City_rows_keep_prerequisites_of_known_cities_and_create_new_ones()
    {
        // City 2 is known and keeps its two prerequisites, city 7 is new and starts with none. The
        // undefined status 99 rejects the row for city 1, and since the result holds only cities
        // with a good row, city 1 disappears.
        ConfigManager.CityDataJSON = Rows("""
        [{"id": 2, "name": "Giza", "defaultstatus": "Buy", "icon": ""}, {"id": 7, "name": "Lima"}, {"id": 1, "defaultstatus": 99}]
        """);
        Refresh();
        var cities = _assets.CityContentDataSo.CityContentDataList;
        Assert.Equal([2, 7], cities.Select(c => c.ID));
        Assert.Equal(("Giza", CityStatus.Buy, 2), (cities[0].Name, cities[0].DefaultStatus, cities[0].PrerequisiteData.Count));
        Assert.Empty(cities[1].PrerequisiteData);
        Assert.Equal(1, BadRowLines(SOCenterManager.CitySheet));
    }

    [Fact]
    public void Currency_rows_take_the_icons_of_the_closest_shipped_reward_of_their_type()
    {
        var icon100 = new Sinkhole.Engine.Rendering.Texture2D(1, 1) { Name = "c100" };
        var icon300 = new Sinkhole.Engine.Rendering.Texture2D(1, 1) { Name = "c300" };
        var shipped = _assets.CurrencyRewardDataSo.CurrencyRewards;
        // Replaces the shipped rewards with two money rewards of known amounts, so that the
        // closest one can be worked out by hand.
        shipped.Clear();
        shipped.Add(new CurrencyReward { ID = 0, Amount = 100, CurrencyType = CurrencyType.Money, RewardIcon = icon100 });
        shipped.Add(new CurrencyReward { ID = 1, Amount = 300, CurrencyType = CurrencyType.Money, RewardIcon = icon300 });
        ConfigManager.CurrencyDataJSON = Rows("""
        [
          {"id": 5, "amount": 250, "currencytype": "Money"},
          {"id": 6, "amount": 200, "currencytype": 0},
          {"id": 7, "amount": 10, "currencytype": "Gem"},
          {"amount": 10},
          {"id": 8, "amount": -1}
        ]
        """);
        Refresh();
        var rewards = _assets.CurrencyRewardDataSo.CurrencyRewards;
        Assert.Equal([5, 6], rewards.Select(r => r.ID));
        // 250 is 50 away from 300 and 150 away from 100, so it takes c300. 200 is 100 away from
        // both, and the tie goes to the earlier entry, c100.
        Assert.Same(icon300, rewards[0].RewardIcon);
        Assert.Same(icon100, rewards[1].RewardIcon);
        // No shipped gem reward to take icons from, no id, a negative amount.
        Assert.Equal(3, BadRowLines(SOCenterManager.CurrencySheet));
    }

    [Fact]
    public void Trophy_rows_refresh_the_road_and_a_road_that_does_not_rise_keeps_the_shipped_one()
    {
        // The text "40" is read as a number, but "maybe" is no truth value, so the third row is
        // rejected and two checkpoints remain.
        ConfigManager.TrophyRoadDataJSON = Rows("""
        [
          {"id": 0, "requiredamounttopass": 0, "rewardtype": "Currency", "rewardid": 1},
          {"id": 1, "requiredamounttopass": "40", "isreachingnewrank": true, "rewardtype": "City", "rewardid": 2, "rankicon": "x"},
          {"id": 2, "isreachingnewrank": "maybe"}
        ]
        """);
        Refresh();
        var road = _assets.TrophyRoadSo.CheckpointDataList;
        Assert.Equal(2, road.Count);
        Assert.Equal((40, true, RewardType.City, 2), (road[1].RequiredAmountToPass, road[1].NewRankReached, road[1].RewardData.RewardType, road[1].RewardData.ID));
        Assert.Equal(1, BadRowLines(SOCenterManager.TrophyRoadSheet));

        // Both thresholds are 0, so they do not rise and the whole sheet is refused. The list that
        // stays is the one from the first refresh above.
        ConfigManager.TrophyRoadDataJSON = Rows("""[{"id": 0, "requiredamounttopass": 0}, {"id": 1, "requiredamounttopass": 0}]""");
        Refresh();
        Assert.Same(road, _assets.TrophyRoadSo.CheckpointDataList);
        Assert.Contains(Logs.Errors, e => e.Contains("thresholds must rise"));
    }

    [Fact]
    public void Formula_rows_need_a_placement_and_default_their_points_to_zero()
    {
        // Two of the four rows survive. The row with only a placement gets 0 for both points, and
        // the negative trophy points are accepted as they are. Of the two dropped rows, only one
        // is logged.
        ConfigManager.RewardPathPointsFormulaJSON = Rows("""
        [{"battlepoint": 5}, {"gameplacement": 2}, {"gameplacement": "1", "battlepoint": 90, "trophypoint": -3}, {"gameplacement": 3, "trophypoint": 1.5}]
        """);
        Refresh();
        var rows = _assets.RewardPathsFormulaDataSO.RewardPathProgressFormulas;
        Assert.Equal([(2, 0, 0), (1, 90, -3)], rows.Select(r => (r.Placement, r.BattlePoint, r.TrophyPoint)));
        Assert.Equal(1, BadRowLines(SOCenterManager.FormulaSheet));
    }

    [Fact]
    public void Absent_or_empty_sheets_keep_the_shipped_data()
    {
        // An empty array and null are the two forms of a sheet without data. Neither may replace a
        // list, and the refresh must still report completion once.
        ConfigManager.CityDataJSON = new JsonArray();
        ConfigManager.TrophyRoadDataJSON = null;
        var cities = _assets.CityContentDataSo.CityContentDataList;
        var road = _assets.TrophyRoadSo.CheckpointDataList;
        Refresh();
        Assert.Same(cities, _assets.CityContentDataSo.CityContentDataList);
        Assert.Same(road, _assets.TrophyRoadSo.CheckpointDataList);
        Assert.Equal(1, _completions);
    }
}

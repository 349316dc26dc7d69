/*
 * Drives the menu's trophy road, skins tab and battle road inside a hosted game and checks the
 * saved state and texts they leave behind. A typical test sets points, currency or catalogue
 * entries first and enters the menu afterwards, so that the screens are built from those values.
 * It then claims by direct calls or by real taps, lets host time run so that transitions and
 * count-ups can finish, and reads the result back through DataCenterManager. The shipped road
 * starts with the thresholds 0, 15, 31, 48 and 66, and the expected numbers follow from them.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Tests.Menu;

/// <summary>The trophy road: where the points stand, the claim chain in order, each reward kind and the popup.</summary>
public sealed class TrophyRoadTests : MenuTestBase
{
    /// <summary>
    /// Each ID equals the position in the list, so Road(0, 10, 20, 40) gives checkpoints 0 to 3.
    /// </summary>
    static List<CheckpointData> Road(params int[] thresholds) =>
        thresholds.Select((t, i) => new CheckpointData { ID = i, RequiredAmountToPass = t }).ToList();

    /// <summary>
    /// A checkpoint is passed once the points reach its threshold, and the one after the last
    /// passed is in progress. With 10 points, 0 and 10 are passed and 20 is in progress. With -5
    /// none is passed, so there is no step to progress from and the whole road stays locked.
    /// </summary>
    [Theory]
    [InlineData(0, "C I L L")]    // R0 = 0: the first is passed at once
    [InlineData(10, "C C I L")]   // exactly at a threshold
    [InlineData(25, "C C C I")]
    [InlineData(99, "C C C C")]   // beyond the last
    [InlineData(-5, "L L L L")]   // negative: nothing in progress
    public void Evaluation_marks_passed_checkpoints_and_one_in_progress(int points, string expected)
    {
        var road = Road(0, 10, 20, 40);
        var result = TrophyRoadMath.Evaluate(road, points);
        Assert.Equal(expected, string.Join(" ", result.Select(r => r.Status switch
        {
            CheckpointStatus.Completed => "C", CheckpointStatus.InProgress => "I", _ => "L",
        })));
        // Fill is the share of the current step, not of the whole road: (25 - 20) / (40 - 20) =
        // 0.25.
        if (points == 25) Assert.Equal(0.25f, result[3].Fill, 3);
        // Standing exactly on a passed threshold leaves the next bar empty: (0 - 0) / (10 - 0) =
        // 0.
        if (points == 0) Assert.Equal(0f, result[1].Fill);
    }

    /// <summary>
    /// Points go in before the menu opens so that the road is laid out for them, and 0.8 seconds of
    /// host time let the tab change finish before a caller touches a reward.
    /// </summary>
    UI_TrophyRoadManager OpenRoad(int points)
    {
        DataCenterManager.TrophyPoint = points;
        EnterMenu();
        Tap("TrophyRoadTabButton");
        Host.RunFor(0.8f);
        return UI_TrophyRoadManager.Instance!;
    }

    /// <summary>
    /// Gives just the latest message, so it has to be read right after the click it belongs to,
    /// before another click replaces it.
    /// </summary>
    string Toast => Controller.UITextFeedbackHandler!.LastText;

    /// <summary>
    /// Claimable marks the one reward whose turn it is, Unlocked a passed checkpoint that waits for
    /// earlier claims, and Locked one whose points are not reached. Each claim moves
    /// NextTrophyRoadRewardID on by one and turns the following Unlocked reward into the Claimable
    /// one.
    /// </summary>
    [Fact]
    public void Completed_rewards_are_claimed_in_order_one_after_the_other()
    {
        var road = OpenRoad(31); // checkpoints 0, 1 and 2 passed
        var cps = road.Checkpoints;
        Assert.Equal([ClaimableStatus.Claimable, ClaimableStatus.Unlocked, ClaimableStatus.Unlocked, ClaimableStatus.Locked],
            cps.Take(4).Select(c => c.Reward!.CurrentStatus));
        // Clicks on a waiting and on a locked reward give different messages, so the player learns
        // whether to claim or to earn more first.
        cps[1].Reward!.OnClick();
        Assert.Equal("You need to claim previous rewards first!", Toast);
        cps[3].Reward!.OnClick();
        Assert.Equal("You need more Trophy Points to achieve this!", Toast);

        cps[0].Reward!.OnClick(); // 100 coins
        Assert.Equal(100, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(1, DataCenterManager.NextTrophyRoadRewardID);
        Assert.Equal(ClaimableStatus.Claimable, cps[1].Reward!.CurrentStatus);
        // A second click on a claimed reward must only show a message; the unchanged 100 coins
        // prove that nothing is paid twice.
        cps[0].Reward!.OnClick();
        Assert.Equal("Already claimed!", Toast);
        Assert.Equal(100, DataCenterManager.GetCurrency(CurrencyType.Money));

        cps[1].Reward!.ClaimReward();
        cps[2].Reward!.ClaimReward(); // two bombs
        // Two bombs are the starting stock and two come from the reward. The argument 2 is the
        // default used when no amount is saved, so a grant that ignored the starting stock would
        // give 2 here, not 4.
        Assert.Equal(2 + 2, DataCenterManager.GetSkillInventoryAmount(SkillType.SkillType1, 2));
        Assert.True(road.ClaimableRewardPopup!.IsOpen);
        Assert.Equal(3, DataCenterManager.NextTrophyRoadRewardID);
        // Reads the status from the save by checkpoint ID, so the claim is proved to be stored and
        // not only shown on the card.
        Assert.Equal(ClaimableStatus.Claimed, TrophyRoadMath.Saved(2));
    }

    /// <summary>
    /// The claim has to be remembered apart from the points. Raising the first threshold to 5 with
    /// 0 points makes checkpoint 0 unreached, and 6 points reach it again; a status worked out from
    /// points alone would then offer the 100 coins a second time.
    /// </summary>
    [Fact]
    public void A_claimed_reward_stays_claimed_when_the_points_fall_and_rise_again()
    {
        var road = OpenRoad(0);
        road.Checkpoints[0].Reward!.ClaimReward();
        Assert.Equal(100, DataCenterManager.GetCurrency(CurrencyType.Money));
        // The points fall below the first threshold (a remote road that starts higher), then rise again.
        var shipped = CatalogueContent.Shared.TrophyRoadSo.CheckpointDataList;
        shipped[0].RequiredAmountToPass = 5;
        DataCenterManager.TrophyPoint = 0;
        road.RefreshData();
        Tap("HomeTabButton");
        Host.RunFor(0.5f);
        // Loading the menu scene again builds the road anew from the save while the points are
        // still too low, which is when an old claim could be overwritten by Locked.
        SceneManager.LoadScene(Sinkhole.Game.Scenes.BuildIndex.Menu);
        Host.Step(30);
        DataCenterManager.TrophyPoint = 6;
        SceneManager.LoadScene(Sinkhole.Game.Scenes.BuildIndex.Menu);
        Host.Step(30);
        var again = UI_TrophyRoadManager.Instance!.Checkpoints[0].Reward!;
        Assert.Equal(ClaimableStatus.Claimed, again.CurrentStatus);
        again.OnClick();
        Assert.Equal(100, DataCenterManager.GetCurrency(CurrencyType.Money));
    }

    /// <summary>
    /// The grant must succeed before the claim is recorded. No power-up has ID 77, so the card, the
    /// saved status and the next reward ID all stay where they were, and the reward can still be
    /// claimed later.
    /// </summary>
    [Fact]
    public void A_reward_whose_grant_fails_is_not_marked_claimed()
    {
        CatalogueContent.Shared.TrophyRoadSo.CheckpointDataList[0].RewardData = new TrophyRewardData { RewardType = RewardType.PowerUp, ID = 77 };
        var road = OpenRoad(0);
        var reward = road.Checkpoints[0].Reward!;
        reward.OnClick();
        Assert.Equal(ClaimableStatus.Claimable, reward.CurrentStatus);
        Assert.Equal(ClaimableStatus.Claimable, TrophyRoadMath.Saved(0));
        Assert.Equal(0, DataCenterManager.NextTrophyRoadRewardID);
        Assert.Contains(Logs.Errors, e => e.Contains("Couldn't find any power up reward data matching with ID: 77"));
    }

    /// <summary>
    /// ID 7 is added under SkinType2 so that the group matters: owning and equipping must both use
    /// the group of the skin found in the catalogue, not the first group.
    /// </summary>
    [Fact]
    public void A_skin_reward_is_owned_and_its_popup_equips_it_in_its_own_group()
    {
        var skins = CatalogueContent.Shared.YouTabDataSO.SkinDataList;
        skins.Add(new SkinData { SkinType = SkinType.SkinType2, PurchasableItemData = new PurchasableItemData { ID = 7, Name = "Badge", Rarity = Rarity.Epic } });
        CatalogueContent.Shared.TrophyRoadSo.CheckpointDataList[0].RewardData = new TrophyRewardData { RewardType = RewardType.Skin, ID = 7 };
        var road = OpenRoad(0);
        road.Checkpoints[0].Reward!.ClaimReward();
        // Locked is the default for a missing key, so Bought can only come from what the claim
        // saved.
        Assert.Equal(PurchasableStatus.Bought, DataCenterManager.GetSkinStatus(SkinType.SkinType2, 7, PurchasableStatus.Locked));
        Assert.True(road.ClaimableRewardPopup!.IsOpen);
        Assert.Equal("Badge", GameObject.Find("RewardPopup")!.Transform.Find("Panel")!.Find("Name")!.GetComponent<Text>()!.Value);
        road.ClaimableRewardPopup.Equip();
        Assert.Equal(7, DataCenterManager.GetCurrentSkin(SkinType.SkinType2));
        // The first group still has skin 0, which shows that equipping wrote only to the reward's
        // own group.
        Assert.Equal(0, DataCenterManager.GetCurrentSkin(SkinType.SkinType1));
        Assert.False(road.ClaimableRewardPopup.IsOpen);
    }

    /// <summary>
    /// At 20 points the checkpoints at 0 and 15 are both passed, so a city that is already selected
    /// and one that is still locked can be claimed in turn.
    /// </summary>
    [Fact]
    public void A_city_reward_never_demotes_an_owned_city_and_its_popup_selects_it()
    {
        CatalogueContent.Shared.TrophyRoadSo.CheckpointDataList[0].RewardData = new TrophyRewardData { RewardType = RewardType.City, ID = 0 };
        CatalogueContent.Shared.TrophyRoadSo.CheckpointDataList[1].RewardData = new TrophyRewardData { RewardType = RewardType.City, ID = 2 };
        var road = OpenRoad(20);
        road.Checkpoints[0].Reward!.ClaimReward(); // New York, already selected
        // The default equals the expected status, so this holds whether or not a status was saved;
        // it fails if the claim wrote a lower one, such as Equip_UnConquered.
        Assert.Equal(CityStatus.Selected_UnConquered, DataCenterManager.GetCityStatus(0, CityStatus.Selected_UnConquered));
        // Closed without equipping, so that the Equip call further down acts on the second city.
        road.ClaimableRewardPopup!.Close();
        road.Checkpoints[1].Reward!.ClaimReward(); // Cairo, locked until now
        Assert.Equal(CityStatus.Equip_UnConquered, DataCenterManager.GetCityStatus(2, CityStatus.Locked));
        road.ClaimableRewardPopup.Equip();
        Assert.Equal(2, DataCenterManager.CurrentCity);
        Assert.Equal(CityStatus.Selected_UnConquered, DataCenterManager.GetCityStatus(2, CityStatus.Locked));
        // Selecting city 2 has to move city 0 from selected to merely equippable. The default
        // passed here is the selected status, so the lower one must have been written.
        Assert.Equal(CityStatus.Equip_UnConquered, DataCenterManager.GetCityStatus(0, CityStatus.Selected_UnConquered));
    }

    /// <summary>
    /// With no checkpoints there is no reward to scroll to, so the jump must still end with input
    /// released; otherwise the tap on the home tab would have no effect.
    /// </summary>
    [Fact]
    public void An_empty_road_never_blocks_input()
    {
        CatalogueContent.Shared.TrophyRoadSo.CheckpointDataList.Clear();
        var road = OpenRoad(50);
        Assert.Empty(road.Checkpoints);
        road.TeleportToCurrentReward(true);
        Assert.False(road.IsInputBlocked);
        Tap("HomeTabButton");
        Host.RunFor(0.8f);
        Assert.Equal(TabType.HomeTab, Controller.CurrentOpenTab!.TabType);
    }

    [Fact]
    public void The_widget_shows_the_points_to_the_next_checkpoint_and_the_next_reward_lights_the_tab()
    {
        var road = OpenRoad(20);
        var widget = road.TrophyRoadProgressMenuController!;
        Assert.Equal("20", widget._trophyCountText!.Value);
        // Both numbers count from the last passed threshold: 20 - 15 = 5 points made out of 31 -
        // 15 = 16 needed.
        Assert.Equal("5 / 16", widget._progressText!.Value); // 15 passed, 31 next
        Assert.True(widget._nextRewardParent!.ActiveSelf);
        // Leaving the road with a reward to claim lights the tab's dot.
        Tap("HomeTabButton");
        Host.RunFor(0.8f);
        Assert.True(GameObject.Find("TrophyRoadTabButton")!.Transform.Find("Notification")!.GameObject.ActiveSelf);
        // At 20 points only checkpoints 0 and 1 are passed, so these two claims leave nothing to
        // collect and the hint for the next reward has to go out.
        road.Checkpoints[0].Reward!.ClaimReward();
        road.Checkpoints[1].Reward!.ClaimReward();
        widget.CalculateCurrentProgress();
        Assert.False(widget._nextRewardParent.ActiveSelf);

        // Far beyond the last threshold there is no next step to measure, so a fixed text takes
        // the place of the two numbers.
        DataCenterManager.TrophyPoint = 5000;
        widget.CalculateCurrentProgress();
        Assert.Equal("COMPLETED!", widget._progressText.Value);
    }

    /// <summary>
    /// Rectangles are given as four corners: bottom left, top left, top right, bottom right. The
    /// first one overlaps the view from 5 to 10 on both axes. The left one shares the heights 10 to
    /// 20 with it but ends at x = -20, before the view starts at 5, so only the horizontal gap
    /// separates them.
    /// </summary>
    [Fact]
    public void Jump_buttons_follow_the_reward_to_claim_and_rect_tests_use_corners()
    {
        var inside = new[] { new System.Numerics.Vector3(0, 0, 0), new(0, 10, 0), new(10, 10, 0), new(10, 0, 0) };
        var view = new[] { new System.Numerics.Vector3(5, 5, 0), new(5, 50, 0), new(50, 50, 0), new(50, 5, 0) };
        var left = new[] { new System.Numerics.Vector3(-30, 10, 0), new(-30, 20, 0), new(-20, 20, 0), new(-20, 10, 0) };
        Assert.True(UI_TrophyRoadManager.RectIntersectsRect(inside, view));
        Assert.False(UI_TrophyRoadManager.RectIntersectsRect(left, view));
        Assert.True(UI_TrophyRoadManager.IsElementOnLeftSide(left, view));

        var road = OpenRoad(0);
        // Shifting the content 3000 to the left carries the first reward, the one to claim, out
        // past the left edge, so only the left button may offer a way back.
        road._scrollRect!.Content!.AnchoredPosition = new System.Numerics.Vector2(-3000, 0);
        road.CheckVisibility();
        Assert.True(road._leftButton!.IsOpen);
        Assert.False(road._rightButton!.IsOpen);
    }
}

/// <summary>Crediting trophies earned in a match on the progress widget.</summary>
public sealed class TrophyCreditTests : MenuTestBase
{
    /// <summary>
    /// The saved index names the next checkpoint to reach, so it starts at 2 with 20 points. Adding
    /// 30 gives 50, which passes 31 and 48 in one credit, and the index must end at 4 and not stop
    /// after the first step.
    /// </summary>
    [Fact]
    public void Crediting_across_two_checkpoints_moves_the_index_twice_and_turns_the_rank_dot_on_once()
    {
        var road = CatalogueContent.Shared.TrophyRoadSo.CheckpointDataList;
        road[2].NewRankReached = true; // 31
        road[3].NewRankReached = true; // 48
        DataCenterManager.TrophyPoint = 20;
        EnterMenu();
        var widget = UI_TrophyRoadManager.Instance!.TrophyRoadProgressMenuController!;
        Assert.Equal(2, DataCenterManager.TrophyRoadCurrentCheckpointID); // 15 passed, 31 next
        widget.ShowTrophyEarnings(30); // to 50: passes 31 and 48
        // The credit plays out over host time, so the results are read after it has had a second
        // to finish.
        Host.RunFor(1f);
        Assert.Equal(50, DataCenterManager.TrophyPoint);
        Assert.Equal(4, DataCenterManager.TrophyRoadCurrentCheckpointID);
        Assert.True(DataCenterManager.NewTrophyRankNotifOn);
        Assert.Equal("50", widget._trophyCountText!.Value);
        // The text has moved on to the new step: 50 - 48 = 2 out of 66 - 48 = 18.
        Assert.Equal("2 / 18", widget._progressText!.Value); // 48 passed, 66 next
        Assert.Equal(CheckpointStatus.Completed, UI_TrophyRoadManager.Instance.Checkpoints[3].CheckpointStatus);
    }

    /// <summary>
    /// With false as the last argument the widget only displays the gain. The text shows 10 of the
    /// 15 points between thresholds 0 and 15, while the saved points and index stay as they were.
    /// </summary>
    [Fact]
    public void Crediting_without_saving_leaves_the_index_and_shows_the_distance_from_the_last_step()
    {
        DataCenterManager.TrophyPoint = 0;
        EnterMenu();
        var widget = UI_TrophyRoadManager.Instance!.TrophyRoadProgressMenuController!;
        int before = DataCenterManager.TrophyRoadCurrentCheckpointID;
        widget.AddTrophyPoints(0, 10, 0.2f, false);
        Host.RunFor(0.5f);
        Assert.Equal(before, DataCenterManager.TrophyRoadCurrentCheckpointID);
        Assert.Equal("10 / 15", widget._progressText!.Value);
        Assert.Equal(0, DataCenterManager.TrophyPoint);
    }
}

/// <summary>The road through real taps.</summary>
public sealed class TrophyRoadTapTests : MenuTestBase
{
    /// <summary>
    /// The tap goes through the screen position of the card, unlike a direct OnClick call, so it
    /// would miss if a hidden jump button still caught input above it.
    /// </summary>
    [Fact]
    public void Tapping_the_first_reward_claims_it_while_the_jump_buttons_are_hidden()
    {
        DataCenterManager.TrophyPoint = 0;
        EnterMenu();
        Tap("TrophyRoadTabButton");
        Host.RunFor(0.8f);
        var road = UI_TrophyRoadManager.Instance!;
        Assert.False(road._leftButton!.IsOpen);
        Tap((Sinkhole.Engine.UI.RectTransform)road.Checkpoints[0].Reward!.Transform.Find("Card")!);
        Assert.Equal(ClaimableStatus.Claimed, road.Checkpoints[0].Reward!.CurrentStatus);
        Assert.Equal(100, DataCenterManager.GetCurrency(CurrencyType.Money));
    }
}

/// <summary>The skins and battle road tabs through real taps.</summary>
public sealed class ShopTapTests : MenuTestBase
{
    /// <summary>
    /// Tapping the card only selects the skin and sets the claim button's status; the second tap
    /// pays and equips. Of 1500 coins 300 remain, so skin 1 costs 1200.
    /// </summary>
    [Fact]
    public void A_skin_is_bought_by_tapping_its_card_and_the_claim_button()
    {
        DataCenterManager.SetCurrency(CurrencyType.Money, 1500);
        EnterMenu();
        Tap("SkinsTabButton");
        Host.RunFor(0.8f);
        var tab = UI_SkinsScreenController.Instance!.ActiveTabContent!;
        var rainbow = tab.UIPurchasableBehaviours.Single(b => b.PurchasableItemData!.ID == 1);
        Tap((Sinkhole.Engine.UI.RectTransform)rainbow.Transform.Find("Card")!);
        Assert.Equal(ClaimButtonStatus.BuyableMoney, UI_SkinsScreenController.Instance.ClaimButton!.Status);
        Tap("ClaimButton");
        Assert.Equal(1, DataCenterManager.GetCurrentSkin(Sinkhole.Game.Common.SkinType.SkinType1));
        Assert.Equal(300, DataCenterManager.GetCurrency(CurrencyType.Money));
    }

    /// <summary>
    /// No points are set beforehand, so the free reward of the first tier has to be open from the
    /// start.
    /// </summary>
    [Fact]
    public void A_battle_road_reward_is_claimed_by_tapping_it()
    {
        EnterMenu();
        Tap("CrownRoadTabButton");
        Host.RunFor(0.8f);
        var road = (GraveyardScreenManager)Controller.GetTabFromType(TabType.CrownRoadTab)!;
        Tap((Sinkhole.Engine.UI.RectTransform)road.Tiers[0].Free!.Transform.Find("Card")!);
        Assert.Equal(ClaimableStatus.Claimed, road.Tiers[0].Free!.CurrentStatus);
    }
}

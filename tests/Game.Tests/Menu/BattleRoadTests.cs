/*
 * Drives the battle road screen through its own buttons and checks balances, claim states and
 * toast texts. Points, gems and catalogue changes are static state that a test sets before
 * OpenRoad, which enters the menu, taps the tab and returns the screen built from that state.
 * Claims then go through the reward objects of a tier, skips through the skip button and the pass
 * through its popup. Every refusal must leave the balance as it was.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Common;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Tests.Menu;

/// <summary>The battle road: tiers from the points, the two tracks claimed in order, skips and the pass.</summary>
public sealed class BattleRoadTests : MenuTestBase
{
    GraveyardScreenManager OpenRoad()
    {
        EnterMenu();
        Tap("CrownRoadTabButton");
        // Lets game time pass after the tap before the screen is used.
        Host.RunFor(0.8f);
        return (GraveyardScreenManager)Controller.GetTabFromType(TabType.CrownRoadTab)!;
    }

    /// <summary>
    /// Holds only the latest message, so it has to be read right after the click under test.
    /// </summary>
    string Toast => Controller.UITextFeedbackHandler!.LastText;

    [Fact]
    public void With_no_points_the_first_tier_is_in_progress_and_its_free_reward_can_be_claimed_at_once()
    {
        var road = OpenRoad();
        Assert.Same(road.Tiers[0], road.CurrentCheckpoint);
        Assert.Equal(ClaimableStatus.Claimable, road.Tiers[0].Free!.CurrentStatus);
        Assert.Equal(ClaimableStatus.Locked, road.Tiers[1].Free!.CurrentStatus);
        road.Tiers[0].Free!.OnClick();
        Assert.Equal(150, DataCenterManager.GetCurrency(CurrencyType.Money));
        // Checkpoint IDs count from 1 while Tiers counts from 0, so after claiming Tiers[0] the
        // next ID is 2.
        Assert.Equal(2, DataCenterManager.GetCurrentClaimableCheckpointID(ClaimableType.Free, DataCenterManager.RewardRoadType.BattleRoad));
        // From here each click meets a different refusal: already claimed, not enough points, no
        // pass.
        road.Tiers[0].Free!.OnClick();
        Assert.Equal("You already claimed this tier!", Toast);
        road.Tiers[1].Free!.OnClick();
        Assert.Equal("Get more Battle Point to unlock this tier!", Toast);
        road.Tiers[0].Premium!.OnClick();
        Assert.Equal("Get Gold Pass to unlock premium rewards!", Toast);
    }

    [Fact]
    public void Tiers_are_claimed_in_order_on_each_track()
    {
        // 120 points put the second tier in progress, so the refusal below comes from the
        // unclaimed first tier and not from missing points.
        DataCenterManager.BattlePassPoint = 120;
        var road = OpenRoad();
        Assert.Same(road.Tiers[1], road.CurrentCheckpoint);
        road.Tiers[1].Free!.OnClick();
        Assert.Equal("You need to claim tier 1 first!", Toast);
        Assert.Equal(0, DataCenterManager.GetCurrency(CurrencyType.Money));
    }

    [Fact]
    public void A_tier_without_a_reward_on_a_track_does_not_hold_that_track_up()
    {
        // Must be changed before the road is opened, because the tier's Free entry is then null
        // and the track starts at the second tier. Its reward pays 200.
        CatalogueContent.Shared.GraveyardDataSo.GraveyardCheckpoints[0].DoesHaveFreeReward = false;
        DataCenterManager.BattlePassPoint = 120;
        var road = OpenRoad();
        Assert.Null(road.Tiers[0].Free);
        road.Tiers[1].Free!.OnClick();
        Assert.Equal(200, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(ClaimableStatus.Claimed, road.Tiers[1].Free!.CurrentStatus);
    }

    [Fact]
    public void Skipping_pays_gems_and_moves_the_tier_in_progress_and_a_skip_in_another_currency_does_nothing()
    {
        DataCenterManager.SetCurrency(CurrencyType.Gem, 25);
        var road = OpenRoad();
        // The skip costs 10 gems, 25 - 10 = 15, and adds 120 skipped points, which puts the second
        // tier in progress.
        road._skipCheckpointButton!.OnClicked();
        Assert.Equal(15, DataCenterManager.GetCurrency(CurrencyType.Gem));
        Assert.Equal(120, DataCenterManager.SkippedCheckpointPoints);
        Assert.Same(road.Tiers[1], road.CurrentCheckpoint);
        Assert.Equal(ClaimableStatus.Claimable, road.Tiers[1].Free!.CurrentStatus);

        // 5 gems do not cover the next skip, so the tier must stay where it is.
        DataCenterManager.SetCurrency(CurrencyType.Gem, 5);
        road._skipCheckpointButton.OnClicked();
        Assert.Equal("Not enough Gem!", Toast);
        Assert.Same(road.Tiers[1], road.CurrentCheckpoint);

        // A separate button that asks for 1 energy. The 10 energy set below would cover it, so the
        // refusal comes from the kind of currency and not from a shortage.
        var other = new GameObject("Skip").AddComponent<SkipCheckpointButton>();
        other.Initialize(new CurrencyRequirement { CurrencyType = CurrencyType.Energy, Amount = 1 });
        bool skipped = false;
        other.OnSkipped += () => skipped = true;
        DataCenterManager.SetCurrency(CurrencyType.Energy, 10);
        other.OnClicked();
        Assert.False(skipped);
        Assert.Equal(10, DataCenterManager.GetCurrency(CurrencyType.Energy));
    }

    [Fact]
    public void The_pass_costs_exactly_its_price_and_opens_the_premium_rewards_reached()
    {
        // 60 gems must end at 0, which fixes the price at exactly 60.
        DataCenterManager.SetCurrency(CurrencyType.Gem, 60);
        var road = OpenRoad();
        Tap("PremiumButton");
        Assert.True(road._premiumTicketActivatePopup!.IsOpen);
        Tap("PremiumBuy");
        Assert.Equal(0, DataCenterManager.GetCurrency(CurrencyType.Gem));
        Assert.True(DataCenterManager.IsGraveyardPremiumActive);
        Assert.False(road._premiumTicketActivatePopup.IsOpen);
        Assert.Equal(ClaimableStatus.Claimable, road.Tiers[0].Premium!.CurrentStatus);
        road.Tiers[0].Premium!.OnClick();
        // The premium reward of the first tier pays 5 gems. That is the whole balance for the
        // second purchase, so it is refused.
        Assert.Equal(5, DataCenterManager.GetCurrency(CurrencyType.Gem));

        road._premiumTicketActivatePopup.Open();
        road._premiumTicketActivatePopup.Purchase();
        Assert.Equal("Not Enough Gem", Toast);
    }
}

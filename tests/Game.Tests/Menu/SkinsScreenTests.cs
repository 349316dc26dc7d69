/*
 * Tests the skins tab from opening it to wearing a skin in a match, along with the colour variant
 * row and the profile corner. A tap on a skin sets what the claim button offers, and the claim
 * button then buys, equips, shows an ad or refuses. Each purchase is checked in two places that
 * must agree: the status on the button and the value saved in DataCenterManager. Ads are bound to
 * test delegates, so no reward arrives until a test sends the result event. Prices and variants
 * are changed in the shared catalogue before the menu is entered.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Match;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Shell;
using Sinkhole.Sdk.Core;
using Q = Sinkhole.Sdk.Core.QuorlenSDK.SDKQuery.Mediation;

namespace Sinkhole.Game.Tests.Menu;

/// <summary>The skins tab: statuses, the claim button's offers, buying with coins, gems or an ad, equipping.</summary>
public sealed class SkinsScreenTests : MenuTestBase
{
    readonly List<string> _adsShown = new();
    /// <summary>
    /// The bound query reads this at each call, so a test can take the ads away midway.
    /// </summary>
    bool _adReady = true;

    public SkinsScreenTests()
    {
        QuorlenSDK.FunctionBinder.Bind(Q.IS_REWARDED_AD_READY, (Func<object?>)(() => _adReady));
        QuorlenSDK.FunctionBinder.Bind(Q.SHOW_REWARDED_AD, (Action<object?>)(t => _adsShown.Add((string)t!)));
    }

    /// <summary>
    /// The menu is taken down by the base class before the engine loop under it is reset.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        EngineLoop.Reset();
    }

    /// <summary>
    /// Waits out the tab change before handing back the screen. Skin and Claim work only after
    /// this, since both go through the screen's Instance.
    /// </summary>
    UI_SkinsScreenController OpenSkins()
    {
        EnterMenu();
        Tap("SkinsTabButton");
        Host.RunFor(0.8f);
        return UI_SkinsScreenController.Instance!;
    }

    /// <summary>
    /// Looks the button up by item ID in the active tab on each call, not by its place in the list.
    /// Single throws if the ID is missing or doubled.
    /// </summary>
    UI_SkinButton Skin(int id) =>
        (UI_SkinButton)UI_SkinsScreenController.Instance!.ActiveTabContent!.UIPurchasableBehaviours.Single(b => b.PurchasableItemData!.ID == id);

    UI_ClaimButton Claim => UI_SkinsScreenController.Instance!.ClaimButton!;

    /// <summary>
    /// Stands for the end of an ad. The placement decides which listener takes it, and the flag
    /// whether the reward was earned.
    /// </summary>
    static void Result(string placement, bool rewarded) =>
        QuorlenSDK.SendSDKEvent(QuorlenEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, (placement, rewarded));

    string Toast => Controller.UITextFeedbackHandler!.LastText;

    [Fact]
    public void A_saved_equipped_status_that_is_not_the_current_skin_starts_as_bought_and_is_saved_so()
    {
        // Skin 0 is the current one, so this record claims a second equipped skin. Opening the tab
        // must lower skin 1 to Bought and write that back, leaving one equipped skin.
        DataCenterManager.SetSkinStatus(SkinType.SkinType1, 1, PurchasableStatus.BoughtAndEquipped);
        OpenSkins();
        Assert.Equal(PurchasableStatus.Bought, Skin(1).PurchasableStatus);
        Assert.Equal(PurchasableStatus.Bought, DataCenterManager.GetSkinStatus(SkinType.SkinType1, 1, PurchasableStatus.Locked));
        Assert.Equal(PurchasableStatus.BoughtAndEquipped, Skin(0).PurchasableStatus);
        Assert.Contains(Skin(1), UI_SkinsScreenController.Instance!.ActiveTabContent!.PurchasedList);
    }

    // (skin id, money, saved status of the skin, expected offer, expected text)
    [Theory]
    [InlineData(1, 1199, PurchasableStatus.Locked, ClaimButtonStatus.CantAfford, "1200")]
    [InlineData(1, 1200, PurchasableStatus.Locked, ClaimButtonStatus.BuyableMoney, "1200")]
    [InlineData(1, 0, PurchasableStatus.Bought, ClaimButtonStatus.Equipable, "")]
    [InlineData(2, 0, PurchasableStatus.Locked, ClaimButtonStatus.BuyableRewarded, "")]
    [InlineData(3, 5000, PurchasableStatus.Locked, ClaimButtonStatus.Locked, "")]
    [InlineData(3, 0, PurchasableStatus.Bought, ClaimButtonStatus.Equipable, "")] // a reward skin once won equips
    [InlineData(0, 0, PurchasableStatus.BoughtAndEquipped, ClaimButtonStatus.Selected, "")]
    public void Tapping_a_skin_sets_the_claim_buttons_offer(int id, int money, PurchasableStatus saved, ClaimButtonStatus offer, string text)
    {
        // Skin 1 costs 1200, so 1199 and 1200 are the two sides of the price. The price text shows
        // in both cases, while offers not made in coins have an empty text. For skin 3 even 5000
        // coins don't help, because it isn't for sale.
        DataCenterManager.SetCurrency(CurrencyType.Money, money);
        // Skin 0 is already the equipped one, so its status is left alone.
        if (id != 0) DataCenterManager.SetSkinStatus(SkinType.SkinType1, id, saved);
        OpenSkins();
        Skin(id).OnInteracted();
        Assert.Equal(offer, Claim.Status);
        Assert.Equal(text, Claim.Text);
        Assert.Same(Skin(id), UI_SkinsScreenController.Instance!.ActiveTabContent!.InteractedPurchasable);
        Assert.True(GameObject.Find("Skin" + id)!.ActiveSelf);
    }

    [Fact]
    public void Buying_with_coins_charges_at_once_equips_and_the_match_wears_it()
    {
        DataCenterManager.SetCurrency(CurrencyType.Money, 1200);
        OpenSkins();
        Skin(1).OnInteracted();
        Claim.OnInteracted();
        // No engine time runs between the claim and this check, so the price can't wait for the
        // spending effect to play out.
        Assert.Equal(0, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(1, DataCenterManager.GetCurrentSkin(SkinType.SkinType1));
        Assert.Equal(PurchasableStatus.BoughtAndEquipped, Skin(1).PurchasableStatus);
        // Equipping skin 1 must lower the old one to Bought, or two skins would count as equipped.
        Assert.Equal(PurchasableStatus.Bought, Skin(0).PurchasableStatus);
        Assert.Equal(ClaimButtonStatus.Selected, Claim.Status);
        Assert.Contains(Skin(1), UI_SkinsScreenController.Instance!.ActiveTabContent!.PurchasedList);
        var spend = Controller.UI_CurrencyHubController!.GetScoreField(CurrencyType.Money)!._spendParticle!;
        // The effect bursts 200 particles for a price of 1200, so its size is not the amount paid.
        Assert.Equal(200, spend.Bursts.Single().Count);

        // With the walkthrough marked as shown, Play leads to the power-ups, where GoButton starts
        // the match.
        DataCenterManager.IsTutorialShown = true;
        Tap("HomeTabButton");
        Host.RunFor(0.8f);
        Tap("PlayButton");
        Host.RunFor(0.8f);
        Tap("GoButton");
        Assert.True(Host.RunUntil(() => GameManager.Instance?.CurrentLevel != null, 900));
        // The match can hold more than one Player, so IsPlayer picks the one whose skin matters.
        // Skin ID 1 in the menu is Rainbow in the match.
        var player = GameObject.FindObjectsOfType<Player>().Single(p => p.IsPlayer);
        Assert.Equal(Npc.SkinType.Rainbow, player.GetComponentInChildren<SkinController>()!.CurrentSkin!.Type);
    }

    [Fact]
    public void Short_of_coins_the_claim_warns_and_nothing_changes()
    {
        DataCenterManager.SetCurrency(CurrencyType.Money, 1199);
        OpenSkins();
        Skin(1).OnInteracted();
        Claim.OnInteracted();
        Assert.Equal("Not Enough Money", Toast);
        // Purchase is called past the claim button and must refuse by itself. The two messages
        // differ only in the exclamation mark, which shows which of the two checks answered.
        Skin(1).Purchase();
        Assert.Equal("Not Enough Money!", Toast);
        Assert.Equal(1199, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(0, DataCenterManager.GetCurrentSkin(SkinType.SkinType1));
    }

    [Fact]
    public void A_skin_priced_in_gems_checks_and_charges_gems_not_coins()
    {
        // The currency and price are changed before the tab opens. With 5000 coins but 10 of 30
        // gems, a check against the wrong currency would let the purchase through.
        CatalogueContent.Shared.YouTabDataSO.SkinDataList[1].PurchasableItemData.CurrencyType = CurrencyType.Gem;
        CatalogueContent.Shared.YouTabDataSO.SkinDataList[1].PurchasableItemData.RequiredAmount = 30;
        DataCenterManager.SetCurrency(CurrencyType.Money, 5000);
        DataCenterManager.SetCurrency(CurrencyType.Gem, 10);
        OpenSkins();
        Skin(1).OnInteracted();
        Assert.Equal(ClaimButtonStatus.CantAfford, Claim.Status);
        Skin(1).Purchase();
        Assert.Equal("Not Enough Gem!", Toast);
        Assert.Equal(5000, DataCenterManager.GetCurrency(CurrencyType.Money));

        DataCenterManager.SetCurrency(CurrencyType.Gem, 30);
        // The offer is set when a skin is tapped, so after the gems change it has to be tapped
        // again to turn from CantAfford to BuyableMoney.
        Skin(1).OnInteracted();
        Assert.Equal(ClaimButtonStatus.BuyableMoney, Claim.Status);
        Claim.OnInteracted();
        Assert.Equal(0, DataCenterManager.GetCurrency(CurrencyType.Gem));
        Assert.Equal(5000, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(1, DataCenterManager.GetCurrentSkin(SkinType.SkinType1));
    }

    [Fact]
    public void Without_a_counter_for_the_currency_the_price_is_still_charged_before_equipping()
    {
        // Purchase must not depend on a counter being there to take the price: 50 - 20 leaves 30,
        // and the skin is equipped too.
        DataCenterManager.SetCurrency(CurrencyType.Energy, 50);
        CatalogueContent.Shared.YouTabDataSO.SkinDataList[1].PurchasableItemData.CurrencyType = CurrencyType.Energy;
        CatalogueContent.Shared.YouTabDataSO.SkinDataList[1].PurchasableItemData.RequiredAmount = 20;
        OpenSkins();
        Skin(1).Purchase();
        Assert.Equal(30, DataCenterManager.GetCurrency(CurrencyType.Energy));
        Assert.Equal(1, DataCenterManager.GetCurrentSkin(SkinType.SkinType1));
    }

    [Fact]
    public void A_rewarded_skin_equips_once_for_its_own_placement_however_often_the_button_was_pressed()
    {
        OpenSkins();
        Skin(2).OnInteracted();
        Claim.OnInteracted();
        Claim.OnInteracted();
        Claim.OnInteracted();
        // The placement is the skin type and the ID joined by an underscore. Each press shows an
        // ad, but they must share one wait for a result.
        Assert.Equal(["SkinType1_2", "SkinType1_2", "SkinType1_2"], _adsShown);
        var sent = new List<string>();
        QuorlenSDK.AddListener(QuorlenEvent.InternalAnalytics.EVENT_OCCURED, o => sent.Add((((string, Dictionary<string, object>?, Dictionary<string, object>?))o).Item1));

        Result("DOUBLE_COIN_LEVEL_END", true); // another placement: ignored, still listening
        Assert.Equal(0, DataCenterManager.GetCurrentSkin(SkinType.SkinType1));
        Assert.True(Skin(2).IsWaitingForReward);

        Result("SkinType1_2", true);
        // The first result ended the wait, so this one must find nobody listening. The single
        // UI_SkinBuy event below proves that three presses didn't add three listeners.
        Result("SkinType1_2", true);
        Assert.Equal(2, DataCenterManager.GetCurrentSkin(SkinType.SkinType1));
        Assert.Equal(PurchasableStatus.Bought, Skin(0).PurchasableStatus);
        // The highlight has to leave the old skin along with its equipped status.
        Assert.False(Skin(0).HighlightParent!.ActiveSelf);
        Assert.Single(sent, s => s == "UI_SkinBuy");
        Assert.False(Skin(2).IsWaitingForReward);
    }

    [Fact]
    public void An_unrewarded_result_stops_listening_and_changes_nothing_and_no_ad_is_told()
    {
        OpenSkins();
        Skin(2).Purchase();
        // An ad closed without a reward still ends the wait; otherwise a later result for this
        // placement could hand out the skin.
        Result("SkinType1_2", false);
        Assert.False(Skin(2).IsWaitingForReward);
        Assert.Equal(0, DataCenterManager.GetCurrentSkin(SkinType.SkinType1));
        Assert.Equal(PurchasableStatus.Locked, Skin(2).PurchasableStatus);

        _adReady = false;
        Skin(2).Purchase();
        Assert.Equal("No Video Available!", Toast);
        // The one entry comes from the first purchase: with no ad ready, none is asked for.
        Assert.Single(_adsShown);
    }

    [Fact]
    public void A_locked_reward_skin_says_it_is_locked_and_an_owned_one_equips_from_the_claim_button()
    {
        OpenSkins();
        Skin(3).OnInteracted();
        Claim.OnInteracted();
        Assert.Equal("It's locked!", Toast);

        DataCenterManager.SetSkinStatus(SkinType.SkinType1, 3, PurchasableStatus.Bought); // won on the road
        // The saved status and the button already on screen are set separately, because the tab is
        // open and isn't entered again here.
        Skin(3).SetSkinStatus(PurchasableStatus.Bought);
        // The skin is tapped again so that the claim button takes up its new status and offers to
        // equip it.
        Skin(3).OnInteracted();
        Claim.OnInteracted();
        Assert.Equal(3, DataCenterManager.GetCurrentSkin(SkinType.SkinType1));
        Assert.Equal(ClaimButtonStatus.Selected, Claim.Status);
    }

    [Fact]
    public void Filters_show_one_rarity_and_its_areas_and_a_skin_equipped_elsewhere_takes_over_on_the_next_open()
    {
        var screen = OpenSkins();
        var tab = screen.ActiveTabContent!;
        // The only Common skin shown is an owned one, so the sale area has nothing to show and the
        // bar between the two areas goes as well.
        tab.FilterItemsByRarity(Rarity.Common);
        Assert.True(tab._boughtAreaParent!.ActiveSelf);
        Assert.False(tab._onSaleAreaParent!.ActiveSelf);
        Assert.False(tab._seperatorBarVisualParent!.ActiveSelf);
        Assert.False(Skin(1).GameObject.ActiveSelf);
        // Epic is the other way round: nothing owned, something on sale.
        tab.FilterItemsByRarity(Rarity.Epic);
        Assert.False(tab._boughtAreaParent.ActiveSelf);
        Assert.True(tab._onSaleAreaParent.ActiveSelf);
        tab.ShowAllItems();
        Assert.True(Skin(1).GameObject.ActiveSelf);
        Assert.True(tab._seperatorBarVisualParent.ActiveSelf);

        // The skin is changed only in the saved data while the tab is open. Leaving and coming
        // back must make the buttons follow: skin 0 drops to Bought and the highlight moves to
        // skin 3.
        DataCenterManager.SetSkinStatus(SkinType.SkinType1, 3, PurchasableStatus.Bought);
        DataCenterManager.SetCurrentSkin(SkinType.SkinType1, 3);
        Tap("HomeTabButton");
        Host.RunFor(0.8f);
        Tap("SkinsTabButton");
        Host.RunFor(0.8f);
        Assert.Equal(PurchasableStatus.Bought, Skin(0).PurchasableStatus);
        Assert.Equal(PurchasableStatus.BoughtAndEquipped, Skin(3).PurchasableStatus);
        Assert.True(Skin(3).HighlightParent!.ActiveSelf);
        Assert.False(Skin(0).HighlightParent!.ActiveSelf);
    }
}

/// <summary>Colour variants of a skin and the profile corner's level bar.</summary>
public sealed class SkinVariantAndProfileTests : MenuTestBase
{
    /// <summary>
    /// Builds a button in code and sets its fields by hand, because the variant row needs a
    /// template to copy from.
    /// </summary>
    static readonly Template VariantButton = new("Variant", go =>
    {
        go.AddComponent<RectTransform>();
        var b = go.AddComponent<UI_ColorVariantButton>();
        b._button = go.AddComponent<Button>();
        b._colorImage = go.AddComponent<Image>();
    });

    [Fact]
    public void A_skin_with_three_colours_shows_three_of_five_buttons_and_a_locked_skin_is_tried_on_unsaved()
    {
        var skins = CatalogueContent.Shared.YouTabDataSO.SkinDataList;
        // Skin 0 gets five colours and skin 1 only three, so the same row has to serve both
        // counts.
        skins[0].VariantSkinInfos = Enumerable.Range(0, 5).Select(v => new VariantSkinInfo { Type = (SkinVariantType)v, MainColor = Color.Red }).ToList();
        skins[1].VariantSkinInfos = Enumerable.Range(0, 3).Select(v => new VariantSkinInfo { Type = (SkinVariantType)v, MainColor = Color.Blue }).ToList();
        EnterMenu();
        var row = new GameObject("Row").AddComponent<UI_ColorVariantsController>();
        row._variantButtonTemplate = VariantButton;
        row.Initialize();
        Assert.Equal(5, row.Buttons.Count);
        row.SetReadyBeforeOpen(1, SkinType.SkinType1);
        // The five buttons are kept and reused: for three colours the last two are hidden, not
        // removed.
        Assert.Equal([true, true, true, false, false], row.Buttons.Select(b => b.GameObject.ActiveSelf));
        Assert.True(row.Buttons[0].GetSelectiveness()); // the saved colour is the default one

        // Trying a colour on a skin that isn't owned moves the selection in the row, but the saved
        // variant must stay Default.
        row.Buttons[2].OnClick();
        Assert.True(row.Buttons[2].GetSelectiveness());
        Assert.False(row.Buttons[0].GetSelectiveness());
        Assert.Equal(SkinVariantType.Default, DataCenterManager.GetCurrentSkinVariant(SkinType.SkinType1, 1)); // skin 1 is not owned

        // Skin 0 is owned, so the same kind of click is saved this time.
        row.SetReadyBeforeOpen(0, SkinType.SkinType1);
        row.Buttons[4].OnClick();
        Assert.Equal(SkinVariantType.Variant4, DataCenterManager.GetCurrentSkinVariant(SkinType.SkinType1, 0));
        // A null skin is allowed and hides the whole row.
        row.UpdateContent(null);
        Assert.All(row.Buttons, b => Assert.False(b.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The third row fits a start of 2000 and a span of 1000 at level 3: (2500 - 2000) / 1000 =
    /// 0.5. A score before the start gives 0 and one past the end gives 1, so the bar stays between
    /// the two.
    /// </summary>
    [Theory]
    [InlineData(1, 5000, 2500, 0.5f)]
    [InlineData(1, 5000, 9000, 1f)]
    [InlineData(3, 1000, 2500, 0.5f)]
    [InlineData(3, 1000, 100, 0f)]
    [InlineData(0, 5000, 100, 0f)] // no span at level 0
    public void The_level_bar_is_the_score_past_the_levels_start_over_its_span(int level, int each, int score, float expected) =>
        Assert.Equal(expected, UI_ProfileInfoCorner.LevelProgress(level, each, score), 3);

    [Fact]
    public void The_profile_corner_shows_the_nickname_and_saves_a_new_one()
    {
        EnterMenu();
        var corner = new GameObject("Corner").AddComponent<UI_ProfileInfoCorner>();
        // The corner is built without its usual layout, so the label has to be set before the
        // first update writes to it.
        corner._nickName = new GameObject("Nick", typeof(RectTransform), typeof(Text)).GetComponent<Text>();
        corner.UpdateProfileCorner();
        // Nothing has been saved as a nickname yet, and "YOU" is what shows in that case.
        Assert.Equal("YOU", corner._nickName!.Value);
        // One call must change both the saved name and the label, with no further update of the
        // corner.
        corner.OnNickChanged("Mole");
        Assert.Equal("Mole", DataCenterManager.Nickname);
        Assert.Equal("Mole", corner._nickName.Value);
    }
}

/*
 * Drives the menu's meta screens by tapping named buttons, letting engine time run and then
 * reading the screen objects, the saved player data and the recorded events. Tests usually set the
 * player's state or the shared catalogue first, then enter the menu through one of the opening
 * helpers, which check or return the screen reached. Time has to run between steps because tab
 * changes, scrolling and input locks take effect over it. Some tests go on into a match, or call a
 * screen's method directly to reach a state that taps wouldn't give.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Common;
using Sinkhole.Game.Match;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Analytics;

namespace Sinkhole.Game.Tests.Menu.Meta;

/// <summary>The city, league, power-up and walkthrough screens through their buttons.</summary>
public sealed class MetaScreensTests : MetaTestBase
{
    /// <summary>
    /// Enters the menu afresh, so tests that need a certain level or coin count store it before
    /// calling this.
    /// </summary>
    UI_CityManager OpenCities()
    {
        EnterMenu();
        Open("CityTabButton");
        return Screen<UI_CityManager>();
    }

    /// <summary>
    /// The action button works on the focused city, so the card is tapped first and given a second
    /// to come into focus. The check stops a test from acting on the wrong city.
    /// </summary>
    void Focus(UI_CityManager s, int id)
    {
        Tap("City" + id + "Card");
        Host.RunFor(1f);
        Assert.Equal(id, s.FocusedCity!.CityContentData.ID);
    }

    [Fact]
    public void A_level_only_city_unlocks_for_free_and_selecting_it_sends_the_next_match_there()
    {
        DataCenterManager.ProfileLevel = 2;
        DataCenterManager.SetCurrency(CurrencyType.Money, 300);
        DataCenterManager.IsTutorialShown = true;
        // Level 2 is all that city 1 asks for, so opening the screen already moves it from Locked
        // to Buy.
        var s = OpenCities();
        Assert.Equal(CityStatus.Buy, s.Cards[1].GetCurrentStatus());
        Focus(s, 1);
        Tap("CityActionButton");
        Assert.Equal(CityStatus.Equip_UnConquered, s.Cards[1].GetCurrentStatus());
        Assert.Equal(300, DataCenterManager.GetCurrency(CurrencyType.Money));
        // The same button now does something else: the first tap took ownership, this one selects
        // the city and leads back to the home tab. City 0 loses its selection but stays owned.
        Tap("CityActionButton");
        Host.RunFor(1f);
        Assert.Equal(TabType.HomeTab, Tab);
        Assert.Equal(1, DataCenterManager.CurrentCity);
        Assert.Equal(CityStatus.Selected_UnConquered, DataCenterManager.GetCityStatus(1, CityStatus.Locked));
        Assert.Equal(CityStatus.Equip_UnConquered, DataCenterManager.GetCityStatus(0, CityStatus.Locked));

        // Opening again keeps both owned cities as they are.
        Open("CityTabButton");
        Assert.Equal(CityStatus.Equip_UnConquered, s.Cards[0].GetCurrentStatus());
        Assert.Equal(CityStatus.Selected_UnConquered, s.Cards[1].GetCurrentStatus());
        Assert.Equal(1, s.FocusedCity!.CityContentData.ID);

        Open("HomeTabButton");
        Tap("PlayButton");
        Host.RunFor(1f);
        Tap("GoButton");
        // Loading has no fixed length, so this waits for both the level and the ready flag, up to
        // a limit of 900. The result is asserted because running out of the limit must fail here
        // and not at the next line.
        Assert.True(Host.RunUntil(() => GameManager.Instance?.CurrentLevel != null && DataCenterManager.GameSceneReady, 900));
        Assert.Equal("Tokyo", GameManager.Instance!.CurrentLevel!.GameObject.Name);
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// City 2 costs 1500, so the rows sit one coin below the price and exactly on it. A refused
    /// purchase leaves all 1499 coins.
    /// </summary>
    [Theory]
    [InlineData(1499, "Not Enough Money!", CityStatus.Buy, 1499)]
    [InlineData(1500, null, CityStatus.Equip_UnConquered, 0)]
    public void A_city_priced_in_coins_is_paid_for_once_its_level_is_reached(int coins, string? toast, CityStatus after, int left)
    {
        DataCenterManager.ProfileLevel = 4;
        DataCenterManager.SetCurrency(CurrencyType.Money, coins);
        var s = OpenCities();
        Focus(s, 2);
        // Buy is expected in both rows, even one coin short: reaching the level opens the offer,
        // and the coins are only checked when the button is tapped.
        Assert.Equal(CityStatus.Buy, s.Cards[2].GetCurrentStatus());
        Tap("CityActionButton");
        Host.RunFor(1.5f);
        Assert.Equal(after, s.Cards[2].GetCurrentStatus());
        Assert.Equal(left, DataCenterManager.GetCurrency(CurrencyType.Money));
        if (toast != null) Assert.Equal(toast, Toast);
    }

    [Fact]
    public void A_locked_city_says_what_it_needs_and_changes_nothing()
    {
        // No level is stored first, so city 1's need for level 2 is unmet.
        var s = OpenCities();
        Focus(s, 1);
        Assert.Equal(CityStatus.Locked, s._cityInteractionButton!.CurrentStatus);
        Tap("CityActionButton");
        Assert.Equal("Reach Level 2 first!", Toast);
        Assert.Equal(CityStatus.Locked, s.Cards[1].GetCurrentStatus());
        Assert.Equal(0, DataCenterManager.CurrentCity);
    }

    [Fact]
    public void A_first_launch_without_a_selected_city_selects_the_first()
    {
        // With this default no city starts out as selected, and the stored current city 3 points
        // at one that isn't selected either. Entering the menu has to settle both, so the two
        // values are set before it.
        CatalogueContent.Shared.CityContentDataSo.CityContentDataList[0].DefaultStatus = CityStatus.Equip_UnConquered;
        DataCenterManager.CurrentCity = 3;
        EnterMenu();
        Assert.Equal(0, DataCenterManager.CurrentCity);
        Assert.Equal(CityStatus.Selected_UnConquered, DataCenterManager.GetCityStatus(0, CityStatus.Locked));
    }

    [Fact]
    public void Leagues_show_the_wins_made_since_last_seen_and_pay_a_reached_league_once()
    {
        // The prefs were cleared for this test, so no last seen count exists and all 4 wins are
        // new to the screen.
        Prefs.SetInt(RankTabController.WinCountKey, 4);
        DataCenterManager.SetCurrency(CurrencyType.Money, 0);
        EnterMenu();
        // The league is already worked out on entering the menu, before its tab has been opened.
        Assert.Equal((int)RankType.Silver, DataCenterManager.Rank);
        Open("RankTabButton");
        Host.RunFor(1f);
        var s = Screen<RankTabController>();
        Assert.Equal(4, Prefs.GetInt(RankTabController.LastSeenWinCountKey));
        Assert.Equal(1f, s._rankInfoControllers[0].Fill, 3);
        // The 0.2 is the way from Silver to Gold: Silver is reached at 3 wins and Gold 5 wins
        // later, so 4 wins give (4 - 3) / 5.
        Assert.Equal(0.2f, s._rankInfoControllers[1].Fill, 3);
        Assert.Equal(0.2f, s.GetCurrentRankProgress(), 3);
        var silver = s._rankInfoControllers[1]._rankRewardBehaviour!;
        Assert.Equal(RewardStatus.ReadyToClaimed, silver.RewardStatus);
        Assert.Equal(RewardStatus.Locked, s._rankInfoControllers[2]._rankRewardBehaviour!.RewardStatus);
        Tap(silver.Transform as Sinkhole.Engine.UI.RectTransform ?? throw new InvalidOperationException());
        Host.RunFor(1.5f);
        Assert.Equal(RewardStatus.Claimed, silver.RewardStatus);
        Assert.Equal(500, DataCenterManager.GetCurrency(CurrencyType.Money));
        // A second tap on the claimed reward must neither pay another 500 nor send a second reward
        // event.
        Tap((Sinkhole.Engine.UI.RectTransform)silver.Transform);
        Host.RunFor(1.5f);
        Assert.Equal(500, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(1, Count("GD_RankTabReward"));

        // Reached again later, a claimed reward stays claimed.
        Prefs.SetInt(RankTabController.WinCountKey, 9);
        Open("HomeTabButton");
        Open("RankTabButton");
        Host.RunFor(1.5f);
        Assert.Equal(RewardStatus.Claimed, silver.RewardStatus);
        Assert.Equal(RewardStatus.ReadyToClaimed, s._rankInfoControllers[2]._rankRewardBehaviour!.RewardStatus);
        Assert.Equal((int)RankType.Gold, DataCenterManager.Rank);
    }

    [Fact]
    public void A_win_counted_by_the_result_lifts_the_league_and_a_league_city_unlocks()
    {
        // The flag and the first place make the menu open on a match result, which adds the eighth
        // win itself. All three values must be stored before EnterMenu, since the result is
        // handled on entry.
        Prefs.SetInt(RankTabController.WinCountKey, 7);
        DataCenterManager.IsReturningFromLevel = true;
        DataCenterManager.CurrentGamePlace = 1;
        EnterMenu();
        Host.RunFor(1f);
        Assert.Equal(8, Prefs.GetInt(RankTabController.WinCountKey));
        Assert.Equal((int)RankType.Gold, DataCenterManager.Rank);
        // The result has to be left before the tab buttons can be used to reach the cities.
        Tap("MenuButton");
        Host.RunFor(1f);
        var s = OpenCitiesHere();
        // City 3 depends on the league, so the win counted a moment ago is enough to put it on
        // offer.
        Assert.Equal(CityStatus.Buy, s.Cards[3].GetCurrentStatus());
    }

    /// <summary>
    /// For a test that is already in the menu: unlike OpenCities it doesn't enter it again.
    /// </summary>
    UI_CityManager OpenCitiesHere()
    {
        Open("CityTabButton");
        return Screen<UI_CityManager>();
    }

    /// <summary>
    /// Marking the walkthrough as shown is what makes Play lead to the power-ups; otherwise it
    /// leads to the walkthrough.
    /// </summary>
    UI_SkillSelectionScreen OpenPowerUps()
    {
        DataCenterManager.IsTutorialShown = true;
        EnterMenu();
        Tap("PlayButton");
        Host.RunFor(1f);
        Assert.Equal(TabType.SkillSelectionTab, Tab);
        return Screen<UI_SkillSelectionScreen>();
    }

    [Fact]
    public void One_power_up_at_most_is_chosen_and_tapping_it_again_lets_it_go()
    {
        var s = OpenPowerUps();
        Assert.Equal(SkillType.None, DataCenterManager.CurrentSelectedSkill);
        Tap("BombCard");
        // Choosing a second card moves the choice instead of adding to it, so Bomb is let go
        // without being tapped again.
        Tap("MagnetCard");
        Assert.Equal(SkillType.SkillType2, DataCenterManager.CurrentSelectedSkill);
        Assert.Equal([false, true, false], s.Cards.Select(c => c.IsSelected));
        Host.RunFor(0.5f);
        Tap("MagnetCard");
        Assert.Equal(SkillType.None, DataCenterManager.CurrentSelectedSkill);
        Assert.All(s.Cards, c => Assert.False(c.IsSelected));
        Assert.Equal(Vector3One, s.PowerUpParentsScaleTarget);
    }

    static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    [Fact]
    public void Go_takes_the_last_one_reports_what_remains_and_the_card_is_spent_next_time()
    {
        // One piece in stock is the edge case: taking it leaves 0, and the card must then refuse
        // to be chosen.
        DataCenterManager.SetSkillInventoryAmount(SkillType.SkillType3, 1);
        OpenPowerUps();
        Tap("DivisionCard");
        Tap("GoButton");
        // The 1 passed here is not the expected amount. A stored 0 has to win over it, or a
        // used-up power-up would come back.
        Assert.Equal(0, DataCenterManager.GetSkillInventoryAmount(SkillType.SkillType3, 1));
        var e = Assert.Single(Sent, x => x.Name == "UI_SkillSelection").Data!;
        Assert.Equal(SkillType.SkillType3, e["SkillName"]);
        Assert.Equal(0, e["Remaining"]);
        Assert.Equal((ResourceFlow.Sink, "PowerUp", 1f, "SkillSelection", "SkillType3"), Assert.Single(Design.Resources));
        Assert.True(Host.RunUntil(() => GameManager.Instance?.CurrentLevel != null, 900));

        // Enters the menu again after the match, so the cards are read from what was saved.
        var s = OpenPowerUps();
        var division = s.Cards.Single(c => c.SkillType == SkillType.SkillType3);
        Assert.False(division.IsSelectable);
        Assert.Equal(new Sinkhole.Engine.Color(1f, 0f, 0f, 1f), division._countText!.Color);
        Tap("DivisionCard");
        Assert.Equal(SkillType.None, DataCenterManager.CurrentSelectedSkill);
    }

    [Fact]
    public void Without_power_ups_in_the_catalogue_the_match_starts_with_none_and_nothing_is_sunk()
    {
        // With no cards to offer, Play skips the selection screen, so no GoButton is tapped. The
        // selection event is still sent, with None as its skill.
        CatalogueContent.Shared.SkillsDataSo.SkillDataList.Clear();
        DataCenterManager.IsTutorialShown = true;
        EnterMenu();
        Tap("PlayButton");
        Assert.True(Host.RunUntil(() => GameManager.Instance?.CurrentLevel != null, 900));
        Assert.Equal(SkillType.None, DataCenterManager.CurrentSelectedSkill);
        Assert.Empty(Design.Resources);
        Assert.Equal(SkillType.None, Assert.Single(Sent, x => x.Name == "UI_SkillSelection").Data!["SkillName"]);
    }

    [Fact]
    public void A_stored_choice_of_a_power_up_not_owned_gives_no_free_one()
    {
        var s = OpenPowerUps();
        DataCenterManager.SetSkillInventoryAmount(SkillType.SkillType1, 0);
        // A card without stock can't be chosen by tapping, so the choice is stored behind the
        // screen's back and Go is called directly. Go must check the stock itself: it clears the
        // choice, keeps the amount at 0 and records no resource event.
        DataCenterManager.CurrentSelectedSkill = SkillType.SkillType1;
        s.OnGOClicked();
        Assert.Equal(SkillType.None, DataCenterManager.CurrentSelectedSkill);
        Assert.Equal(0, DataCenterManager.GetSkillInventoryAmount(SkillType.SkillType1, 2));
        Assert.Empty(Design.Resources);
    }

    [Fact]
    public void Five_power_ups_shrink_the_cards()
    {
        var list = CatalogueContent.Shared.SkillsDataSo.SkillDataList;
        // The two extras reuse skill types under their own IDs and bring the cards to five, which
        // scales their parents to 0.7; with the usual three the scale stays 1.
        list.Add(new SkillData { SkillType = SkillType.SkillType1, ID = 10, Name = "Extra", DefaultAmount = 1 });
        list.Add(new SkillData { SkillType = SkillType.SkillType2, ID = 11, Name = "More", DefaultAmount = 1 });
        var s = OpenPowerUps();
        Assert.Equal(new System.Numerics.Vector3(0.7f), s.PowerUpParentsScaleTarget);
    }

    /// <summary>
    /// Leaves the walkthrough flag unset, which is why Play leads here and not to the power-ups.
    /// </summary>
    UI_TutorialScreenManager OpenTutorial()
    {
        EnterMenu();
        Tap("PlayButton");
        Host.RunFor(1f);
        Assert.Equal(TabType.TutorialScreen, Tab);
        return Screen<UI_TutorialScreenManager>();
    }

    /// <summary>
    /// The button grows in, so being present is not enough: it counts as shown only near full size.
    /// A missing button gives false.
    /// </summary>
    static bool PlayShown => GameObject.Find("TutorialPlayButton") is { } go && go.Transform.LocalScale.X > 0.9f;

    [Fact]
    public void Play_grows_in_on_the_first_arrival_at_the_last_unseen_page_in_any_order()
    {
        var t = OpenTutorial();
        // Page 0 counts as visited on opening. A page seen for the first time shuts input for a
        // while, whereas going back to page 0 below leaves it open and adds nothing to the list.
        t.OnPageChanged(2);
        Assert.False(t.IsInputOn);
        Host.RunFor(2f);
        Assert.True(t.IsInputOn);
        Assert.False(PlayShown);
        t.OnPageChanged(0);
        Assert.True(t.IsInputOn);
        Assert.Equal([0, 2], t.VisitedPages);
        t.OnPageChanged(1);
        // There are three pages, so 7 is out of range and must leave no trace. Page 1 was the last
        // unseen one and is what brings Play in.
        t.OnPageChanged(7);
        Host.RunFor(2f);
        Assert.True(PlayShown);
        Assert.Equal([0, 2, 1], t.VisitedPages);
        Tap("TutorialPlayButton");
        Host.RunFor(1f);
        Assert.True(DataCenterManager.IsTutorialShown);
        Assert.Equal(TabType.SkillSelectionTab, Tab);
        Assert.Equal(1, Count("GD_LevelStart"));
    }

    [Fact]
    public void A_one_page_walkthrough_shows_play_at_once()
    {
        // Only the first of three pages is left. It is visited on opening, so it is also the last
        // unseen page and Play needs no page change.
        CatalogueContent.Shared.StaticTutorialDataSO.StaticTutorialSprites.RemoveRange(1, 2);
        OpenTutorial();
        Host.RunFor(1.5f);
        Assert.True(PlayShown);
    }

    [Fact]
    public void A_page_that_never_settles_does_not_keep_input_shut_and_leaving_the_walkthrough_frees_it()
    {
        var t = OpenTutorial();
        // The page change is reported without any real scrolling, so input has to come back
        // through time alone.
        t.OnPageChanged(1);
        Assert.False(t.IsInputOn);
        Host.RunFor(2f);
        Assert.True(t.IsInputOn);
        t.OnPageChanged(2);
        // Input was shut again by page 2. Leaving must open it and let the canvas group take
        // touches, or the walkthrough could come back unusable.
        Open("HomeTabButton");
        Assert.True(t.IsInputOn);
        Assert.True(t._canvasGroup!.BlocksRaycasts);
        Assert.Equal(TabType.HomeTab, Tab);
    }

    [Fact]
    public void The_home_trophy_strip_opens_the_trophy_road()
    {
        EnterMenu();
        Tap("TrophyWidget");
        Host.RunFor(1f);
        Assert.Equal(TabType.TrophyRoadTab, Tab);
    }

    [Fact]
    public void Online_not_available_shows_locked_and_toasts()
    {
        EnterMenu();
        // The tap only gives a message: the mode stays on solo and its "Soon" mark stays visible.
        Tap("PlayMode");
        Assert.Equal("Coming Soon!", Toast);
        Assert.False(DataCenterManager.IsOnlineSelected);
        Assert.True(GameObject.Find("SoloOn")!.ActiveSelf);
        Assert.True(GameObject.Find("Soon")!.ActiveSelf);
    }
}

/*
 * Plays the loop between menu and match by tapping the real buttons, then checks the open tab, the
 * saved progress and the analytics events. Two tests run an actual match; the others use
 * ReturnFromMatch, which writes a finished match into the saved state and loads the menu so that
 * the result opens. The central rule is that a match is credited once, when its result opens, and
 * that leaving the screen or loading the menu again adds nothing.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Match;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Analytics;

namespace Sinkhole.Game.Tests.Menu.Meta;

/// <summary>The whole loop through the real buttons: home, walkthrough, power-up, match, result, home.</summary>
public sealed class MetaLoopTests : MetaTestBase
{
    /// <summary>
    /// Ends a running match early: the place is set first, because the route to the menu carries it
    /// to the result screen. The wait needs the menu scene active, loading finished and the result
    /// tab open, since these become true at different times, and the extra second lets the screen
    /// settle.
    /// </summary>
    void EndMatchAs(int place)
    {
        PlayersManager.Instance!.FinalPlacement = place;
        GameObject.FindObjectsOfType<InGameUIController>().Single().RouteToMainMenu();
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == BuildIndex.Menu && DataCenterManager.GameSceneReady
            && UI_MainMenuController.Instance?.CurrentOpenTab?.TabType == TabType.LevelEndTab, 900));
        Host.RunFor(1f);
    }

    [Fact]
    public void A_first_run_plays_walkthrough_power_up_match_and_result_and_credits_the_match_once()
    {
        // City 2 is the selected one, so it must win over city 0, which is merely equipped. The
        // match later proves it by loading the level named Cairo.
        DataCenterManager.SetCityStatus(0, CityStatus.Equip_UnConquered);
        DataCenterManager.SetCityStatus(2, CityStatus.Selected_UnConquered);
        EnterMenu();
        Assert.Equal(TabType.HomeTab, Tab);
        Assert.Equal(2, DataCenterManager.CurrentCity);
        Tap("PlayButton");
        Host.RunFor(1f);
        Assert.Equal(TabType.TutorialScreen, Tab);
        Assert.Equal(1, Count("GD_LevelStart"));
        // Two taps on the arrow lead to the last page, where the play button is offered.
        for (int i = 0; i < 2; i++)
        {
            Tap("NextPage");
            Host.RunFor(2f);
        }
        Tap("TutorialPlayButton");
        Host.RunFor(1f);
        Assert.True(DataCenterManager.IsTutorialShown);
        Assert.Equal(TabType.SkillSelectionTab, Tab);
        // The level start was reported when Play was pressed, so passing through the walkthrough
        // must not report it a second time.
        Assert.Equal(1, Count("GD_LevelStart"));

        Tap("MagnetCard");
        Assert.Equal(SkillType.SkillType2, DataCenterManager.CurrentSelectedSkill);
        Tap("GoButton");
        // Loading takes a varying number of frames, so the test waits for both the level and the
        // ready flag, for at most 900 frames.
        Assert.True(Host.RunUntil(() => GameManager.Instance?.CurrentLevel != null && DataCenterManager.GameSceneReady, 900));
        Assert.Equal("Cairo", GameManager.Instance!.CurrentLevel!.GameObject.Name);
        Assert.Equal(1, DataCenterManager.GetSkillInventoryAmount(SkillType.SkillType2, 2));
        Host.RunFor(2f);

        EndMatchAs(3);
        int earned = DataCenterManager.GetInGameEarnings(CurrencyType.Money);
        // The save began without money, so the balance equals exactly what this match earned.
        Assert.Equal(earned, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(20, DataCenterManager.TrophyPoint);
        Assert.Equal("#3rd PLACE", Screen<UI_LevelEndScreen>()._titleText!.Value);

        Tap("MenuButton");
        Host.RunFor(2f);
        Assert.Equal(TabType.HomeTab, Tab);
        // The same balance and trophies as on the result screen show that going home doesn't
        // credit the match again.
        Assert.Equal(earned, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(20, DataCenterManager.TrophyPoint);
        Assert.Equal(earned.ToString(), Controller.UI_CurrencyHubController!.GetScoreField(CurrencyType.Money)!._scoreText!.Value);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_match_left_to_play_itself_out_ends_by_its_own_route_and_opens_the_result_with_the_decided_place()
    {
        // Marking the walkthrough as seen makes Play lead straight to the power-ups.
        DataCenterManager.IsTutorialShown = true;
        EnterMenu();
        Tap("PlayButton");
        Host.RunFor(1f);
        Tap("GoButton");
        Assert.True(Host.RunUntil(() => GameManager.Instance?.CurrentLevel != null && DataCenterManager.GameSceneReady, 900));
        var players = PlayersManager.Instance!;
        // Null means undecided, which lets the wait below tell a loss from a match still running.
        // The handler is attached before any further frame runs, so the decision can't be missed.
        bool? won = null;
        players.MatchDecided += w => won = w;

        // Nobody steers the player's hole: the computer holes, the circle and the clock decide the match, and the
        // death screen's countdown or the end of the win text takes it back to the menu.
        Assert.True(Host.RunUntil(() => won != null, 60 * 240), "the match was not decided within four minutes");
        // The place is read while the match scene is still loaded, to be compared with what the
        // menu shows after the scene change.
        int place = players.FinalPlacement;
        Assert.InRange(place, 1, players.TotalMatchPlayerCount);
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == BuildIndex.Menu && DataCenterManager.GameSceneReady
            && UI_MainMenuController.Instance?.CurrentOpenTab?.TabType == TabType.LevelEndTab, 60 * 20), "the match did not lead to the menu's result");

        Assert.Equal(place, DataCenterManager.CurrentGamePlace);
        Assert.Equal(LevelEndMath.Title(place), Screen<UI_LevelEndScreen>()._titleText!.Value);
        // The level ended for analytics once, with the place the match decided.
        var ends = Sent.Where(s => s.Name is "GD_Death" or "GD_LevelEnd").ToList();
        // A win expects neither event here, while a loss expects the death followed by the level
        // end. That order also makes the second entry the one that carries the rank.
        Assert.Equal(won == true ? [] : ["GD_Death", "GD_LevelEnd"], ends.Select(e => e.Name));
        if (won == false) Assert.Equal(place, ends[1].Data!["Rank"]);
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Stands in for a played match. Every value has to be saved before EnterMenu, because the menu
    /// reads them while starting and opens the result instead of Home when the returning flag is
    /// set.
    /// </summary>
    void ReturnFromMatch(int place, int kills, int coins, int score = 0)
    {
        DataCenterManager.IsReturningFromLevel = true;
        DataCenterManager.CurrentGamePlace = place;
        DataCenterManager.CurrentGameKills = kills;
        DataCenterManager.CurrentGameScore = score;
        DataCenterManager.SetInGameEarnings(CurrencyType.Money, coins);
        EnterMenu();
        Host.RunFor(1f);
        Assert.Equal(TabType.LevelEndTab, Tab);
    }

    [Fact]
    public void A_win_is_credited_as_the_result_opens_and_the_doubled_coins_once_for_the_double_coin_placement_only()
    {
        DataCenterManager.SetCurrency(CurrencyType.Money, 10);
        ReturnFromMatch(1, 3, 40, 6000);
        var screen = Screen<UI_LevelEndScreen>();
        Assert.Equal("VICTORY", screen._titleText!.Value);
        // The 10 coins already saved plus 40 from the match give 50 before any button is pressed.
        Assert.Equal(50, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(30, DataCenterManager.TrophyPoint);
        Assert.Equal(103, DataCenterManager.BattlePassPoint);
        Assert.Equal(1, DataCenterManager.TotalWin);
        Assert.Equal(1, Prefs.GetInt(RankTabController.WinCountKey));
        Assert.Equal(2, DataCenterManager.ProfileLevel);
        Assert.Equal(1, DataCenterManager.GetCityConquerCount(0));
        // Crediting clears the match's kills and keeps them as the new best, so a later load can't
        // count them again.
        Assert.Equal(0, DataCenterManager.CurrentGameKills);
        Assert.Equal(3, DataCenterManager.BestAchievedKills);

        Tap("DoubleCoinButton");
        Assert.Equal([UI_LevelEndScreen.DoubleCoinPlacement], AdsShown);
        // Neither a success for another placement nor a failure for the right one pays out. The
        // first success adds the 40 coins again, 50 + 40 = 90, and the repeated success is
        // ignored.
        AdResult("Skin_2", true);
        AdResult(UI_LevelEndScreen.DoubleCoinPlacement, false);
        Assert.Equal(50, DataCenterManager.GetCurrency(CurrencyType.Money));
        AdResult(UI_LevelEndScreen.DoubleCoinPlacement, true);
        AdResult(UI_LevelEndScreen.DoubleCoinPlacement, true);
        Assert.Equal(90, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal("+40", screen._earningsArea!._coinText!.Value);

        Tap("PlayAgainButton");
        Host.RunFor(1f);
        Assert.Equal(TabType.SkillSelectionTab, Tab);
        Assert.Equal(90, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(30, DataCenterManager.TrophyPoint);
        var start = Assert.Single(Sent, s => s.Name == "GD_LevelStart");
        // The new level start carries the balance with the doubled coins already in it.
        Assert.Equal(90, start.Data!["TotalGold"]);
        // Analytics gets one entry for the whole gain, 40 x 2 = 80, under its own DoubleMoney
        // item, not one for the match and another for the ad.
        Assert.Equal((ResourceFlow.Source, "Money", 80f, "GameReward", "DoubleMoney"), Assert.Single(Design.Resources));
        Assert.Equal("90", Controller.UI_CurrencyHubController!.GetScoreField(CurrencyType.Money)!._scoreText!.Value);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Quitting_on_the_result_screen_keeps_what_the_match_and_the_ad_earned_and_credits_nothing_again()
    {
        ReturnFromMatch(2, 0, 25);
        Tap("DoubleCoinButton");
        AdResult(UI_LevelEndScreen.DoubleCoinPlacement, true);
        // 25 from the match and 25 from the ad are already saved, though no exit button has been
        // pressed.
        Assert.Equal(50, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(24, DataCenterManager.TrophyPoint);

        // The game is closed here and started again.
        EnterMenu();
        // Landing on Home shows that the returning flag was used up when the result first opened.
        // If it were still set, the result would open again and the match would be credited twice.
        Assert.Equal(TabType.HomeTab, Tab);
        Assert.Equal(50, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(24, DataCenterManager.TrophyPoint);
        Assert.Equal(80, DataCenterManager.BattlePassPoint);
    }

    [Fact]
    public void Without_a_ready_ad_the_double_button_toasts_and_stays()
    {
        AdReady = false;
        ReturnFromMatch(4, 1, 12);
        Tap("DoubleCoinButton");
        Assert.Equal("No Video Available!", Toast);
        Assert.Empty(AdsShown);
        // The button hasn't shrunk away, so the player can try again once an ad is ready.
        Assert.True(GameObject.Find("DoubleCoinButton")!.Transform.LocalScale.X > 0.5f);
        Tap("MenuButton");
        Host.RunFor(2f);
        Assert.Equal(12, DataCenterManager.GetCurrency(CurrencyType.Money));
        // Without doubling, the single entry holds the plain 12 coins under the Money item.
        Assert.Equal((ResourceFlow.Source, "Money", 12f, "GameReward", "Money"), Assert.Single(Design.Resources));
    }

    [Fact]
    public void Each_play_press_reports_one_level_start_and_after_the_walkthrough_goes_straight_to_the_power_ups()
    {
        DataCenterManager.IsTutorialShown = true;
        DataCenterManager.SetCurrency(CurrencyType.Money, 7);
        EnterMenu();
        Tap("PlayButton");
        // The second tap lands right after the first, before the tab has changed, and must not
        // count as another level start.
        Tap("PlayButton");
        Host.RunFor(1f);
        Assert.Equal(TabType.SkillSelectionTab, Tab);
        Assert.Equal(1, Count("GD_LevelStart"));
        Tap("BackButton");
        Host.RunFor(1.5f);
        Assert.Equal(TabType.HomeTab, Tab);
        Tap("PlayButton");
        Host.RunFor(1f);
        Assert.Equal(2, Count("GD_LevelStart"));
        var data = Sent.Last(s => s.Name == "GD_LevelStart").Data!;
        // The comparison includes the order of the keys, so adding, renaming or reordering an
        // event parameter fails here.
        Assert.Equal(["LevelIndex", "StartSource", "MapIndex", "SkinIndex", "TotalGold"], data.Keys);
        Assert.Equal(7, data["TotalGold"]);
    }
}

/*
 * Covers the match HUD: notification banners, animation event relay, leaderboard, player count,
 * clock, and the death and win screens. The constructor builds the HUD around a PlayersManager and
 * adds a MatchEnd, so a test can cause an ending just by deactivating a hole. Most tests register
 * holes with scores, call a controller or let time run, and read the texts and flags shown. The
 * ending tests follow the path from a death to the routing back to the menu, with the result left
 * in DataCenterManager.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Tests.Match.HUD;

public sealed class HudTests : MatchTestBase
{
    readonly PlayersManager _players;
    readonly InGameUIController _ui;

    public HudTests()
    {
        _players = Make("players").AddComponent<PlayersManager>();
        _ui = Make("ui").AddComponent<InGameUIController>();
        HudContent.Build(_ui, null);
        // MatchEnd needs the HUD it reports to; the tests on death and winning never open a screen
        // themselves.
        _ui.GameObject.AddComponent<MatchEnd>()._inGameUIController = _ui;
        Host.Step();
    }

    NotificationController Notes => _ui.NotificationController!;
    LeaderboardController Board => _ui.LeaderboardController!;
    EndScreenController End => _ui.EndScreenController!;

    ScoredPlayer Human(float score) => RegisterHuman(_players, score, "Me");

    ScoredNpc Bot(string name, float score) => RegisterBot(_players, name, score);

    [Fact]
    public void Two_kills_in_one_frame_play_as_two_banners_one_after_the_other()
    {
        var shown = new List<string>();
        Notes.ShowKillNotification("Ana", "Bo");
        Notes.ShowKillNotification("Cy", "Di");
        // Starting from an empty text means that the list records changes only. The blank entry
        // between the two banners proves that the first was hidden before the second came up,
        // instead of being overwritten.
        string last = "";
        for (int frame = 0; frame < 400; frame++)
        {
            string now = Notes.IsBannerShown ? Notes._notificationText!.Value : "";
            if (now != last) shown.Add(now);
            last = now;
            Host.Step();
        }
        Assert.Equal(["Ana killed Bo", "", "Cy killed Di", ""], shown);
        Assert.Same(HudArt.KillIcon, Notes._notificationLeftImage!.Sprite);
    }

    [Fact]
    public void Banner_texts_and_the_danger_zone_death()
    {
        Assert.Equal("Ana killed Bo", NotificationController.GetKillText("Ana", "Bo"));
        Notes.ShowKillNotification("Ana");
        Assert.Equal("Ana killed by danger zone.", Notes._notificationText!.Value);
        Assert.Equal("Last 30 Second !", NotificationController.GetLastSecondText());
        // Lets the death banner run out, so that the next messages do not have to queue behind it.
        Host.RunFor(3f);
        Assert.False(Notes.IsBannerShown);

        StartRoutine(Notes.ShowAreaIsShrinkingInformation());
        Assert.Equal("The City is Shrinking!", Notes._notificationText.Value);
        Assert.Same(HudArt.EventIcon, Notes._notificationRightImage!.Sprite);
        // Started while the shrinking banner is still up, so this one has to wait. The text must
        // stay as it was now and change only after the first has had its time.
        StartRoutine(Notes.ShowBombShowerText());
        Assert.Equal("The City is Shrinking!", Notes._notificationText.Value);
        Host.RunFor(2.2f);
        Assert.Equal("Avoid falling bombs!", Notes._notificationText.Value);
    }

    void StartRoutine(System.Collections.IEnumerator routine) => Notes.StartCoroutine(routine);

    [Fact]
    public void The_relay_ends_a_clip_at_its_own_length_and_a_second_relay_adds_no_second_pair()
    {
        var clip = new AnimationClip("Long", 2f);
        var controller = new AnimatorController();
        controller.DefaultState = controller.AddState("Long", clip);
        var go = Make("animated");
        // The object stays inactive until the controller and the animation data are in place, so
        // the relay finds them when it is activated.
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        var relay = go.AddComponent<WinScreenEventListener>();
        relay._animationData.Add(new WinScreenEventListener.AnimationData { AnimationName = "Long" });
        go.SetActive(true);
        // A later relay of the same kind (the next match's) over the same clip.
        var other = Make("again");
        other.SetActive(false);
        var again = other.AddComponent<Animator>();
        again.Controller = controller;
        var second = other.AddComponent<WinScreenEventListener>();
        second._animationData.Add(new WinScreenEventListener.AnimationData { AnimationName = "Long" });
        // With its animator off, the second relay cannot play the shared clip, so the counts below
        // belong to the first animator alone.
        again.Enabled = false;
        other.SetActive(true);

        int ends = 0, starts = 0;
        WinScreenEventListener.GetAnimationData("Long").OnAnimationEnd.AddListener(() => ends++);
        WinScreenEventListener.GetAnimationData("Long").OnAnimationStart.AddListener(() => starts++);
        // One start and one end event on the clip. A second pair would make every listener fire
        // twice per play.
        Assert.Equal(2, clip.Events.Count);
        animator.Play("Long");
        // The clip lasts 2 seconds: at 1.5 no end may have fired, and at 2.1 exactly one must
        // have.
        Host.RunFor(1.5f);
        Assert.Equal(0, ends);
        Host.RunFor(0.6f);
        Assert.Equal(1, ends);
        Assert.Equal(1, starts);

        // Listeners are reached through a static lookup by name, so they would otherwise carry
        // over into the next match.
        WinScreenEventListener.ResetEvents();
        Assert.Equal(0, WinScreenEventListener.GetAnimationData("Long").OnAnimationEnd.ListenerCount);
    }

    /// <summary>
    /// Gives each visible row as "rank name score"; hidden rows are left out, so the array length
    /// is the number of rows shown.
    /// </summary>
    static string[] Rows(LeaderboardController board) =>
        board._leaderboardRankingLineItems.Where(r => r.GameObject.ActiveSelf)
            .Select(r => $"{r._rankingText!.Value} {r._name!.Value} {r._score!.Value}").ToArray();

    [Fact]
    public void The_leaderboard_shows_the_top_four_and_the_player_fifth_in_the_last_row()
    {
        Human(12.5f);
        Bot("a", 40); Bot("b", 30); Bot("c", 20); Bot("d", 15); Bot("e", 1);
        Board.UpdateLeaderboard(_players.GetTopN(4));
        // The player's 12.5 is fifth, behind d with 15. The last row goes to the player with the
        // true rank 5, and d is pushed off the board.
        Assert.Equal(["1 a 40", "2 b 30", "3 c 20", "5 Me 12.5"], Rows(Board));
        Assert.Same(HudArt.Panel, Board._leaderboardRankingLineItems[3]._backgroundImg!.Sprite);
        Assert.Equal(Board._leaderboardRankingLineItems[3]._playerColor, Board._leaderboardRankingLineItems[3]._backgroundImg!.Color);
    }

    [Fact]
    public void Dead_holes_with_higher_scores_do_not_show_the_player_twice()
    {
        var me = Human(25f);
        var x = Bot("x", 90); var y = Bot("y", 80);
        Bot("a", 40); Bot("b", 30); Bot("c", 20);
        x.DeActivate(Player.DeathType.Swallowed, null);
        y.DeActivate(Player.DeathType.Swallowed, null);
        // The placement counts the dead: 90, 80, 40 and 30 all beat 25. The board ranks only the
        // living, where the same score comes third.
        Assert.Equal(5, _players.GetPlayerPlacement(me));

        Board.UpdateLeaderboard(_players.GetTopN(4));
        Assert.Equal(["1 a 40", "2 b 30", "3 Me 25", "4 c 20"], Rows(Board));
    }

    [Fact]
    public void Ties_the_player_dead_and_fewer_holes_than_rows()
    {
        var me = Human(10f);
        Bot("a", 10); Bot("b", 10); Bot("c", 10); Bot("d", 10);
        Board.UpdateLeaderboard(_players.GetTopN(4));
        var rows = Rows(Board);
        Assert.Equal(4, rows.Length);
        Assert.Single(rows, r => r.Contains("Me"));
        // Equal scores keep the rows' own order; the player sorted below them shows the place after the rows.
        Assert.Equal(["1", "2", "3"], rows.Take(3).Select(r => r.Split(' ')[0]));
        // Either rank is right: 4 if the sort puts the player among the first four, 5 if all four
        // bots come before.
        Assert.Contains(rows[3].Split(' ')[0], new[] { "4", "5" });

        me.DeActivate(Player.DeathType.Swallowed, null);
        // No update is called here or below; the board must refresh by itself after a death.
        Host.Step();
        rows = Rows(Board);
        Assert.Equal(4, rows.Length);
        Assert.DoesNotContain(rows, r => r.Contains("Me"));

        // ToList fixes the two victims before any of them dies, so a change to the collection
        // cannot disturb the loop. Two bots of four remain, which leaves two rows hidden.
        foreach (var n in _players.Npcs.Take(2).ToList()) n.DeActivate(Player.DeathType.ByArea, null);
        Host.Step();
        Assert.Equal(2, Rows(Board).Length);
        Assert.Equal(2, Board._leaderboardRankingLineItems.Count(r => !r.GameObject.ActiveSelf));
    }

    [Fact]
    public void Players_left_and_the_clock()
    {
        Human(1);
        for (int i = 0; i < 12; i++) Bot("n" + i, 0);
        var info = _ui.InformationController!;
        info.UpdatePlayerCountText();
        // Living holes over all registered ones: twelve bots and the human. Deaths lower only the
        // first number, whoever or whatever caused them.
        Assert.Equal("13/13", info._playerCountText!.Value);
        _players.Npcs[3].DeActivate(Player.DeathType.Swallowed, _players.HumanPlayer);
        info.UpdatePlayerCountText();
        Assert.Equal("12/13", info._playerCountText.Value);
        _players.HumanPlayer!.DeActivate(Player.DeathType.ByArea, null);
        info.UpdatePlayerCountText();
        Assert.Equal("11/13", info._playerCountText.Value);

        info.UpdateTimer(65f);
        Assert.Equal("01:05", info._timerText!.Value);
        info.UpdateTimer(9.9f);
        // Fractions are cut off, not rounded: 9.9 seconds reads as 9.
        Assert.Equal("00:09", info._timerText.Value);
    }

    [Fact]
    public void The_death_screen_counts_down_to_the_menu_and_leaves_once()
    {
        var me = Human(12.5f);
        me.KillCount = 2;
        Bot("a", 40);
        me.DeActivate(Player.DeathType.Swallowed, null);
        Assert.False(End.IsShown);
        // The screen waits for its delay after the death; the extra 0.05 carries the clock just
        // past it.
        Host.RunFor(End._deathScreenShowDelay + 0.05f);

        Assert.True(End.IsShown);
        Assert.Equal("2", End._deathScreenRankText!.Value);
        Assert.Equal("2", End._deathScreenKillCountText!.Value);
        Assert.Equal("0", End._deathScreenScoreText!.Value); // the real score part is absent on this test hole
        Assert.Equal("5s", End._sliderText!.Value);
        Assert.True(End._continueButton!.Interactable);
        Assert.False(_ui._joystickHolderParent is { ActiveSelf: true });

        Host.RunFor(2.6f);
        // About 2.6 of the 5 seconds are gone. The remaining 2.4 round up to 3, while the fill
        // shows the elapsed share, about 0.52.
        Assert.Equal("3s", End._sliderText.Value);
        Assert.InRange(End._sliderImage!.FillAmount, 0.5f, 0.6f);
        Assert.False(_ui.HasRouted);

        // Brings the countdown to a little over 5 seconds, which must trigger the routing without
        // a tap.
        Host.RunFor(2.5f);
        Assert.True(_ui.HasRouted);
        Assert.True(DataCenterManager.IsReturningFromLevel);
        Assert.Equal(2, DataCenterManager.CurrentGamePlace);
        // With the button disabled and the countdown ended, neither can route a second time.
        Assert.False(End._continueButton.Interactable);
        Assert.False(End.IsCountingDown);
    }

    [Fact]
    public void Tapping_continue_leaves_at_once_and_stops_the_countdown()
    {
        var me = Human(3);
        Bot("a", 1);
        me.DeActivate(Player.DeathType.ByArea, null);
        Host.RunFor(End._deathScreenShowDelay + 0.05f);
        End._continueButton!.Press();
        Assert.True(_ui.HasRouted);
        // A countdown left running would route again after the tap had already done so.
        Assert.False(End.IsCountingDown);
        Assert.False(End._reviveButton!.Interactable);
    }

    [Fact]
    public void The_win_text_grows_and_leaves_for_the_menu_after_three_seconds()
    {
        var me = Human(3);
        var a = Bot("a", 1);
        // The death of the only bot leaves the human as the last hole, and the win text must show
        // at once, before any step.
        a.DeActivate(Player.DeathType.Swallowed, me);
        Assert.True(Notes.IsWinTextShown);
        Host.RunFor(1.05f);
        Assert.Equal(2f, Notes._youWonText!.Transform.LocalScale.X, 2);
        Assert.False(_ui.HasRouted);
        // Together with the wait above this makes 3.05 seconds, just past the moment of leaving.
        Host.RunFor(2f);
        Assert.True(_ui.HasRouted);
        Assert.False(Notes.IsWinTextShown);
        Assert.Equal(1, DataCenterManager.CurrentGamePlace);
    }
}

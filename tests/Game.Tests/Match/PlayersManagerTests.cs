/*
 * Decides matches by killing scored holes in a chosen order and reads the outcome from a
 * PlayersManager. Human and Bot register holes with the manager through the base class; DeActivate
 * then drives its lists, IsMatchDecided, IsWin and FinalPlacement. The order of the calls is the
 * point of these tests, since a placement depends on who is still alive when the human dies. The
 * countdown test leaves the manager aside and steps the host through a match timer.
 */
using Sinkhole.Game.Match;
using Sinkhole.Engine;
using MatchTimer = Sinkhole.Game.Match.TimerScripts.Timer;

namespace Sinkhole.Game.Tests.Match;

public sealed class PlayersManagerTests : MatchTestBase
{
    readonly PlayersManager _manager;

    /// <summary>
    /// xUnit builds a new instance of the class for every test, so no test sees holes registered by
    /// another.
    /// </summary>
    public PlayersManagerTests() => _manager = Make("players").AddComponent<PlayersManager>();

    ScoredPlayer Human(float score) => RegisterHuman(_manager, score);

    ScoredNpc Bot(string name, float score) => RegisterBot(_manager, name, score);

    [Fact]
    public void Without_computer_holes_the_humans_death_ends_the_match_in_first_place()
    {
        // Being placed first and winning are separate results: alone in the match, the human gets
        // place 1 but IsWin stays false.
        var human = Human(10);
        human.DeActivate(Player.DeathType.ByArea, null);
        Assert.True(_manager.IsMatchDecided);
        Assert.False(_manager.IsWin);
        Assert.Equal(1, _manager.FinalPlacement);
        Assert.Equal(Player.DeathType.ByArea, human.CurrentDeathState);
        Assert.False(human.GameObject.ActiveSelf);
        Assert.Empty(SpawnSystem.PlayerSet);
    }

    [Fact]
    public void With_two_computer_holes_the_first_death_changes_nothing_and_the_second_wins()
    {
        var human = Human(5);
        var a = Bot("a", 1);
        var b = Bot("b", 2);
        Assert.Equal(3, _manager.TotalMatchPlayerCount);

        a.DeActivate(Player.DeathType.Swallowed, human);
        Assert.False(_manager.IsMatchDecided);
        // A placement of 0 means that none has been set yet.
        Assert.Equal(0, _manager.FinalPlacement);

        b.DeActivate(Player.DeathType.Swallowed, human);
        Assert.True(_manager.IsWin);
        Assert.Equal(1, _manager.FinalPlacement);
        Assert.Equal(3, _manager.Players.Count); // dead computer holes stay for the placement
        Assert.Empty(_manager.Npcs);
    }

    [Fact]
    public void The_human_dying_first_is_placed_below_every_higher_score_dead_or_alive_and_below_living_ties()
    {
        var human = Human(30);
        var dead = Bot("dead", 50);
        Bot("alive-high", 40);
        Bot("alive-low", 10);
        Bot("tie", 30);
        var deadTie = Bot("dead-tie", 30);
        // Both die before the human, one on a higher score and one on the same score, so that the
        // two rules for the dead are told apart.
        dead.DeActivate(Player.DeathType.Swallowed, null);
        deadTie.DeActivate(Player.DeathType.ByArea, null);

        human.DeActivate(Player.DeathType.Swallowed, dead);

        // 50 and 40 score higher; "tie" outlived the human on the same score; "dead-tie" died before it.
        Assert.Equal(4, _manager.FinalPlacement);
        Assert.DoesNotContain(human, _manager.Players);
        Assert.False(_manager.IsWin);
    }

    [Fact]
    public void A_human_dying_while_every_hole_is_still_on_nought_is_last_of_the_living_not_first()
    {
        var human = Human(0);
        // Twelve living ties all go ahead of the dying human, which makes it 12 + 1 = 13th.
        for (int i = 0; i < 12; i++) Bot("bot" + i, 0);
        Assert.Equal(1, _manager.GetPlayerPlacement(human)); // alive, tied: the better place
        human.DeActivate(Player.DeathType.ByArea, null);
        Assert.Equal(13, _manager.FinalPlacement);
        Assert.False(_manager.IsWin);
    }

    [Fact]
    public void The_last_computer_hole_dying_after_the_human_still_sets_first_place()
    {
        var human = Human(1);
        var bot = Bot("bot", 9);
        human.DeActivate(Player.DeathType.ByArea, null);
        // The bot's 9 beats the human's 1, so the human is second until the bot's own death
        // replaces that with first.
        Assert.Equal(2, _manager.FinalPlacement);

        bot.DeActivate(Player.DeathType.ByArea, null);
        Assert.Equal(1, _manager.FinalPlacement);
        Assert.True(_manager.IsWin);
    }

    [Fact]
    public void GetTopN_lists_active_holes_by_score()
    {
        Human(3);
        var low = Bot("low", 1);
        var high = Bot("high", 8);
        var dead = Bot("dead", 20);
        // Switching the object off is enough to drop the highest score, 20, from the list. The
        // active scores are 3, 1 and 8, so the top two are 8 and 3, and asking for ten returns
        // just three.
        dead.GameObject.SetActive(false);
        var top = _manager.GetTopN(2);
        Assert.Equal(new Player[] { high, _manager.HumanPlayer! }, top);
        Assert.Equal(3, _manager.GetTopN(10).Count);
        Assert.DoesNotContain(low, _manager.GetTopN(2));
    }

    [Fact]
    public void Disabling_the_manager_empties_its_lists()
    {
        Human(1);
        Bot("a", 1);
        _manager.GameObject.SetActive(false);
        Assert.Empty(_manager.Players);
        Assert.Empty(_manager.Npcs);
        Assert.Null(_manager.HumanPlayer);
    }

    [Fact]
    public void The_countdown_ticks_pauses_resumes_and_ends()
    {
        var timer = Make("timer").AddComponent<MatchTimer>();
        int ends = 0, starts = 0;
        timer.OnTimerEnd += () => ends++;
        timer.OnTimerStart += () => starts++;
        timer._requiredTime = 1f;
        timer.StartTimer();
        // Starting a running timer again raises no second OnTimerStart.
        timer.StartTimer();
        Assert.Equal(1, starts);
        Host.Step(30);
        Assert.InRange(timer.TimePassed, 0.45f, 0.55f);
        Assert.Equal(timer.TimePassed, MatchTimer.ElapsedTime, 3);

        timer.PauseTimer();
        // Sixty steps are about a second, which would end this one-second timer if the pause did
        // not hold.
        Host.Step(60);
        Assert.InRange(timer.TimePassed, 0.45f, 0.55f);
        timer.ResumeTimer();
        // About 30 steps remain after the pause; the ten extra show that the end is raised once
        // only.
        Host.Step(40);
        Assert.Equal(1, ends);
        Assert.False(timer.IsRunning);
        Assert.Equal(0f, timer.RemainingTime);
    }
}

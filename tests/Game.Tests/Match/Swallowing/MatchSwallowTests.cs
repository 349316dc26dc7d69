/*
 * Plays the match scene of one city with a fixed random seed while GreedyDriver steers the
 * player's hole, then condenses the end state into an Outcome. Play does the whole set-up and
 * clean-up, so the test can run it twice and demand equal results.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match.Swallowing;

/// <summary>A whole match of a city with the player's hole driven toward the nearest object it can swallow.</summary>
public sealed class MatchSwallowTests
{
    /// <summary>
    /// Record equality compares the numbers exactly, so the slightest drift in score or position
    /// shows up. The list would be compared by reference, which is why the test blanks it first.
    /// </summary>
    sealed record Outcome(float Score, int Level, int Swallowed, int Kills, int DeadNpcs, bool Won, float X, float Z, IReadOnlyList<string> Errors);

    static Outcome Play(int city, float seconds)
    {
        using var host = TestHost.Create();
        using var logs = new LogCapture();
        try
        {
            DataCenterManager.Init();
            // The seed is set before the scene loads, so random choices made while building it
            // repeat as well.
            RandomExtensions.Reseed(7);
            ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
            SceneManager.Register(4, Sinkhole.Game.Shell.SceneTable.MatchSceneName, MatchScene.Build);
            MatchScene.CityOverride = city;
            SceneManager.LoadScene(4);
            host.Step(2);
            AI.ComputerHoles.OnlyThePlayerPlays();
            var hole = GameManager.Instance!.PlayerHole!;
            var driver = new GameObject("Driver").AddComponent<GreedyDriver>();
            driver.Hole = hole;
            driver.HuntFromLevel = 3;
            // The difference of two counts is a net figure: an object that has come back by the
            // end does not count as swallowed.
            int before = CountActive();
            host.RunFor(seconds);
            var p = hole.Transform.Position;
            var players = PlayersManager.Instance!;
            int dead = players.Players.Count(n => n is Npc && !n.GameObject.ActiveSelf);
            return new Outcome(hole.Point, hole.Progression!.Level, before - CountActive(), hole.KillCount, dead, players.IsWin,
                p.X, p.Z, logs.Errors.ToList());
        }
        finally
        {
            // The override and the save are static state and would leak into later tests, even
            // after a failed run.
            MatchScene.CityOverride = null;
            SaveFile.Reset();
        }
    }

    static int CountActive() => SpawnSystem.DestroyableSet.Values.Count(d => d.GameObject.ActiveSelf);

    [Fact]
    public void In_a_match_the_players_hole_swallows_grows_eats_holes_and_does_it_the_same_way_twice()
    {
        var first = Play(2, 60f);
        Assert.True(first.Errors.Count == 0, string.Join("\n", first.Errors));
        Assert.True(first.Swallowed >= 20, $"swallowed {first.Swallowed}: {first}");
        Assert.True(first.Level >= 3, $"level {first.Level}, score {first.Score}");
        Assert.True(first.Kills >= 1, $"kills {first.Kills}");
        // Every dead computer hole was eaten once, by the player's hole (they stand still and the circle is off here).
        Assert.Equal(first.DeadNpcs, first.Kills);
        // This holds both ways: a win with fewer than twelve kills fails, and so do twelve kills
        // without a win.
        Assert.Equal(first.Kills == 12, first.Won);

        var second = Play(2, 60f);
        Assert.Equal(first with { Errors = [] }, second with { Errors = [] });
    }
}

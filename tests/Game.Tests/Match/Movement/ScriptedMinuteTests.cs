/*
 * Plays one minute of a real match with a scripted finger on the joystick and checks that the hole
 * makes progress and that the result can be repeated. Run builds a fresh host with a fixed seed,
 * starts the match, advances it in six blocks of ten seconds and gathers the end state in an
 * Outcome. The test calls it twice with the same seed and compares the two outcomes value by
 * value.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;
using Xunit.Abstractions;

namespace Sinkhole.Game.Tests.Match.Movement;

public sealed class ScriptedMinuteTests(ITestOutputHelper output)
{
    /// <summary>
    /// Record equality compares the array by reference, so two equal runs would still differ as
    /// records; the test therefore compares the members one by one.
    /// </summary>
    sealed record Outcome(Vector3 Position, int Level, float Score, int Swallowed, int Coins, int Kills, int[] ScoreEvery10s, int Errors);

    /// <summary>Builds a match of <paramref name="city"/> and lets a finger on the joystick drive the lap for a minute of game time.</summary>
    static Outcome Run(int city, int seed = 1, Action<Player, Level>? check = null)
    {
        using var host = TestHost.Create(seed: seed);
        using var logs = new LogCapture();
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
        MatchTestBase.Prepare();
        try
        {
            var gm = MatchTestBase.StartSteeredMatch(host, city);
            var level = gm.CurrentLevel!;
            var player = gm.PlayerHole!;
            // Runs after the match has started but before time advances, so a caller can inspect
            // the initial wiring.
            check?.Invoke(player, level);

            var every10 = new List<int>();
            for (int s = 0; s < 6; s++)
            {
                host.Host.RunFor(10f);
                every10.Add((int)player.Point);
            }
            // A destroyable counts as swallowed when it is still registered but its object is
            // inactive.
            int swallowed = SpawnSystem.DestroyableSet.Values.Count(d => !d.GameObject.ActiveSelf);
            return new Outcome(player.Transform.Position, player.Progression!.Level, player.Point, swallowed, player.CoinCount, player.KillCount,
                every10.ToArray(), logs.Errors.Count());
        }
        finally
        {
            // The city override is static, so it is cleared even when an assertion in the callback
            // throws; otherwise it would leak into later tests.
            MatchScene.CityOverride = null;
        }
    }

    [Fact]
    public void A_scripted_minute_swallows_and_levels_up_the_same_way_twice()
    {
        var first = Run(0, check: (player, level) =>
        {
            // The player's hole reads the real joystick and keeps to the level's borders.
            Assert.Same(SystemManager.InputController, player.Mover!.InputSource);
            Assert.Equal(level.XMinMax, player.Mover.XBorders);
            Assert.Equal(level.ZminMax, player.Mover.ZBorders);
        });
        // The scores are joined by hand because the record prints an array only as its type name.
        output.WriteLine($"first:  {first} [{string.Join(", ", first.ScoreEvery10s)}]");
        Assert.Equal(0, first.Errors);
        Assert.True(first.Swallowed > 0, "nothing was swallowed");
        Assert.True(first.Level >= 2, $"the hole stayed at level {first.Level}");
        Assert.True(first.ScoreEvery10s[^1] > first.ScoreEvery10s[0]);

        var second = Run(0);
        output.WriteLine($"second: {second} [{string.Join(", ", second.ScoreEvery10s)}]");
        Assert.Equal(first.Position, second.Position);
        Assert.Equal(first.Level, second.Level);
        Assert.Equal(first.Score, second.Score);
        Assert.Equal(first.Swallowed, second.Swallowed);
        Assert.Equal(first.Coins, second.Coins);
        Assert.Equal(first.Kills, second.Kills);
        Assert.Equal(first.ScoreEvery10s, second.ScoreEvery10s);
    }
}

using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match.Swallowing;

/// <summary>New York from behind the player's hole: at the start, after its first level-up and after it ate a hole.</summary>
[Trait("Category", "Window")]
public sealed class MatchWindowSwallowTests
{
    [WindowFact]
    public void The_players_hole_grows_and_eats_a_computer_hole_in_new_york()
    {
        var start = Shot("swallow-match-start", 5, 0, p => Assert.Equal(1, p.Progression!.Level));
        MatchWindow.AssertDarkPit(start, start.Width / 2, start.Height / 2);
        var grown = Shot("swallow-match-levelup", 800, int.MaxValue, p => Assert.True(p.Progression!.Level >= 2)); // window frames run on real time
        var ate = Shot("swallow-match-eat", 1400, 2, p => Assert.True(p.KillCount >= 1, $"kills {p.KillCount}"));
        // The hole drove off across the city: later frames show other streets than the first.
        Assert.True(ImageDiff.Compare(start, grown, tolerance: 24).ShareOver > 0.3, "the level-up frame shows the start again");
        Assert.True(ImageDiff.Compare(start, ate, tolerance: 24).ShareOver > 0.3, "the eating frame shows the start again");
    }

    static Picture Shot(string name, int frames, int huntFromLevel, Action<Player> check)
    {
        Player? human = null;
        var path = MatchWindow.Shoot(name, frames, beforeLoad: () => RandomExtensions.Reseed(7), afterLoad: () =>
        {
            var driver = new GameObject("Driver");
            GameObject.DontDestroyOnLoad(driver);
            driver.AddComponent<Starter>().Setup = d =>
            {
                human = GameManager.Instance!.PlayerHole!;
                d.Hole = human;
                d.HuntFromLevel = huntFromLevel;
                d.FollowCamera = true;
            };
        });
        // The camera may look through a see-through building at the hole, so only the radar is sure to show.
        var shot = MatchWindow.AssertMatchFrame(path, holeInView: false);
        check(human!);
        return shot;
    }

    /// <summary>Adds the driver once the match is up.</summary>
    sealed class Starter : Behaviour
    {
        public Action<GreedyDriver>? Setup;

        protected override void Update()
        {
            if (Setup is null || GameManager.Instance?.PlayerHole is null) return;
            Setup(GameObject.AddComponent<GreedyDriver>());
            Setup = null;
        }
    }
}

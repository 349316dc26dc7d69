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
        Shot("swallow-match-start", 5, 0, p => Assert.Equal(1, p.Progression!.Level));
        Shot("swallow-match-levelup", 800, int.MaxValue, p => Assert.True(p.Progression!.Level >= 2)); // window frames run on real time
        Shot("swallow-match-eat", 1400, 2, p => Assert.True(p.KillCount >= 1, $"kills {p.KillCount}"));
    }

    static void Shot(string name, int frames, int huntFromLevel, Action<Player> check)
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
        Assert.True(new FileInfo(path).Length > 10_000);
        check(human!);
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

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
    sealed record Outcome(float Score, int Level, int Swallowed, float X, float Z, IReadOnlyList<string> Errors);

    static Outcome Play(int city, float seconds)
    {
        using var host = TestHost.Create();
        using var logs = new LogCapture();
        try
        {
            SaveFile.Reset();
            ConfigManager.ResetState();
            DataCenterManager.Init();
            RandomExtensions.Reseed(7);
            ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
            SceneManager.Register(4, "GameScene", MatchScene.Build);
            MatchScene.CityOverride = city;
            SceneManager.LoadScene(4);
            host.Step(2);
            var hole = GameManager.Instance!.PlayerHole!;
            new GameObject("Driver").AddComponent<GreedyDriver>().Hole = hole;
            int before = CountActive();
            host.RunFor(seconds);
            var p = hole.Transform.Position;
            return new Outcome(hole.Point, hole.Progression!.Level, before - CountActive(), p.X, p.Z, logs.Errors.ToList());
        }
        finally
        {
            MatchScene.CityOverride = null;
            SaveFile.Reset();
            ConfigManager.ResetState();
        }
    }

    static int CountActive() => SpawnSystem.DestroyableSet.Values.Count(d => d.GameObject.ActiveSelf);

    [Fact]
    public void In_a_match_the_players_hole_swallows_grows_and_does_it_the_same_way_twice()
    {
        var first = Play(0, 25f);
        Assert.True(first.Errors.Count == 0, string.Join("\n", first.Errors));
        Assert.True(first.Swallowed >= 10, $"swallowed {first.Swallowed}");
        Assert.True(first.Level >= 2, $"level {first.Level}, score {first.Score}");

        var second = Play(0, 25f);
        Assert.Equal(first with { Errors = [] }, second with { Errors = [] });
    }

    /// <summary>Heads for the nearest object the hole is big enough for, at the hole's level speed.</summary>
    sealed class GreedyDriver : Behaviour
    {
        public Player? Hole;
        Destroyable? _target;

        protected override void Update()
        {
            var hole = Hole!;
            if (!hole.GameObject.ActiveInHierarchy) return;
            var pos = hole.Transform.Position;
            if (_target is null || !_target.GameObject.ActiveSelf || _target.IsGonnaDestroy || _target.IsAssigned)
                _target = Nearest(hole, pos);
            if (_target is null) return;
            var to = _target.Transform.Position - pos;
            to.Y = 0f;
            float step = hole.Progression!.GetSpeed() * Time.DeltaTime;
            hole.Transform.Position = to.Length() <= step ? new Vector3(_target.Transform.Position.X, pos.Y, _target.Transform.Position.Z)
                : pos + Vector3.Normalize(to) * step;
        }

        static Destroyable? Nearest(Player hole, Vector3 pos)
        {
            var multipliers = SwallowContent.Multipliers;
            Destroyable? best = null;
            float bestD = float.MaxValue;
            foreach (var d in SpawnSystem.DestroyableSet.Values)
            {
                if (!d.GameObject.ActiveSelf || d.IsGonnaDestroy || d.IsAssigned) continue;
                if (!hole.CanHole(d, multipliers.CalculateHoleMultiplierBasedOnType(d), true)) continue;
                float dist = Vector3.DistanceSquared(d.Transform.Position, pos);
                // Ties go to the lower id so that a run repeats exactly.
                if (dist < bestD || (dist == bestD && best is not null && d.InstanceId < best.InstanceId)) { best = d; bestD = dist; }
            }
            return best;
        }
    }
}

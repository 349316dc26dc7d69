/*
 * Loads the full match scene for a chosen city without a window and checks its traffic, its
 * neighbour table and its portals. Load sets the static city override, loads scene 4 and steps two
 * frames, after which the tests read the live objects from SpawnSystem, GameManager and the scene.
 * Movement is judged by recording positions, running the host and comparing. Dispose clears the
 * override, which would otherwise carry over into later tests.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.Paths;
using Sinkhole.Game.Match.Traffic;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Tests.Match.Traffic;

/// <summary>Traffic, walkers, portals and neighbour lists in headless matches of every city.</summary>
public sealed class CityTrafficTests : MatchTestBase
{
    /// <summary>
    /// The scene and the default config values have to be in place before Load is called, since it
    /// refers to the scene by its index alone.
    /// </summary>
    public CityTrafficTests()
    {
        SceneManager.Register(4, SceneTable.MatchSceneName, MatchScene.Build);
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
    }

    public override void Dispose()
    {
        MatchScene.CityOverride = null;
        base.Dispose();
    }

    void Load(int city)
    {
        // The override must be set before the scene is loaded, because the scene's build picks the
        // city. The name check then turns a failed load into a clear failure here.
        MatchScene.CityOverride = city;
        SceneManager.LoadScene(4);
        Host.Step(2);
        Assert.Equal(SceneTable.MatchSceneName, SceneManager.GetActiveScene().Name);
    }

    /// <summary>
    /// Height is ignored, and the bounds are narrowed by 0.2 on each side, so a path that only
    /// grazes a wall does not count as inside. The pattern on Bounds always matches and merely
    /// names the value.
    /// </summary>
    static bool InsideABuilding(Vector3 p) => SpawnSystem.DestroyableSet.Values.Any(d =>
        d.Type == DestroyableType.Building && d.Collider is { } c && c.Bounds is var b
        && p.X > b.Min.X + 0.2f && p.X < b.Max.X - 0.2f && p.Z > b.Min.Z + 0.2f && p.Z < b.Max.Z - 0.2f);

    [Theory]
    [InlineData(Cities.NewYorkId)]
    [InlineData(Cities.TokyoId)]
    [InlineData(Cities.CairoId)]
    [InlineData(Cities.RenewableNewYorkId)]
    public void Cars_and_people_move_along_paths_that_keep_off_the_buildings(int city)
    {
        Load(city);
        var system = GameObject.FindObjectOfType<PathSystem>()!;
        Assert.True(system.IsStarted);
        Assert.True(system._carPaths.Count > 10);
        Assert.True(system._humanPaths.Count > 10);
        foreach (var data in system.DataMapper.Datas)
        {
            // Positions and rotations are baked as parallel lists, so one index must be valid in
            // both.
            Assert.Equal(data.PathPositions.Count, data.PathRotations.Count);
            Assert.True(data.PathPositions.Count > 20);
            for (int i = 0; i < data.PathPositions.Count; i += 5)
                Assert.False(InsideABuilding(data.PathPositions[i]), $"{data.PathPositions[i]} lies inside a building");
        }

        var units = SpawnSystem.DestroyableSet.Values.OfType<MovingUnit>().Where(u => u.GameObject.ActiveSelf).ToList();
        Assert.Contains(units, u => u is MovingCar);
        Assert.Contains(units, u => u is MovingCharacter);
        Assert.All(units, u => Assert.True(u.isPatrolling && u.PathFollower?.PathCreator is not null, $"{u.GameObject.Name} has no path"));
        var before = units.ToDictionary(u => u, u => u.Transform.Position);
        Host.RunFor(3f);
        int moved = units.Count(u => Vector3.Distance(before[u], u.Transform.Position) > 2f);
        // Not each unit has to move, since a car may be waiting behind another. With 50 units, at
        // least 41 must have covered more than 2 units.
        Assert.True(moved > units.Count * 0.8f, $"{moved} of {units.Count} moved");
        Assert.All(units, u => Assert.Equal(0f, u.Transform.Position.Y, 3));

        // Joggers are SimplePatrol components and walk without a PathFollower route, so they are
        // looked up separately from the moving units.
        var joggers = GameObject.FindObjectsOfType<SimplePatrol>();
        Assert.Equal(12, joggers.Length);
        Assert.All(joggers, j => Assert.True(j.IsMoving));
        Assert.DoesNotContain(Logs.Errors, e => !e.Contains("RC_GetTestGroup"));
    }

    [Theory]
    [InlineData(Cities.NewYorkId)]
    [InlineData(Cities.TokyoId)]
    [InlineData(Cities.CairoId)]
    [InlineData(Cities.RenewableNewYorkId)]
    public void The_neighbour_table_is_filled_and_a_claimed_object_wakes_the_objects_it_touches(int city)
    {
        Load(city);
        var table = GameManager.Instance!.CollisionGlobalBaker!.RData;
        Assert.True(table.Count >= 20, $"{table.Count} objects with neighbours");
        // An object without neighbours has no entry at all. Buildings, trees and moving units may
        // not appear as neighbours, so a claim does not wake them through this table.
        Assert.All(table, e =>
        {
            Assert.NotEmpty(e.Value);
            Assert.DoesNotContain(e.Value, n => n.Type is DestroyableType.Building or DestroyableType.Tree || n is MovingUnit);
        });

        var stall = table.Keys.First(d => d.GameObject.Name == "StallCounter");
        var goods = table[stall];
        Assert.Contains(goods, n => n.GameObject.Name == "FruitCrate");
        // The hole only serves as the claimer and stands 40 units away, so the goods can be woken
        // by the table and not by its trigger.
        var hole = HoleTemplates.NpcHole().Instantiate(stall.Transform.Position + new Vector3(40, 0, 0), Quaternion.Identity).GetComponent<Npc>()!;
        stall.AddPlayerInteraction(hole, null);
        Host.Step(3);
        Assert.All(goods, n =>
        {
            Assert.True(n.IsWakeUp);
            Assert.False(n.Rigidbody!.IsKinematic);
        });
        // A loose object elsewhere is not woken.
        var elsewhere = SpawnSystem.DestroyableSet.Values.First(d => d.Type == DestroyableType.Prop && !table.ContainsKey(d)
            && Vector3.Distance(d.Transform.Position, stall.Transform.Position) > 30f);
        Assert.False(elsewhere.IsWakeUp);
        Assert.True(elsewhere.Rigidbody!.IsKinematic);
    }

    [Fact]
    public void Portals_feed_cars_and_walkers_into_the_city_from_55_seconds_on()
    {
        // At 20 frames per second the 54.5 seconds take 1090 frames instead of 3270.
        Host.Host.FrameTime = 1f / 20f;
        Load(Cities.TokyoId);
        // The computer holes would eat the player's hole and end the match before the portals open.
        AI.ComputerHoles.OnlyThePlayerPlays();
        var portals = GameObject.FindObjectsOfType<ExternalEnvironmentPortal>();
        Assert.Equal(4, portals.Length);
        int before = SpawnSystem.DestroyableSet.Count;
        // The run stops just short of 55 seconds, then passes it by one more second. The 3 seconds
        // after that end before the next spawn is due, so each portal has spawned exactly once.
        Host.RunFor(54.5f);
        Assert.All(portals, p => Assert.Equal(0, p.SpawnCount));
        Host.RunFor(1f);
        Assert.All(portals, p => Assert.Equal(1, p.SpawnCount));
        Host.RunFor(3f);
        // The spawned unit hangs below an object named after its template, so the parent's name
        // tells newcomers from the city's own traffic.
        var fed = SpawnSystem.DestroyableSet.Values.OfType<MovingUnit>().Where(u => u.Transform.Parent?.Name is "PortalCar" or "PortalWalker").ToList();
        Assert.Equal(4, fed.Count);
        Assert.Equal(before + 4, SpawnSystem.DestroyableSet.Count);
        // A hole waiting near a gate may take a newcomer; the others are on their paths.
        Assert.All(fed, u => Assert.True(u.isPatrolling || u.IsAssigned, $"{u.GameObject.Name} at {u.Transform.Position} is neither on a path nor taken"));
        var driving = fed.Where(u => u.isPatrolling).ToList();
        // With four newcomers, this lets a hole take one of them at most.
        Assert.True(driving.Count >= 3);
        var at = driving.ToDictionary(u => u, u => u.Transform.Position);
        Host.RunFor(2f);
        // A unit taken during these two seconds is no longer patrolling and is excused from having
        // moved.
        Assert.All(driving, u => Assert.True(!u.isPatrolling || Vector3.Distance(at[u], u.Transform.Position) > 2f, $"{u.GameObject.Name} stands still"));
        var level = GameManager.Instance!.CurrentLevel!;
        Assert.All(driving, u => Assert.InRange(u.Transform.Position.X, level.XMinMax.X, level.XMinMax.Y));
    }
}

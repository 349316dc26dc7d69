/*
 * Checks when a hidden destroyable comes back, where and how it does so, and which hole may claim
 * it. The constructor registers one player hole at (-100, 0, -100), far from the objects, so the
 * distance rule stays out of the way until a test moves the hole. Spawn builds an initialised
 * object, PerformDeactivation hides it, and Host.RunFor advances the match time before the active
 * state is read. Chance and delay come from a DestroyableSetting with separate values for each
 * type.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests.Match;

public sealed class RespawnTests : MatchTestBase
{
    readonly PlayersManager _players;
    readonly Player _human;

    public RespawnTests()
    {
        _players = Make("players").AddComponent<PlayersManager>();
        _human = HoleTemplates.PlayerHole().Instantiate(new Vector3(-100, 0, -100), Quaternion.Identity).GetComponent<Player>()!;
        _players.Register_Player(_human);
    }

    /// <summary>
    /// The setting is initialised before the object is built from it, and UnitInitialization runs
    /// before Init, the same order the tests use for the hole.
    /// </summary>
    Destroyable Spawn(DestroyableType type, DestroyableSetting setting, Vector3 position)
    {
        setting.Init();
        var d = CityKit.Make<Destroyable>(null, type.ToString(), type, 1f, position, 0f, Vector3.One, setting);
        d.UnitInitialization();
        d.Init();
        return d;
    }

    [Theory]
    [InlineData(DestroyableType.Coin)]
    [InlineData(DestroyableType.Bomb)]
    [InlineData(DestroyableType.VoxelPart)]
    public void Coins_bombs_and_voxel_parts_never_come_back(DestroyableType type)
    {
        var d = Spawn(type, new DestroyableSetting(), new Vector3(10, 0, 10));
        d.PerformDeactivation();
        Host.RunFor(30f);
        Assert.False(d.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tree_comes_back_once_at_its_place_after_its_time_growing_along_y_only()
    {
        var setting = new DestroyableSetting { TreeSpawnChance = 1f, TreeSpawnTime = 3f };
        var d = Spawn(DestroyableType.Tree, setting, new Vector3(10, 0, 10));
        // The tree is moved off its spawn point before it is hidden, so the position check proves
        // that the return uses the place it was given at first and not the place where it
        // vanished.
        d.Transform.Position = new Vector3(12, -5, 11);
        d.PerformDeactivation();

        // With a delay of 3 s, the tree must still be hidden at 2.5 s and be back at 3.1 s. That
        // second reading falls early in the growth, while Y is below 1 and X and Z are already
        // full.
        Host.RunFor(2.5f);
        Assert.False(d.GameObject.ActiveSelf);
        Host.RunFor(0.6f);
        Assert.True(d.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(10, 0, 10), d.Transform.Position);
        var s = d.Transform.LocalScale;
        Assert.Equal(1f, s.X);
        Assert.True(s.Y < 1f);
        Assert.Equal(1f, s.Z);
        Assert.True(d.Rigidbody!.IsKinematic);
        Host.RunFor(0.6f);
        Assert.Equal(Vector3.One, d.Transform.LocalScale);

        // The chance is 1, so a second return within these 10 s could not fail by luck; staying
        // hidden shows that one return is the limit.
        d.PerformDeactivation();
        Host.RunFor(10f);
        Assert.False(d.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_zero_chance_never_schedules_a_respawn()
    {
        var d = Spawn(DestroyableType.Prop, new DestroyableSetting { PropSpawnChance = 0f, PropSpawnTime = 1f }, new Vector3(10, 0, 10));
        d.PerformDeactivation();
        Host.RunFor(5f);
        Assert.False(d.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_chance_decides_per_object()
    {
        // With 200 separate draws at 0.5 the mean is 100 and the standard deviation about 7, so
        // the band of 70 to 130 is over four deviations wide on each side. One draw shared by all
        // objects would give 0 or 200 and fail.
        var setting = new DestroyableSetting { HumanSpawnChance = 0.5f, HumanSpawnTime = 1f };
        var all = Enumerable.Range(0, 200).Select(i => Spawn(DestroyableType.Human, setting, new Vector3(i, 0, 10))).ToList();
        foreach (var d in all) d.PerformDeactivation();
        Host.RunFor(2f);
        int back = all.Count(d => d.GameObject.ActiveSelf);
        Assert.InRange(back, 70, 130);
    }

    sealed class FixedCircle(float rate) : ISafeCircleProgress
    {
        public float CompleteRate => rate;
    }

    // Level of the player's hole, circle closed (percent), distance beyond the hole's radius, whether the object comes back.
    [Theory]
    [InlineData(1, 0f, 6f, true)]
    [InlineData(5, 0f, 6f, true)]
    [InlineData(6, 0f, 6f, false)]       // the player has grown past the respawning phase
    [InlineData(9, 0f, 6f, false)]
    [InlineData(5, 69.9f, 6f, true)]
    [InlineData(5, 70f, 6f, false)]      // the circle has closed far
    [InlineData(1, 0f, 5f, true)]        // exactly radius + 5 away
    [InlineData(1, 0f, 4.99f, false)]    // just inside
    [InlineData(1, 0f, 4f, false)]
    public void A_respawn_needs_an_early_match_and_distance_from_the_player(int level, float circle, float distance, bool back)
    {
        _human.UnitInitialization();
        _human.Init();
        // The level is set after both initialisation calls and read back, so a row cannot pass on
        // a level that did not take.
        _human.Progression!.SetLevel(level);
        Assert.Equal(level, _human.Progression.Level);
        // Rows with 0 leave Current untouched instead of installing a circle at zero percent.
        if (circle > 0f) SafeCircleProgress.Current = new FixedCircle(circle);
        _human.Transform.Position = new Vector3(50, 0, 50);
        var setting = new DestroyableSetting { TreeSpawnChance = 1f, TreeSpawnTime = 1f };
        var d = Spawn(DestroyableType.Tree, setting, new Vector3(50 + _human.GetDist + distance, 0, 50));
        d.PerformDeactivation();
        Host.RunFor(1.5f);
        Assert.Equal(back, d.GameObject.ActiveSelf);
        // Once refused it stays hidden for good.
        SafeCircleProgress.Current = null;
        // With the circle gone, the row of level 5 and 70 percent would now meet every condition,
        // so staying hidden shows that a refusal is not tried again later.
        Host.RunFor(15f);
        Assert.Equal(back, d.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_relocating_renewable_needs_only_the_distance()
    {
        _human.UnitInitialization();
        _human.Init();
        _human.Progression!.SetLevel(8);
        // Level 8 and 90 percent would each keep a tree hidden. Only the distance is met here:
        // from (-100, -100) to (10, 10) is about 155 units.
        SafeCircleProgress.Current = new FixedCircle(90f);
        var d = Spawn(DestroyableType.Renewable, new DestroyableSetting { RenewableTime = 1f }, new Vector3(10, 0.5f, 10));
        d.PerformDeactivation();
        Host.RunFor(1.5f);
        Assert.True(d.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_renewable_moves_to_a_random_point_of_the_level()
    {
        var levelGo = Make("level");
        var level = levelGo.AddComponent<Level>();
        level.XMinMax = new Vector2(100, 120);
        level.ZminMax = new Vector2(200, 220);
        // Registering the level makes it SpawnSystem.SpawnedLevel. Its ranges exclude the object's
        // start at (10, 10), so landing inside them means that it moved.
        SpawnSystem.OnSpawn(levelGo);
        var d = Spawn(DestroyableType.Renewable, new DestroyableSetting { RenewableTime = 1f }, new Vector3(10, 0.5f, 10));
        d.PerformDeactivation();
        Host.RunFor(1.5f);
        Assert.True(d.GameObject.ActiveSelf);
        var p = d.Transform.Position;
        Assert.InRange(p.X, 100, 120);
        Assert.InRange(p.Z, 200, 220);
        // The random point replaces X and Z only; the height stays at the 0.5 the object was
        // placed with.
        Assert.Equal(0.5f, p.Y, 3);
    }

    [Fact]
    public void Claiming_frees_the_body_and_a_second_hole_cannot_take_it()
    {
        var d = Spawn(DestroyableType.Human, new DestroyableSetting(), new Vector3(10, 0, 10));
        Assert.True(d.Rigidbody!.IsKinematic);
        var other = HoleTemplates.NpcHole().Instantiate().GetComponent<Npc>()!;

        d.AddPlayerInteraction(_human, null);
        // A claim on an object held by a living hole is ignored without an error, and the first
        // holder stays.
        d.AddPlayerInteraction(other, null);
        Assert.True(d.IsAssigned);
        Assert.Same(_human, d.AssignedPlayer);
        Assert.False(d.Rigidbody.IsKinematic);
        // Despite its name, ignoreFixedFrame is compared with a time, and right after a claim it
        // lies in the future.
        Assert.True(d.ignoreFixedFrame > Time.FixedTime);

        // Only the holder can release the claim; a removal by another hole changes nothing.
        d.RemovePlayerInteraction(other, null);
        Assert.True(d.IsAssigned);
        d.RemovePlayerInteraction(_human, null);
        Assert.False(d.IsAssigned);
    }
}

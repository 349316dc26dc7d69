/*
 * Tests two passes over the objects of a level: one that records which objects touch each other,
 * and one that removes renewables standing in or on buildings. The first class builds small scenes
 * under a level root, syncs the physics, adds a baker to that root and calls Explore. The sync has
 * to come first so that the queries see colliders at their new places. The second class loads the
 * whole match scene with a city override and watches the clean-up run by itself after its delay.
 * Removed objects are checked after a host step, both as destroyed and through
 * SpawnSystem.DestroyableSet.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;
using Sinkhole.Game.Tests.Match.Swallowing;

namespace Sinkhole.Game.Tests.Match.Renewables;

/// <summary>The neighbour bake and the renewable clean-up on small fixtures of real map objects.</summary>
public sealed class RenewableTests : SwallowFixture
{
    readonly GameObject _level;

    public RenewableTests() => _level = Make("Level");

    Destroyable Under(Destroyable d)
    {
        // The second argument keeps the world position, so the coordinates in the tests hold
        // whatever the parent's transform is.
        d.Transform.SetParent(_level.Transform, true);
        return d;
    }

    [Fact]
    public void Touching_objects_that_declare_outside_contacts_list_each_other_and_one_that_does_not_lists_nobody()
    {
        var a = Under(Object(DestroyableType.Prop, new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f)));
        var b = Under(Object(DestroyableType.Prop, new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 1f)));
        var quiet = Under(Object(DestroyableType.Prop, new Vector3(-1f, 0f, 0f), new Vector3(1f, 1f, 1f)));
        var far = Under(Object(DestroyableType.Prop, new Vector3(9f, 0f, 0f), new Vector3(1f, 1f, 1f)));
        // Only these three declare outside contacts. The boxes are one unit wide, so a shares a
        // face with b on one side and with quiet on the other, while b and quiet are a full unit
        // apart and far touches nothing.
        a._haveExternalObjects = b._haveExternalObjects = far._haveExternalObjects = true;
        Physics.SyncTransforms();

        var baker = _level.AddComponent<CollisionGlobalBaker>();
        baker.Explore();
        // Being listed takes both a declaration and a contact: quiet lacks the first and far the
        // second.
        Assert.Equal(new[] { a, b }, baker.SData.DestroyableInstances);
        // a touches b and the quiet one, which is listed though it declares nothing itself.
        Assert.Equal(new HashSet<Destroyable> { b, quiet }, baker.SData.DestroyableContacts[0].Value.ToHashSet());
        Assert.Contains(a, baker.SData.DestroyableContacts[1].Value);
        // The query around b also meets b's own collider, which must not be recorded as its
        // neighbour.
        Assert.DoesNotContain(b, baker.SData.DestroyableContacts[1].Value);

        // NeighboursOf reads the lookup that DeSerialize builds from the recorded lists, so this
        // call has to come before it. Objects without a recorded list give null, not an empty set.
        baker.DeSerialize();
        Assert.Contains(b, baker.NeighboursOf(a)!);
        Assert.Contains(quiet, baker.NeighboursOf(a)!);
        Assert.Null(baker.NeighboursOf(quiet));
        Assert.Null(baker.NeighboursOf(far));

        baker.Clear();
        // Rebuilding from the cleared lists must also drop the old lookup entries, not just add to
        // them.
        baker.DeSerialize();
        Assert.Empty(baker.RData);
    }

    [Fact]
    public void Renewables_on_a_roof_or_inside_a_footprint_are_removed_and_one_beside_it_stays()
    {
        var building = Under(Object(DestroyableType.Building, new Vector3(0f, 0f, 0f), new Vector3(6f, 10f, 6f)));
        building.GameObject.AddComponent<RenewableRemover>();
        // The footprint reaches 3 units from the centre on each axis and the roof is at height 10.
        // The first renewable stands just above the roof, the second is within the walls, and the
        // third, at z = -4.5, is 1.5 units outside.
        var roof = Renewable(new Vector3(1f, 10.5f, 1f));
        var inside = Renewable(new Vector3(-2f, 0.5f, 2f));
        var beside = Renewable(new Vector3(1f, 0.5f, -4.5f));
        // A second remover wall to wall with the first is not swept away by it.
        var neighbour = Under(Object(DestroyableType.Building, new Vector3(6f, 0f, 2f), new Vector3(6f, 10f, 6f)));
        neighbour.GameObject.AddComponent<RenewableRemover>();
        Physics.SyncTransforms();

        var cleaner = _level.AddComponent<CollisionRenewableGlobalBaker>();
        cleaner.Explore();
        Host.Step(1);
        Assert.True(roof.IsDestroyed);
        Assert.True(inside.IsDestroyed);
        Assert.False(beside.IsDestroyed);
        Assert.False(building.IsDestroyed);
        Assert.False(neighbour.IsDestroyed);
        Assert.Equal(2, cleaner.LastRemovedCount);
        // Removal has to clear the spawn registry too, where the key is the id of the game object.
        // The survivor must keep its entry.
        Assert.False(SpawnSystem.DestroyableSet.ContainsKey(roof.InstanceId));
        Assert.True(SpawnSystem.DestroyableSet.ContainsKey(beside.InstanceId));
    }

    [Fact]
    public void A_hit_on_the_layer_without_a_swallowable_object_is_skipped_and_the_sweep_goes_on()
    {
        var building = Under(Object(DestroyableType.Building, new Vector3(0f, 0f, 0f), new Vector3(6f, 10f, 6f)));
        building.GameObject.AddComponent<RenewableRemover>();
        var stray = Make("Stray", _level);
        // The stray has the layer and a box, so the building's query finds it, but it carries no
        // Destroyable. It must be passed over without an exception, and the renewable in the same
        // footprint must still go.
        stray.Layer = MatchPhysics.DestroyableLayer;
        stray.Transform.Position = new Vector3(0f, 4f, 0f);
        MatchPhysics.AddBox(stray, Vector3.Zero, Vector3.One);
        var inside = Renewable(new Vector3(1f, 6f, 1f));
        Physics.SyncTransforms();

        _level.AddComponent<CollisionRenewableGlobalBaker>().Explore();
        Host.Step(1);
        Assert.False(stray.IsDestroyed);
        Assert.True(inside.IsDestroyed);
        Assert.DoesNotContain(Logs.Lines, l => l.Type == LogType.Exception);
    }

    GameObject Renewable(Vector3 at)
    {
        // The object goes through the game's own template and spawn steps, so it has the collider,
        // the type and the registry entry that the clean-up and the tests rely on.
        var go = new Template("Renewable", g => CityKit.Renewable(g, 0, Setting)).Instantiate(at, Quaternion.Identity);
        go.Transform.SetParent(_level.Transform, true);
        SpawnSystem.OnSpawn(go);
        var d = go.GetComponent<Destroyable>()!;
        d.UnitInitialization();
        d.Init();
        return go;
    }
}

/// <summary>The clean-up in a headless match of the renewable New York.</summary>
public sealed class RenewableMatchTests : MatchTestBase
{
    public RenewableMatchTests()
    {
        SceneManager.Register(4, Sinkhole.Game.Shell.SceneTable.MatchSceneName, MatchScene.Build);
        Sinkhole.Game.Shell.ConfigManager.SetConfigValues(Sinkhole.Game.Shell.GameConfigValuesData.CreateDefault());
    }

    public override void Dispose()
    {
        // The override is static and would leak into later matches, so it is cleared before the
        // base class tears the host down.
        MatchScene.CityOverride = null;
        base.Dispose();
    }

    /// <summary>
    /// Height is ignored, so an object on the roof counts the same as one inside. The margin of 0.3
    /// leaves out objects that only overlap a wall: at a wall at x = 3, a centre at 2.8 does not
    /// count.
    /// </summary>
    static bool InsideABuilding(Vector3 p, List<Bounds> buildings) =>
        buildings.Any(b => p.X > b.Min.X + 0.3f && p.X < b.Max.X - 0.3f && p.Z > b.Min.Z + 0.3f && p.Z < b.Max.Z - 0.3f);

    [Fact]
    public void After_the_delay_no_renewable_object_is_left_inside_or_on_a_building_and_only_renewables_and_coins_are_gone()
    {
        // The override must be set before the scene loads, because the match picks its city while
        // it is being built.
        MatchScene.CityOverride = Cities.RenewableNewYorkId;
        SceneManager.LoadScene(4);
        Host.Step(2);
        var gm = GameManager.Instance!;
        Assert.NotNull(gm.CollisionRenewableGlobalBaker);
        // These lists are copies taken before the clean-up. Removed objects leave DestroyableSet,
        // so they could not be found there afterwards.
        var all = SpawnSystem.DestroyableSet.Values.ToList();
        var buildings = SpawnSystem.DestroyableSet.Values.Where(d => d.Type == DestroyableType.Building).ToList();
        var footprints = buildings.Select(b => b.Collider!.Bounds).ToList();
        var renewables = SpawnSystem.DestroyableSet.Values.Where(d => d.Type == DestroyableType.Renewable).ToList();
        int blocked = renewables.Count(r => InsideABuilding(r.Transform.Position, footprints));
        // Without at least one blocked renewable at the start, the later checks would pass even if
        // nothing were cleaned up.
        Assert.True(blocked > 0);

        // 1.25 s of unscaled time after the scattering: one second in, nothing is gone yet.
        Host.Step(60);
        Assert.All(renewables, r => Assert.False(r.IsDestroyed));
        // Thirty more steps make about 1.5 seconds in all, which is past the delay of 1.25.
        Host.Step(30);
        Assert.All(buildings, b => Assert.False(b.IsDestroyed));
        Assert.DoesNotContain(renewables, r => !r.IsDestroyed && InsideABuilding(r.Transform.Position, footprints));
        // The count may be higher than blocked, since the sweep can also take renewables in the
        // 0.3 margin that InsideABuilding leaves out.
        Assert.True(renewables.Count(r => r.IsDestroyed) >= blocked);
        var gone = all.Where(d => d.IsDestroyed).ToList();
        // The cleaner's own count must explain each missing object, so nothing else may have been
        // destroyed in the meantime.
        Assert.Equal(gm.CollisionRenewableGlobalBaker!.LastRemovedCount, gone.Count);
        Assert.All(gone, d => Assert.True(d.Type is DestroyableType.Renewable or DestroyableType.Coin));
        Assert.Empty(Logs.Errors);
    }
}

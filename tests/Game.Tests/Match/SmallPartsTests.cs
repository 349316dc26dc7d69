/*
 * Checks small match components one by one: city names, spawn lists and random points, a walker, a
 * bomb, coins and a contact relay. Each test builds its own objects and then either calls the
 * component directly or steps the host so that physics and updates reach it. Order matters where a
 * component looks for others, so animators, bodies and the global updater are made before the code
 * that uses them runs.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.Physics;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests.Match;

public sealed class SmallPartsTests : MatchTestBase
{
    /// <summary>
    /// Ids 1 to 3 share one name, so the id cannot be recovered from the name.
    /// </summary>
    [Theory]
    [InlineData(0, "New York")]
    [InlineData(1, "Tokyo")]
    [InlineData(2, "Tokyo")]
    [InlineData(3, "Tokyo")]
    public void City_names_sent_for_the_map(int id, string name) => Assert.Equal(name, Level.GetCityName(id));

    [Fact]
    public void Spawn_point_lists_hold_their_type_only_and_random_points_stay_in_the_area()
    {
        var root = Make("level");
        var level = root.AddComponent<Level>();
        level.XMinMax = new Vector2(-5, 5);
        level.ZminMax = new Vector2(10, 12);
        var spawns = root.AddComponent<SpawnLocationController>();
        // Indices 0 and 3 become player points and 1, 2, 4 and 5 computer points, which gives the
        // counts 2 and 4.
        for (int i = 0; i < 6; i++)
            spawns._data.Add(new SpawnData(i % 3 == 0 ? SpawnType.Player : SpawnType.Npc, Make("p" + i).Transform));
        Assert.Equal(2, spawns.PlayerPositions.Count);
        Assert.All(spawns.NPCPositions, s => Assert.Equal(SpawnType.Npc, s.Type));
        Assert.Equal(4, spawns.NPCPositions.Count);
        for (int i = 0; i < 100; i++)
        {
            // The point is two-dimensional: its Y is the ground's Z, hence the check against 10 to
            // 12.
            var p = level.GetRandomPoint();
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Y, 10f, 12f);
        }
    }

    [Fact]
    public void A_claimed_walker_falls()
    {
        var d = CityKit.Make<MovingCharacter>(null, "walker", DestroyableType.Human, 1f, Vector3.Zero, 0f, Vector3.One, new DestroyableSetting());
        var animator = d.GameObject.AddComponent<Animator>();
        // Root motion is switched on first, so finding it off later is the effect of the claim.
        animator.ApplyRootMotion = true;
        d.UnitInitialization();
        d.Init();
        var hole = HoleTemplates.NpcHole().Instantiate().GetComponent<Npc>()!;

        d.AddPlayerInteraction(hole, null);

        Assert.False(animator.ApplyRootMotion);
        Assert.True(d.IdleOnly); // no path: it stays where it was placed
    }

    [Fact]
    public void A_ground_bomb_explodes_with_its_effect_and_hides()
    {
        var go = Make("bomb");
        var bomb = go.AddComponent<GroundBomb>();
        ParticleSystem? played = null;
        // The build action runs only when the template is instantiated, so played stays null
        // unless Deactivate creates the effect.
        bomb._explosion = new Template("Explosion", e => played = e.AddComponent<ParticleSystem>());
        bomb.Deactivate();
        Assert.False(go.ActiveSelf);
        Assert.NotNull(played);
        Assert.True(played!.IsPlaying);
    }

    [Fact]
    public void Coins_spin_while_enabled_only()
    {
        // Coins are turned through GlobalUpdater.Updateables, so an updater must exist before the
        // coin is enabled.
        Make("updater").AddComponent<GlobalUpdater>();
        var coinGo = new Template("Coin", go => CityKit.Coin(go, new DestroyableSetting())).Instantiate();
        var coin = coinGo.GetComponentInChildren<Coin>()!;
        var before = coin._model!.Rotation;
        Host.Step(30);
        Assert.True(Quat.Angle(before, coin._model.Rotation) > 20f);
        coinGo.SetActive(false);
        // Disabling must take the coin off the static list; otherwise the updater would keep a
        // reference to a hidden object.
        Assert.DoesNotContain(coin, GlobalUpdater.Updateables!.OfType<Coin>());
    }

    [Fact]
    public void The_trigger_relay_passes_contacts_on_with_the_reflector()
    {
        var listenerGo = Make("listener");
        listenerGo.AddComponent<Rigidbody>().IsKinematic = true;
        listenerGo.AddComponent<SphereCollider>().IsTrigger = true;
        var listener = listenerGo.AddComponent<CollisionListener>();
        // The target gets no collider here, so the events it raises can only come from the relay.
        var target = Make("target").AddComponent<CollisionListener>();
        var reflector = Make("reflector").Transform;
        listener._reflect = true;
        listener.Reflect = target;
        listener.Reflector = reflector;
        Assert.NotNull(listener.Collider);

        var own = new List<Transform?>();
        var passed = new List<Transform?>();
        listener.OnTriggerEntered += (_, r) => own.Add(r);
        target.OnTriggerEntered += (_, r) => passed.Add(r);
        int exits = 0;
        target.OnTriggerExited += (_, _) => exits++;

        var other = Make("other");
        other.Transform.Position = new Vector3(10, 0, 0);
        other.AddComponent<Rigidbody>().IsKinematic = true;
        other.AddComponent<BoxCollider>();
        // The bodies are stepped while 10 units apart, so the move to the origin counts as a fresh
        // entry.
        Host.Step(3);
        other.Transform.Position = Vector3.Zero;
        Host.Step(3);

        // Three steps in contact give a single entry. The listener reports null for its own event,
        // and only the passed-on one carries the reflector.
        Assert.Equal([null], own);
        Assert.Equal([reflector], passed);

        other.Transform.Position = new Vector3(10, 0, 0);
        Host.Step(3);
        Assert.Equal(1, exits);
    }
}

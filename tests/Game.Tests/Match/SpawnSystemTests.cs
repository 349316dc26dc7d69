/*
 * Checks the registry that SpawnSystem keeps in static tables: players and destroyables by the
 * InstanceId of their game object, plus the spawned level. OnSpawn files an object, OnDestroy
 * takes a hole out again, and ResetSystem hides what is left and empties both tables. The exact
 * counts rely on the tables being empty when a test starts.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests.Match;

public sealed class SpawnSystemTests : MatchTestBase
{
    [Fact]
    public void OnSpawn_takes_the_first_of_player_destroyable_and_level()
    {
        var both = Make("both");
        // The Destroyable is added before the Player, so the result shows a fixed precedence and
        // not the order of the components.
        both.AddComponent<Destroyable>();
        both.AddComponent<Player>();
        var npc = Make("npc");
        npc.AddComponent<Npc>();
        var prop = Make("prop");
        prop.AddComponent<Destroyable>();
        var plain = Make("plain");

        SpawnSystem.OnSpawn(both);
        SpawnSystem.OnSpawn(npc);
        SpawnSystem.OnSpawn(prop);
        SpawnSystem.OnSpawn(plain);

        Assert.True(SpawnSystem.PlayerSet.ContainsKey(both.InstanceId));
        Assert.False(SpawnSystem.DestroyableSet.ContainsKey(both.InstanceId));
        Assert.IsType<Npc>(SpawnSystem.PlayerSet[npc.InstanceId]); // a computer hole counts as a Player
        Assert.True(SpawnSystem.DestroyableSet.ContainsKey(prop.InstanceId));
        Assert.Equal(2, SpawnSystem.PlayerSet.Count);
        Assert.Single(SpawnSystem.DestroyableSet);
    }

    [Fact]
    public void A_level_registers_its_active_destroyables_under_their_own_ids()
    {
        var root = Make("level");
        var level = root.AddComponent<Level>();
        var a = Make("a", root);
        a.AddComponent<Destroyable>();
        // This one is nested under another destroyable, so the level's search must go below its
        // direct children and must not stop at a match.
        var b = Make("b", a);
        b.AddComponent<Destroyable>();
        var off = Make("off", root);
        off.AddComponent<Destroyable>();
        off.SetActive(false);

        SpawnSystem.OnSpawn(root);

        Assert.Same(level, SpawnSystem.SpawnedLevel);
        // Both sides are sorted because a dictionary promises no key order.
        Assert.Equal(new[] { a.InstanceId, b.InstanceId }.Order(), SpawnSystem.DestroyableSet.Keys.Order());
    }

    [Fact]
    public void A_second_registration_of_an_id_is_logged_and_ignored_instead_of_stopping_the_set_up()
    {
        var go = Make("prop");
        var d = go.AddComponent<Destroyable>();
        SpawnSystem.OnSpawn(go);

        // Spawning the same object twice repeats its InstanceId. The exception is captured so that
        // the test can show the first entry survives and the repeat appears only in the log.
        var ex = Record.Exception(() => SpawnSystem.OnSpawn(go));

        Assert.Null(ex);
        Assert.Same(d, SpawnSystem.DestroyableSet[go.InstanceId]);
        Assert.Contains(Logs.Errors, e => e.Contains("already registered"));
    }

    [Fact]
    public void Callbacks_are_cached_and_OnDestroy_of_a_missing_id_does_nothing()
    {
        // Same compares references, so each read must yield one stored delegate and not a new,
        // merely equal one.
        Assert.Same(SpawnSystem.OnSpawn, SpawnSystem.OnSpawn);
        Assert.Same(SpawnSystem.OnDestroy, SpawnSystem.OnDestroy);
        var go = Make("hole");
        go.AddComponent<Player>();
        SpawnSystem.OnDestroy(go);
        Assert.Empty(SpawnSystem.PlayerSet);
    }

    [Fact]
    public void ResetSystem_hides_only_what_is_still_registered_and_clears_both_tables()
    {
        var prop = Make("prop");
        prop.AddComponent<Destroyable>();
        var alive = Make("alive");
        alive.AddComponent<Player>();
        var dead = Make("dead");
        dead.AddComponent<Player>();
        foreach (var go in new[] { prop, alive, dead }) SpawnSystem.OnSpawn(go);
        SpawnSystem.OnDestroy(dead); // a hole that died earlier removed itself

        SpawnSystem.ResetSystem();

        Assert.False(prop.ActiveSelf);
        Assert.False(alive.ActiveSelf);
        // OnDestroy only unregisters, and ResetSystem works from the tables, so this hole is no
        // longer reached and keeps its active state.
        Assert.True(dead.ActiveSelf);
        Assert.Empty(SpawnSystem.PlayerSet);
        Assert.Empty(SpawnSystem.DestroyableSet);
    }
}

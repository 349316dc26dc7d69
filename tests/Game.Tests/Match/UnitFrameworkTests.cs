/*
 * Pins down the rules of the unit framework: how a Unit collects its SubComponents, how destroyed
 * units leave SpawnSystem, and how GlobalUpdater walks its registrations. The helpers PartA, PartB
 * and Counter only record what was called, and the tests compare those records after Init or after
 * a number of host steps. The last tests cover list parsing, seeded shuffling and picking from an
 * empty list.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests.Match;

public sealed class UnitFrameworkTests : MatchTestBase
{
    class PartA : SubComponent
    {
        /// <summary>
        /// Static, so names from an earlier test would remain; a test that reads it clears it
        /// first.
        /// </summary>
        public static readonly List<string> Order = new();
        public override void Init(GameObject user)
        {
            base.Init(user);
            Order.Add(GameObject.Name);
        }
    }

    /// <summary>
    /// Inherits the recording Init, and gives the lookup test a type that is a PartA without being
    /// exactly PartA.
    /// </summary>
    class PartB : PartA { }

    sealed class TestUnit : Unit { }

    [Fact]
    public void Init_finds_parts_in_hierarchy_order_on_active_children_and_hands_over_the_unit()
    {
        PartA.Order.Clear();
        var root = Make("root");
        var unit = root.AddComponent<TestUnit>();
        root.AddComponent<PartA>();
        var c1 = Make("c1", root);
        c1.AddComponent<PartA>();
        var c11 = Make("c11", c1);
        c11.AddComponent<PartB>();
        var hidden = Make("hidden", root);
        hidden.AddComponent<PartA>();
        hidden.SetActive(false);
        var c2 = Make("c2", root);
        c2.AddComponent<PartA>();

        unit.Init();

        // Depth first: c11, the child of c1, comes before c2, the sibling of c1. The part on the
        // inactive child is missing.
        Assert.Equal(["root", "c1", "c11", "c2"], PartA.Order);
        Assert.All(unit.SubComponents, p => Assert.Same(root, p.SubComponentUser));
    }

    [Fact]
    public void GetSubComponent_matches_the_exact_type_only()
    {
        var root = Make("root");
        var unit = root.AddComponent<TestUnit>();
        var derived = root.AddComponent<PartB>();
        unit.Init();

        // The only part here is a PartB, which derives from PartA, yet asking for the base type
        // finds nothing.
        Assert.Null(unit.GetSubComponent<PartA>());
        Assert.Same(derived, unit.GetSubComponent<PartB>());

        root.AddComponent<PartA>();
        Assert.Null(unit.GetSubComponent<PartA>()); // added after Init: not seen

        // Takes effect within the call, so the lookup below needs no host step first.
        EngineObject.DestroyImmediate(derived);
        Assert.Null(unit.GetSubComponent<PartB>());
    }

    [Fact]
    public void A_destroyed_unit_leaves_the_registry()
    {
        var go = Make("prop");
        var d = go.AddComponent<Destroyable>();
        SpawnSystem.OnSpawn(go);
        d.UnitInitialization();
        Assert.True(SpawnSystem.DestroyableSet.ContainsKey(go.InstanceId));

        // Destroy is deferred, so a frame has to run before the registry is checked.
        EngineObject.Destroy(go);
        Host.Step();

        Assert.False(SpawnSystem.DestroyableSet.ContainsKey(go.InstanceId));
    }

    sealed class Counter : IUpdateable, IFixedUpdateable
    {
        public int Frames, Steps;
        /// <summary>
        /// Runs inside the frame call, which lets a test change the registrations while
        /// GlobalUpdater is walking them.
        /// </summary>
        public Action? OnFrame;
        /// <summary>
        /// Both interfaces declare GUpdate, so each is implemented explicitly and counted apart;
        /// the casts at Add and Remove choose which registration is meant.
        /// </summary>
        void IUpdateable.GUpdate() { Frames++; OnFrame?.Invoke(); }
        void IFixedUpdateable.GUpdate() => Steps++;
    }

    [Fact]
    public void GlobalUpdater_registers_once_and_Init_drops_earlier_registrations()
    {
        Make("updater").AddComponent<GlobalUpdater>();
        var a = new Counter();
        GlobalUpdater.Add((IUpdateable)a);
        // A second Add of the same object must not count: three steps give 3 frames, not 6.
        // Removing a counter that was never added, below, must do no harm.
        GlobalUpdater.Add((IUpdateable)a);
        GlobalUpdater.Add((IFixedUpdateable)a);
        GlobalUpdater.Remove((IUpdateable)new Counter());
        Host.Step(3);
        Assert.Equal(3, a.Frames);
        Assert.True(a.Steps > 0);

        // Drops frame and fixed-step registrations alike, so both counts must stand still from
        // here.
        GlobalUpdater.Init();
        int steps = a.Steps;
        Host.Step(3);
        Assert.Equal(3, a.Frames);
        Assert.Equal(steps, a.Steps);
    }

    [Fact]
    public void GlobalUpdater_walk_sees_entries_added_at_the_end_and_skips_the_one_after_a_removal()
    {
        Make("updater").AddComponent<GlobalUpdater>();
        var first = new Counter();
        var second = new Counter();
        var third = new Counter();
        var late = new Counter();
        GlobalUpdater.Add((IUpdateable)first);
        GlobalUpdater.Add((IUpdateable)second);
        GlobalUpdater.Add((IUpdateable)third);
        // The list starts as first, second, third. While slot 0 is being called it becomes second,
        // third, late, so the walk goes on at slot 1 with third, then late, and passes over
        // second.
        first.OnFrame = () =>
        {
            GlobalUpdater.Remove((IUpdateable)first);
            GlobalUpdater.Add((IUpdateable)late);
            first.OnFrame = null;
        };

        Host.Step();

        Assert.Equal(1, first.Frames);
        Assert.Equal(0, second.Frames); // shifted into the removed slot, looked at next frame
        Assert.Equal(1, third.Frames);
        Assert.Equal(1, late.Frames);   // appended during the walk, called in the same walk

        Host.Step();
        Assert.Equal(1, second.Frames);
    }

    /// <summary>
    /// An item that is no number becomes 0 and keeps its place, so "[1,x,3]" gives 1, 0, 3. The
    /// text "ab" gives an empty list, not a zero.
    /// </summary>
    [Theory]
    [InlineData("[1,x,3]", new[] { 1, 0, 3 })]
    [InlineData("[]", new int[0])]
    [InlineData("ab", new int[0])]
    [InlineData("[42]", new[] { 42 })]
    public void ParseStringToList(string text, int[] expected) =>
        Assert.Equal(expected, Utility.ParseStringToList(text));

    [Fact]
    public void Shuffle_repeats_with_the_same_seed_and_keeps_every_element()
    {
        RandomExtensions.Reseed(3);
        var a = Enumerable.Range(0, 20).ToList();
        a.Shuffle();
        // Seeding again with the same value restarts the random sequence, so the second shuffle
        // must repeat the first.
        RandomExtensions.Reseed(3);
        var b = Enumerable.Range(0, 20).ToList();
        b.Shuffle();
        Assert.Equal(a, b);
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        Assert.Throws<ArgumentException>(() => new List<int>().SelectRandom());
    }
}

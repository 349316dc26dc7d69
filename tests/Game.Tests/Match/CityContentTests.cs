/*
 * Checks the city layouts as plain data, then a loaded match for stillness. Objects flattens
 * props, trees, cars, people and buildings into boxes on the ground plane with their experience,
 * and LevelFor turns such a box into the first hole level that can take it; the overlap and level
 * tests rest on these two. The street test compares the layout with its style's block counts.
 * RestingObjectsTests instead builds the match scene, stops the computer holes and looks for
 * objects that moved, tipped or became free bodies.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Tests.Match;

/// <summary>What a new hole meets in each city: something within reach, a new class of objects at every level, nothing
/// placed inside anything else, and every resting object standing still.</summary>
public sealed class CityContentTests
{
    public static TheoryData<int> CityIds => new() { 0, 1, 2, 3 };

    /// <summary>
    /// Hole radius by level minus one; the scale is a diameter, hence the half.
    /// </summary>
    static readonly float[] Radii = Sinkhole.Game.Match.Progression.DefaultScale.Select(s => s / 2f).ToArray();

    /// <summary>Every object of a layout as (kind, centre, half footprint along x and z, experience).</summary>
    static List<(DestroyableType Type, Vector3 At, float Hx, float Hz, float Point)> Objects(CityLayout l)
    {
        var all = new List<(DestroyableType, Vector3, float, float, float)>();
        static (float, float) Turned(float sx, float sz, float yaw)
        {
            // Gives half the sides of the axis-aligned box around a turned rectangle. A 2 by 4
            // footprint at yaw 90 gives 2 and 1, and at 45 about 2.12 both ways, so a slanted
            // object claims more ground than it covers.
            float c = MathF.Abs(MathF.Cos(yaw * MathF.PI / 180f)), s = MathF.Abs(MathF.Sin(yaw * MathF.PI / 180f));
            return ((c * sx + s * sz) / 2f, (s * sx + c * sz) / 2f);
        }
        foreach (var p in l.Props)
        {
            var (type, point, size) = CityKit.PropShape(p.Kind);
            var (hx, hz) = Turned(size.X, size.Z, p.Yaw);
            all.Add((type, p.Position, hx, hz, point));
        }
        foreach (var t in l.Trees)
        {
            float w = CityKit.TreeWidth(t) / 2f;
            // Height 6 is worth 4 points. Round sends exact halves to the even number, so height 3
            // gives 2.
            all.Add((DestroyableType.Tree, t.Position, w, w, MathF.Round(1f + t.Height / 2f)));
        }
        foreach (var c in l.Cars)
        {
            var (len, width, _, point) = CityKit.CarShape(c.Kind);
            // Width goes in as x and length as z, since a car at yaw 0 lies along z.
            var (hx, hz) = Turned(width, len, c.Yaw);
            all.Add((DestroyableType.Vehicle, c.Position, hx, hz, point));
        }
        foreach (var p in l.People)
        {
            var (hx, hz) = Turned(0.55f, 0.4f, p.Yaw);
            all.Add((DestroyableType.Human, p.Position, hx, hz, 1f));
        }
        foreach (var b in l.Buildings)
            all.Add((DestroyableType.Building, b.Center, b.Size.X / 2f, b.Size.Z / 2f, CityKit.BuildingPoint(b.Size)));
        return all;
    }

    /// <summary>The first level whose hole can swallow an object of this kind and half size.</summary>
    static int LevelFor(DestroyableType type, float hx, float hz)
    {
        // The larger half side must fit, scaled by the kind's multiplier; the temporary
        // Destroyable just carries the type into that lookup. A radius equal to the need is
        // enough, and a result one past the table means no level can take the object.
        float need = MathF.Max(hx, hz) * SwallowContent.Multipliers.CalculateHoleMultiplierBasedOnType(new Destroyable { Type = type });
        for (int i = 0; i < Radii.Length; i++) if (Radii[i] >= need) return i + 1;
        return Radii.Length + 1;
    }

    [Theory]
    [MemberData(nameof(CityIds))]
    public void Nothing_stands_inside_anything_else(int city)
    {
        var objects = Objects(Cities.Layout(city));
        var overlaps = new List<string>();
        for (int i = 0; i < objects.Count; i++)
            for (int j = i + 1; j < objects.Count; j++)
            {
                // Boxes collide when they overlap on both x and z; height is ignored. With half
                // widths of 1, centres 1.97 apart pass, while 1.9 is under the limit of 1.95 and
                // counts.
                var (ta, a, ax, az, _) = objects[i];
                var (tb, b, bx, bz, _) = objects[j];
                // Boxes may touch; a real overlap is more than a few centimetres.
                if (MathF.Abs(a.X - b.X) < ax + bx - 0.05f && MathF.Abs(a.Z - b.Z) < az + bz - 0.05f)
                    overlaps.Add($"{ta} at {a} and {tb} at {b}");
            }
        Assert.True(overlaps.Count == 0, $"{overlaps.Count} overlaps, first: {string.Join("; ", overlaps.Take(5))}");
    }

    [Theory]
    [MemberData(nameof(CityIds))]
    public void A_new_hole_has_a_level_of_small_things_within_reach_and_every_level_opens_a_new_class(int city)
    {
        var l = Cities.Layout(city);
        var objects = Objects(l);
        var start = l.Spawns.Single(s => s.Type == SpawnType.Player).Position;
        // Distance is measured to an object's centre. The summed experience must reach twice the
        // first level's requirement, so a new hole can grow without clearing everything nearby.
        var near = objects.Where(o => Vector3.Distance(o.At, start) < 12f && LevelFor(o.Type, o.Hx, o.Hz) == 1).ToList();
        Assert.True(near.Sum(o => o.Point) >= 2 * Sinkhole.Game.Match.Progression.DefaultRequired[0],
            $"{near.Count} level-1 objects worth {near.Sum(o => o.Point)} within 12 units of the start");
        Assert.DoesNotContain(objects, o => Vector3.Distance(o.At, start) < 1.5f);

        // Every computer hole's start has small things too.
        foreach (var s in l.Spawns.Where(s => s.Type == SpawnType.Npc))
            Assert.True(objects.Count(o => Vector3.Distance(o.At, s.Position) < 12f && LevelFor(o.Type, o.Hx, o.Hz) == 1) >= 15, $"npc start {s.Position}");

        // Grouping by the first level that can take an object counts it once, at the level where
        // it becomes food.
        var byLevel = objects.GroupBy(o => LevelFor(o.Type, o.Hx, o.Hz)).ToDictionary(g => g.Key, g => g.ToList());
        for (int level = 1; level <= 7; level++)
            Assert.True(byLevel.TryGetValue(level, out var opened) && opened.Count >= 12, $"level {level} opens {byLevel.GetValueOrDefault(level)?.Count ?? 0} objects; " + string.Join(", ", byLevel.OrderBy(k => k.Key).Select(k => $"L{k.Key}: " + string.Join("/", k.Value.GroupBy(o => o.Type).Select(g => $"{g.Key} {g.Count()}")))));
        // Buildings come in at level 4 and towers are left for the last levels.
        Assert.Contains(byLevel[4], o => o.Type == DestroyableType.Building);
        // Indexing by 4 and 5 cannot miss, as the loop has already required levels 1 to 7.
        Assert.Contains(byLevel[5], o => o.Type == DestroyableType.Building);
        Assert.Contains(objects, o => o.Type == DestroyableType.Building && LevelFor(o.Type, o.Hx, o.Hz) >= 8);
    }

    [Theory]
    [MemberData(nameof(CityIds))]
    public void The_street_grid_is_kept_on_the_layout(int city)
    {
        var st = Cities.Style(city);
        var l = Cities.Layout(city);
        // A grid has one more street line than blocks each way: 3 by 2 blocks give 4 x 3 = 12
        // crossings, 4 x 2 + 3 x 3 = 17 streets and 6 blocks.
        Assert.Equal((st.BlocksX + 1) * (st.BlocksZ + 1), l.Crossings.Count);
        Assert.Equal((st.BlocksX + 1) * st.BlocksZ + (st.BlocksZ + 1) * st.BlocksX, l.Streets.Count);
        Assert.Equal(st.BlocksX * st.BlocksZ, l.Blocks.Count);
        // Every hole starts on a crossing, and every street runs between two crossings.
        foreach (var s in l.Spawns.Where(s => s.Type is SpawnType.Player or SpawnType.Npc))
            Assert.Contains(l.Crossings, c => Vector3.Distance(c, s.Position) < 0.01f);
        foreach (var street in l.Streets)
        {
            Assert.Contains(l.Crossings, c => Vector3.Distance(c, street.Start) < 0.01f);
            Assert.Contains(l.Crossings, c => Vector3.Distance(c, street.End) < 0.01f);
            Assert.Equal(st.StreetWidth, street.Width);
        }
        // No building stands on a street.
        foreach (var b in l.Buildings)
            foreach (var street in l.Streets)
            {
                var mid = (street.Start + street.End) / 2f;
                bool alongZ = MathF.Abs(street.Direction.Z) > 0.5f;
                // Half sides of the street's box, whose length lies along z or x. The half unit
                // taken off below lets a building reach slightly over the edge.
                float hx = alongZ ? street.Width / 2f : street.Length / 2f, hz = alongZ ? street.Length / 2f : street.Width / 2f;
                Assert.False(MathF.Abs(b.Center.X - mid.X) < b.Size.X / 2 + hx - 0.5f && MathF.Abs(b.Center.Z - mid.Z) < b.Size.Z / 2 + hz - 0.5f,
                    $"building at {b.Center} on the street {street.Start}-{street.End}");
            }
    }
}

/// <summary>A built match left alone: every resting object stays kinematic, frozen and upright.</summary>
public sealed class RestingObjectsTests : MatchTestBase
{
    public RestingObjectsTests()
    {
        SceneManager.Register(4, Sinkhole.Game.Shell.SceneTable.MatchSceneName, MatchScene.Build);
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
    }

    public override void Dispose()
    {
        MatchScene.CityOverride = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void People_and_props_stand_still_until_a_hole_claims_them(int city)
    {
        // Set before the load, so that the scene is built for this row's city.
        MatchScene.CityOverride = city;
        SceneManager.LoadScene(4);
        Host.Step(2);
        // No hole claims anything here: the computer holes stand still.
        AI.ComputerHoles.StandStill();
        Host.RunFor(5f);
        int people = 0;
        foreach (var d in SpawnSystem.DestroyableSet.Values)
        {
            if (d._alwaysActive || d.Type is DestroyableType.Coin or DestroyableType.Renewable) continue;
            var rb = d.Rigidbody!;
            Assert.True(rb.IsKinematic, $"{d.Name} at {d.Transform.Position} is a free body");
            // Comparing with the full mask demands all its bits; testing for non-zero would accept
            // a single one.
            Assert.True((rb.Constraints & Sinkhole.Engine.Physics.RigidbodyConstraints.FreezeRotation) == Sinkhole.Engine.Physics.RigidbodyConstraints.FreezeRotation);
            Assert.True(Vector3.Dot(d.Transform.Up, Vector3.UnitY) > 0.999f, $"{d.Name} at {d.Transform.Position} is tipped");
            // Walkers and cars on their paths move, kinematic and upright; everything else stays put.
            if (d is not MovingUnit { isPatrolling: true })
                Assert.True(Vector3.Distance(d.Transform.Position, d.InitialPosition) < 1e-3f, $"{d.Name} moved");
            if (d.Type == DestroyableType.Human) people++;
        }
        // Guards against an empty or thinly filled set, on which the checks in the loop would pass
        // without testing much.
        Assert.True(people > 100);
    }
}

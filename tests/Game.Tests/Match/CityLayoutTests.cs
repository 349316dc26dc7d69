/*
 * Checks the city plans that Cities.Layout builds and the styles that Cities.Style returns. Three
 * theories run over the shared city ids and ask that a plan repeats exactly, holds enough of each
 * kind of object within its borders, and leaves room around the spawn points of holes. The last
 * test compares the cities with each other. No state is kept between tests; each one asks for its
 * layouts anew.
 */
using System.Numerics;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests.Match;

public sealed class CityLayoutTests
{
    public static TheoryData<int> CityIds => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(CityIds))]
    public void Every_city_is_the_same_on_every_plan(int city)
    {
        // Two separate calls are compared list by list, element by element, so a plan that drew on
        // unseeded randomness or changed its order between calls would fail here.
        var a = Cities.Layout(city);
        var b = Cities.Layout(city);
        Assert.Equal(a.Buildings, b.Buildings);
        Assert.Equal(a.Props, b.Props);
        Assert.Equal(a.Trees, b.Trees);
        Assert.Equal(a.Cars, b.Cars);
        Assert.Equal(a.People, b.People);
        Assert.Equal(a.Spawns, b.Spawns);
    }

    [Theory]
    [MemberData(nameof(CityIds))]
    public void Every_city_holds_what_a_match_needs_inside_its_borders(int city)
    {
        var l = Cities.Layout(city);
        // The border pairs keep the minimum in X and the maximum in Y, so Y - X is the city's
        // extent along that axis.
        Assert.InRange(l.XMinMax.Y - l.XMinMax.X, 300f, 340f);
        Assert.InRange(l.ZMinMax.Y - l.ZMinMax.X, 310f, 350f);
        Assert.Equal(1, l.SpawnCount(SpawnType.Player));
        Assert.True(l.SpawnCount(SpawnType.Npc) >= 12);
        Assert.True(l.SpawnCount(SpawnType.Car) > 0);
        Assert.True(l.SpawnCount(SpawnType.People) > 0);
        Assert.True(l.Buildings.Count >= 40);
        Assert.True(l.Trees.Count >= 50);
        Assert.True(l.Cars.Count >= 40);
        Assert.Contains(l.Cars, c => c.Driving);
        Assert.Contains(l.Cars, c => !c.Driving);
        Assert.True(l.People.Count >= 60);
        Assert.Single(l.Buildings, b => b.Landmark);
        foreach (var kind in new[] { PropKind.Bench, PropKind.Lamp, PropKind.Hydrant, PropKind.Bin })
            Assert.Contains(l.Props, p => p.Kind == kind);
        Assert.True(l.Buildings.Select(b => b.Size.Y).Distinct().Count() > 10, "buildings of several heights");

        // Borders count as inside, and only the centre or position is tested: a building may still
        // reach over the edge with its sides.
        bool Inside(Vector3 p) => p.X >= l.XMinMax.X && p.X <= l.XMinMax.Y && p.Z >= l.ZMinMax.X && p.Z <= l.ZMinMax.Y;
        Assert.All(l.Buildings, b => Assert.True(Inside(b.Center)));
        Assert.All(l.Props, p => Assert.True(Inside(p.Position)));
        Assert.All(l.Trees, t => Assert.True(Inside(t.Position)));
        Assert.All(l.Cars, c => Assert.True(Inside(c.Position)));
        Assert.All(l.People, p => Assert.True(Inside(p.Position)));
        Assert.All(l.Spawns, s => Assert.True(Inside(s.Position)));
    }

    [Theory]
    [MemberData(nameof(CityIds))]
    public void Hole_spawn_points_are_clear_of_buildings_and_apart(int city)
    {
        var l = Cities.Layout(city);
        var holes = l.Spawns.Where(s => s.Type is SpawnType.Player or SpawnType.Npc).ToList();
        // A spawn is blocked only when it is too near on both axes. For a building 20 wide centred
        // at x = 100, the blocked strip runs from 88 to 112, which is half the width plus a margin
        // of 2.
        foreach (var s in holes)
            foreach (var b in l.Buildings)
                Assert.False(MathF.Abs(s.Position.X - b.Center.X) < b.Size.X / 2 + 2 && MathF.Abs(s.Position.Z - b.Center.Z) < b.Size.Z / 2 + 2,
                    $"spawn {s.Position} inside a building at {b.Center}");
        // Starting j at i + 1 visits each pair once and never measures a point against itself,
        // which would give distance 0.
        for (int i = 0; i < holes.Count; i++)
            for (int j = i + 1; j < holes.Count; j++)
                Assert.True(Vector3.Distance(holes[i].Position, holes[j].Position) > 20f);
    }

    [Fact]
    public void The_cities_differ_in_look_and_plan()
    {
        var styles = Enumerable.Range(0, 4).Select(Cities.Style).ToList();
        // Take(3) keeps style 3 out of the comparison, so a fourth style may share colours with
        // another.
        Assert.Equal(3, styles.Take(3).Select(s => s.Asphalt).Distinct().Count());
        Assert.Equal(3, styles.Take(3).Select(s => s.Ground).Distinct().Count());
        Assert.Equal(3, new[] { styles[0].Landmark, styles[1].Landmark, styles[2].Landmark }.Distinct().Count());
        var shapes = Enumerable.Range(0, 3).Select(c => Cities.Layout(c).Buildings.Single(b => b.Landmark).Shape).ToList();
        Assert.Equal(3, shapes.Distinct().Count());
        Assert.True(styles[3].IsRenewable);
        Assert.False(styles[0].IsRenewable);
        Assert.NotEqual(Cities.Layout(0).Buildings.Count, Cities.Layout(1).Buildings.Count);
    }
}

/*
 * Exercises the ground Grid, which splits an area into rectangles, backs the closed ones with box
 * colliders and leaves the ones under holes open. Some tests call GenerateGrid with a list of
 * holes, while others register holes with AddTarget and let host steps rebuild the ground. The
 * closed boxes and open leaves below Root are then collected and checked as geometry, and one test
 * drops a physical body to prove the effect. Each test has its own host, disposed at the end.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match.Ground;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match.Ground;

public class GridTests : IDisposable
{
    readonly TestHost _host = TestHost.Create(firstScene: null);
    public void Dispose() => _host.Dispose();

    static Grid MakeGrid(int levels = 6)
    {
        var grid = new GameObject("Grid").AddComponent<Grid>();
        grid.maxSubdivisionLevel = levels;
        grid.Init();
        grid.SetBorders(new Vector2(-10, 310), new Vector2(-10, 330), 10, 0);
        return grid;
    }

    /// <summary>
    /// The scale is the hole's diameter: a scale of 20 opens a circle of radius 10.
    /// </summary>
    static Transform Hole(float x, float z, float scale)
    {
        var t = new GameObject("hole").Transform;
        t.Position = new Vector3(x, 0, z);
        t.LocalScale = new Vector3(scale, 1, scale);
        return t;
    }

    static List<Rect> Boxes(Grid g) { var l = new List<Rect>(); g.Root!.CollectBoxes(l); return l; }
    static List<Rect> Open(Grid g) { var l = new List<Rect>(); g.Root!.CollectOpenLeaves(l); return l; }

    /// <summary>
    /// The small tolerance lets neighbours share an edge without counting as overlapping, even
    /// after rounding.
    /// </summary>
    static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.XMax - 1e-4f && b.xMin < a.XMax - 1e-4f && a.yMin < b.YMax - 1e-4f && b.yMin < a.YMax - 1e-4f;

    [Fact]
    public void Without_holes_one_box_covers_the_whole_area_including_the_margin()
    {
        var g = MakeGrid();
        _host.Step(3);
        var boxes = Boxes(g);
        var only = Assert.Single(boxes);
        Assert.Equal((-10f, -10f, 320f, 330f), (only.xMin, only.yMin, only.XMax, only.YMax));
        var box = only.Collider!;
        Assert.True(box.boxCollider.Enabled);
        Assert.Equal("RealGround", LayerMask.LayerToName(box.go.Layer));
        Assert.Equal(new Vector3(330, 340, 100), box.go.Transform.LocalScale);
        // The box is 100 deep, so a centre at -49.5 puts its top face at 0.5, the height on which
        // bodies rest.
        Assert.Equal(-49.5f, box.go.Transform.Position.Y, 3);
    }

    [Fact]
    public void Random_holes_keep_the_tiling_invariants_and_removal_restores_the_ground()
    {
        // The fixed seed makes all 60 rounds repeat exactly, so a failure can be reproduced.
        var rng = new Random(1);
        var g = MakeGrid(levels: 6);
        var holes = new List<Transform>();
        for (int round = 0; round < 60; round++)
        {
            // Each hole leaves the grid before its object is destroyed, so the grid is not left
            // holding a dead transform.
            foreach (var h in holes) { g.RemoveTarget(h); EngineObject.Destroy(h.GameObject); }
            holes.Clear();
            int n = rng.Next(0, 14);
            for (int i = 0; i < n; i++)
            {
                // Centres range from -50 to 370 in x and to 380 in z, wider than the ground, so
                // holes over the edge and fully outside are tried too. Diameters run from 1 to 41.
                var h = Hole(rng.NextSingle() * 420 - 50, rng.NextSingle() * 430 - 50, 1 + rng.NextSingle() * 40);
                holes.Add(h);
                g.AddTarget(h);
            }
            g.GenerateGrid(holes);
            var boxes = Boxes(g);
            var open = Open(g);
            foreach (var b in boxes)
                foreach (var h in holes)
                    Assert.False(b.Intersects(new Vector2(h.Position.X, h.Position.Z), h.LocalScale.X / 2f), "a box lies under a hole");
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                    Assert.False(Overlap(boxes[i], boxes[j]), "boxes overlap");
            // Closed and open leaves must add up to the full 330 x 340. A gap would make the sum
            // too small, and the check above already rules out overlaps between boxes.
            double area = boxes.Concat(open).Sum(r => (double)r.width * r.height);
            Assert.Equal(330.0 * 340.0, area, 1);
            Assert.All(boxes, b => Assert.True(b.Collider!.boxCollider.Enabled));
        }
        foreach (var h in holes) g.RemoveTarget(h);
        // The holes of the last round are still registered until the line above; with none left,
        // the pieces must merge back into one box.
        g.GenerateGrid([]);
        Assert.Single(Boxes(g));
    }

    [Fact]
    public void A_hole_outside_the_area_changes_nothing()
    {
        var g = MakeGrid();
        g.GenerateGrid([]);
        var far = Hole(1000, 1000, 20);
        g.GenerateGrid([far]);
        Assert.Single(Boxes(g));
    }

    [Fact]
    public void A_tiny_hole_opens_one_whole_deepest_cell_and_a_cell_inside_the_square_opens_whole()
    {
        var g = MakeGrid(levels: 4);   // deepest cells 20.625 x 21.25
        // The hole spans only 0.2 to 0.4 on each axis, well within the first cell, which runs from
        // -10 to 10.625 in x. That one cell opens whole, although the hole fills very little of
        // it.
        var h = Hole(0.3f, 0.3f, 0.2f);
        g.GenerateGrid([h]);
        var open = Open(g);
        var cell = Assert.Single(open);
        Assert.Equal(4, cell.SubdivisionLevel);
        Assert.True(cell.xMin <= 0.3f && 0.3f <= cell.XMax);
    }

    [Fact]
    public void A_body_rests_on_the_ground_and_falls_through_once_a_hole_opens_under_it()
    {
        var g = MakeGrid();
        var cube = new GameObject("cube");
        // The cube falls from 1.5 and comes to rest with its centre near 1, half its height above
        // the ground's top face.
        cube.Transform.Position = new Vector3(100, 1.5f, 100);
        cube.AddComponent<Sinkhole.Engine.Physics.BoxCollider>();
        var body = cube.AddComponent<Sinkhole.Engine.Physics.Rigidbody>();
        _host.Step(120);
        Assert.InRange(cube.Transform.Position.Y, 0.9f, 1.1f);   // top face of the ground at y = 0.5
        g.AddTarget(Hole(100, 100, 6));
        _host.Step(120);
        Assert.True(cube.Transform.Position.Y < 0f, $"cube at {cube.Transform.Position}");
        Assert.NotNull(body);
    }

    [Fact]
    public void Boxes_come_back_to_the_pool_between_steps()
    {
        var g = MakeGrid();
        var h = Hole(100, 100, 20);
        g.AddTarget(h);
        _host.Step(5);
        int boxes = Boxes(g).Count;
        int pooled = GroundCollider.PoolCount;
        // Boxes in use and boxes waiting in the pool must always total PoolSize; a smaller sum
        // would mean that a rebuild lost some.
        Assert.Equal(Grid.PoolSize, boxes + pooled);
        // Moving the hole forces another split, so the old boxes have to be returned before the
        // same total can hold again.
        h.Position = new Vector3(150, 0, 150);
        _host.Step(5);
        Assert.Equal(Grid.PoolSize, Boxes(g).Count + GroundCollider.PoolCount);
    }
}

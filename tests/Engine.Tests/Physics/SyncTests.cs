/*
 * Moves colliders by different routes, or changes their layer, and checks that raycasts, trigger
 * logs and contacts follow. Each test builds a scene from the fixture's Box and Body, steps the
 * host so that the starting state is in the solver, makes the change and looks again. Most looks
 * come after another host.Step, because moved transforms are synced during a step; one layer query
 * is made with no step in between. Hits is the shared probe, a ray that sees only the Destroyable
 * layer, so the boxes it looks for sit on layer 8.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using static Sinkhole.Engine.Tests.Physics.PhysicsFixture;
using P = Sinkhole.Engine.Physics.Physics;

namespace Sinkhole.Engine.Tests.Physics;

/// <summary>Only moved transforms are synced into the solver: every way of moving a collider must still reach it.</summary>
public class SyncTests
{
    /// <summary>
    /// The route by which the box gets to its new place. In BodyMovesChild the moved parent carries
    /// the body and the box hangs below it; in ChildOfBodyMoves the body is on the grandparent and
    /// a transform beneath it moves.
    /// </summary>
    public enum Move { Itself, ThroughParent, ThroughGrandparent, WhileDisabled, BodyMovesChild, ChildOfBodyMoves }

    [Theory]
    [InlineData(Move.Itself, false)]
    [InlineData(Move.ThroughParent, false)]
    [InlineData(Move.ThroughGrandparent, false)]
    [InlineData(Move.WhileDisabled, false)]
    [InlineData(Move.BodyMovesChild, false)]
    [InlineData(Move.ChildOfBodyMoves, false)]
    [InlineData(Move.ThroughParent, true)]
    [InlineData(Move.BodyMovesChild, true)]
    public void A_moved_collider_is_found_at_its_new_place_after_the_next_step(Move how, bool staticsInTree)
    {
        using var host = Host(staticsInTree);
        var grand = new GameObject("Grand");
        var parent = new GameObject("Parent");
        parent.Transform.SetParent(grand.Transform, false);
        var box = Box("Box", Vector3.Zero, Vector3.One, layer: 8);
        box.Transform.SetParent(parent.Transform, false);
        if (how is Move.BodyMovesChild) Body(parent, kinematic: true);
        if (how is Move.ChildOfBodyMoves) Body(grand, kinematic: true);
        host.Step(2);
        // Proves that the box is found at the origin first, so the later check that it has left
        // there means something.
        Assert.True(Hits(Vector3.Zero));

        // Grand, parent and box all start at the origin, so setting any one of them to this
        // position puts the box at (10, 0, 0).
        var to = new Vector3(10, 0, 0);
        var collider = box.GetComponent<BoxCollider>()!;
        switch (how)
        {
            case Move.Itself: box.Transform.Position = to; break;
            case Move.ThroughParent or Move.BodyMovesChild: parent.Transform.Position = to; break;
            case Move.ThroughGrandparent: grand.Transform.Position = to; break;
            case Move.ChildOfBodyMoves: parent.Transform.LocalPosition = to; break;
            case Move.WhileDisabled:
                // The step between disabling and moving lets the world run once without the
                // collider, so the move happens while it is out and enabling must bring it back at
                // the new place.
                collider.Enabled = false;
                host.Step();
                box.Transform.Position = to;
                collider.Enabled = true;
                break;
        }
        host.Step();
        Assert.True(Hits(to), "not found at the new place");
        Assert.False(Hits(Vector3.Zero), "still found at the old place");

        // A second move after the transform was read again is seen too.
        _ = box.Transform.Position;
        // The move comes from the top of the chain, two levels above the box, which goes from (10,
        // 0, 0) to (10, 0, 5).
        grand.Transform.Position += new Vector3(0, 0, 5);
        host.Step();
        Assert.True(Hits(to + new Vector3(0, 0, 5)), "second move missed");
    }

    /// <summary>
    /// A kinematic body carried along by its transform (short strides, like traffic, up to jumps) turning as it
    /// goes: queries find it at each new place and not at the old one, a trigger it crosses sees it come and go,
    /// and a free crate in its way is hit.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(3f)]
    public void A_kinematic_body_carried_by_its_transform_is_met_at_every_step(float stride)
    {
        using var host = Host();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), layer: 11);
        var car = Box("Car", new Vector3(-20, 0.5f, 0), Vector3.One, layer: 8);
        Body(car, kinematic: true);
        var gate = Box("Gate", new Vector3(10, 1f, 0), new Vector3(0.5f, 1, 4), trigger: true); // clear of the ground
        var gateLog = gate.AddComponent<ContactRecorder>();
        var crate = Box("Crate", new Vector3(1.2f, 0.5f, 0), Vector3.One);
        var crateLog = crate.AddComponent<ContactRecorder>();
        Body(crate);
        host.Step(2);
        // The longest stride still lands on both targets: from -20 in steps of 3 the car stops at
        // x = 1, overlapping the crate at 1.2, and at x = 10, inside the gate. Running on to 25
        // takes it clear of the gate, so the exit is logged too.
        for (float x = -20f + stride; x < 25f; x += stride)
        {
            car.Transform.SetPositionAndRotation(new Vector3(x, 0.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, x * 0.1f));
            host.Step();
            Assert.True(Hits(new Vector3(x, 0, 0)), $"not found at x = {x}");
            // A unit box reaches at most 0.71 from its centre however it is turned, so a ray 1.5
            // behind can only hit a stale pose.
            Assert.False(Hits(new Vector3(x - 1.5f, 0, 0)), $"still found behind x = {x}");
        }
        Assert.Equal(["enter Car", "exit Car"], gateLog.Calls);
        Assert.Contains("hit Car", crateLog.Calls);
    }

    /// <summary>
    /// Starts 5 above the point and reaches 5 below it, so a box centred near that height is
    /// crossed whatever its turn about the up axis.
    /// </summary>
    static bool Hits(Vector3 at) =>
        P.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, LayerMask.GetMask("Destroyable"));

    [Fact]
    public void A_trigger_meets_a_static_tile_once_the_tile_moves_to_a_layer_it_does_not_ignore()
    {
        using var host = Host();
        P.IgnoreLayerCollision(9, 11);
        var hole = Box("Hole", Vector3.Zero, new Vector3(2, 1, 2), layer: 9, trigger: true);
        var log = hole.AddComponent<ContactRecorder>();
        Body(hole, kinematic: true); // off the static grid, like a hole
        // Spans 0.25 to 0.75 in x and z, inside the hole's -1 to 1. The two overlap throughout, so
        // only the layer changes below can cause an enter or exit.
        var tile = Box("Tile", new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 1, 0.5f), layer: 11);
        host.Step(3);
        Assert.Empty(log.Calls);

        tile.Layer = 8;
        host.Step();
        Assert.Equal(["enter Tile"], log.Calls);

        tile.Layer = 11;
        host.Step();
        Assert.Equal(["enter Tile", "exit Tile"], log.Calls);
    }

    [Theory]
    [InlineData(1f)]   // filed in a few grid cells
    [InlineData(60f)]  // covers so many cells that it is kept apart
    public void A_layer_masked_query_finds_a_static_after_its_object_changes_layer(float size)
    {
        using var host = Host();
        var slab = Box("Slab", Vector3.Zero, new Vector3(size, 1, size), layer: 11);
        host.Step();
        int destroyable = LayerMask.GetMask("Destroyable");
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, destroyable));

        // No step follows this change: the masked query must already see the new layer.
        slab.Layer = 8;
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, destroyable));
        Assert.Equal("Slab", hit.Collider!.Name);

        slab.Layer = 11;
        host.Step();
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, destroyable));
        // The slab is still found under its own layer's mask, so the miss above comes from the
        // mask and not from a lost collider.
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, LayerMask.GetMask("RealGround")));
    }
}

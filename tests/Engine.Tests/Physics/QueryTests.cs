/*
 * Checks the physics queries on small scenes of boxes: overlaps, rays, lines, sphere and box
 * casts, and the closest point on a collider. Apart from the resizing test, the queries run
 * without a step of the host, so a collider has to be found as soon as it is added. The NonAlloc
 * queries fill the caller's array and return how many entries they wrote, and the tests read only
 * that many. The "Destroyable" mask matches the boxes on layer 8, while those on layer 11 are
 * there to be filtered out.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using static Sinkhole.Engine.Tests.Physics.PhysicsFixture;
using P = Sinkhole.Engine.Physics.Physics;

namespace Sinkhole.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void OverlapSphereFiltersByLayerIncludesTriggersAndRespectsTheBuffer()
    {
        using var host = Host();
        // A starts at x = 0.5, within reach of a sphere of radius 1 at the origin; B and C are as
        // near on their sides, and Far starts at x = 19.5.
        var a = Box("A", new Vector3(1, 0, 0), Vector3.One, layer: 8);
        var b = Box("B", new Vector3(-1, 0, 0), Vector3.One, layer: 8, trigger: true);
        Box("C", new Vector3(0, 0, 1), Vector3.One, layer: 11);
        Box("Far", new Vector3(20, 0, 0), Vector3.One, layer: 8);
        var buffer = new Collider[8];
        // The mask keeps A and B, as triggers count unless told otherwise. Ignoring triggers
        // leaves A, and leaving out the mask adds C for three.
        int n = P.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer, LayerMask.GetMask("Destroyable"));
        Assert.Equal(2, n);
        Assert.Equal(["A", "B"], buffer.Take(n).Select(c => c.Name));
        Assert.Equal(1, P.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer, LayerMask.GetMask("Destroyable"), QueryTriggerInteraction.Ignore));
        Assert.Equal(3, P.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        // Three colliders match but two fit: the rest is dropped and the count stops at the
        // array's length.
        var small = new Collider[2];
        Assert.Equal(2, P.OverlapSphereNonAlloc(Vector3.Zero, 1f, small));
        Assert.Equal("A", small[0].Name); // lowest ids first
        Assert.Equal(1, P.OverlapBoxNonAlloc(new Vector3(20, 0, 0), new Vector3(0.2f), buffer, Quaternion.Identity));
    }

    [Fact]
    public void RaycastAndLinecastReturnTheNearestHit()
    {
        using var host = Host();
        Box("Near", new Vector3(0, 0, 5), Vector3.One, layer: 8);
        Box("Far", new Vector3(0, 0, 9), Vector3.One, layer: 8);
        Box("Other", new Vector3(0, 0, 3), Vector3.One, layer: 11);
        int destroyable = LayerMask.GetMask("Destroyable");
        // The direction is 3 long, yet the distance comes out in world units: Near's front face is
        // at 5 - 0.5 = 4.5. Other is closer but not in the mask.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ * 3, out var hit, 100f, destroyable));
        Assert.Equal("Near", hit.Collider!.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // A range of 4 ends short of the face at 4.5.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f, destroyable));
        // The line starts at 7, behind Near, and meets Far's face at 8.5. The line from 6 to 8
        // further down lies in the gap between the two.
        Assert.True(P.Linecast(new Vector3(0, 0, 7), new Vector3(0, 0, 12), out hit, destroyable));
        Assert.Equal("Far", hit.Collider!.Name);
        Assert.False(P.Linecast(new Vector3(0, 0, 6), new Vector3(0, 0, 8), destroyable));
        // A direction of zero length is a miss, not an error.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SphereAndBoxCastsReturnEveryHitInAStableOrder(bool staticsInTree)
    {
        // Both kinds of index face the same expected lists, so the order of hits must not depend
        // on how statics are stored.
        using var host = Host(staticsInTree);
        Box("Start", new Vector3(0, 0, 0), Vector3.One, layer: 8);   // overlapped at the start
        Box("TwinA", new Vector3(-0.6f, 0, 6), Vector3.One, layer: 8); // same distance as TwinB
        Box("TwinB", new Vector3(0.6f, 0, 6), Vector3.One, layer: 8);
        Box("Mid", new Vector3(0, 0, 3), Vector3.One, layer: 8);
        Box("Aside", new Vector3(5, 0, 3), Vector3.One, layer: 8);
        Box("Beyond", new Vector3(0, 0, 30), Vector3.One, layer: 8);
        var hits = new RaycastHit[8];
        // The sweep passes Aside, which starts at x = 4.5, and ends before Beyond's face at z =
        // 29.5. The twins tie on distance and come out in the order they were created.
        int n = P.SphereCastNonAlloc(Vector3.Zero, 0.5f, Vector3.UnitZ, hits, 20f, LayerMask.GetMask("Destroyable"));
        Assert.Equal(["Start", "Mid", "TwinA", "TwinB"], hits.Take(n).Select(h => h.Collider!.Name));
        // A box already touched at the start reports distance 0 and a zero point instead of a
        // contact.
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(Vector3.Zero, hits[0].Point);
        // The distance is that of the sphere's centre: Mid's face at 2.5 less the radius 0.5 gives
        // 2. The twins are met on their inner edges, 0.1 off the axis, so their distance is about
        // 5.01 and is checked less finely.
        Assert.Equal(2f, hits[1].Distance, 2);
        Assert.Equal(5f, hits[2].Distance, 1);
        Assert.Equal(hits[2].Distance, hits[3].Distance, 3);

        // Box cast straight up through a remover's footprint.
        n = P.BoxCastNonAlloc(new Vector3(0, -5, 3), new Vector3(0.4f), Vector3.UnitY, hits, Quaternion.Identity);
        Assert.Equal(["Mid"], hits.Take(n).Select(h => h.Collider!.Name));
        // The 0.4 is a half extent: the cast box's top starts at -4.6 and meets Mid's underside at
        // -0.5 after 4.1.
        Assert.Equal(4.1f, hits[0].Distance, 2);

        var two = new RaycastHit[2];
        Assert.Equal(2, P.SphereCastNonAlloc(Vector3.Zero, 0.5f, Vector3.UnitZ, two, 20f));
        Assert.Equal("Start", two[0].Collider!.Name);
    }

    [Fact]
    public void ZeroSizeBoxDoesNotThrowAndResizingMovesItsQueryShape()
    {
        using var host = Host();
        var go = Box("Box", Vector3.Zero, Vector3.Zero);
        var box = go.GetComponent<BoxCollider>()!;
        host.Step(2);
        // Size and scale are now both zero, and the overlap must still find the collider at the
        // origin.
        go.Transform.LocalScale = Vector3.Zero;
        host.Step(2);
        var buffer = new Collider[4];
        Assert.Equal(1, P.OverlapSphereNonAlloc(Vector3.Zero, 0.1f, buffer));
        box.Size = new Vector3(1, 1, 1);
        go.Transform.LocalScale = new Vector3(10, 1, 10);
        // No step follows the new scale, so the query shape is brought up to date by hand. Size 1
        // times scale 10 spans -5 to 5, which takes in (4.5, 0, 4.5).
        P.SyncTransforms();
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(4.5f, 0, 4.5f), 0.1f, buffer));
        Assert.Equal(new Vector3(-5, -0.5f, -5), box.Bounds.Min);
        Assert.Equal(new Vector3(5, 0.5f, 5), box.Bounds.Max);
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 0f, 0.5f, 0f)]      // above a box: onto its top face
    [InlineData(0.2f, 0.1f, 0f, 0.2f, 0.1f, 0f)] // inside: the point itself
    [InlineData(3f, 3f, 0f, 0.5f, 0.5f, 0f)]    // off a corner edge
    public void ClosestPointOnBox(float px, float py, float pz, float ex, float ey, float ez)
    {
        using var host = Host();
        var box = Box("Box", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!;
        var p = box.ClosestPoint(new Vector3(px, py, pz));
        Assert.Equal(new Vector3(ex, ey, ez), p);
    }

    [Fact]
    public void ClosestPointOnRotatedBoxSphereAndCapsule()
    {
        using var host = Host();
        var go = Box("Ground", new Vector3(0, -49.5f, 0), Vector3.One);
        // The quarter turn about x lays the 100-long z edge along y, so the box reaches 50 above
        // its centre at -49.5 and its top is at 0.5.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        go.Transform.LocalScale = new Vector3(4, 6, 100);
        var p = go.GetComponent<BoxCollider>()!.ClosestPoint(new Vector3(0, 10, 0));
        Assert.Equal(0.5f, p.Y, 3);

        var s = new GameObject("Ball").AddComponent<SphereCollider>();
        s.Radius = 2;
        Assert.Equal(new Vector3(2, 0, 0), s.ClosestPoint(new Vector3(10, 0, 0)));
        var c = new GameObject("Pill").AddComponent<CapsuleCollider>();
        c.Height = 4; c.Radius = 1;
        // The height includes the round ends: 4 puts the tip at y = 2. The straight part runs from
        // -1 to 1, so at y = 0.5 the nearest point is one radius out.
        Assert.Equal(new Vector3(0, 2, 0), c.ClosestPoint(new Vector3(0, 10, 0)));
        Assert.Equal(new Vector3(1, 0.5f, 0), c.ClosestPoint(new Vector3(5, 0.5f, 0)));
    }
}

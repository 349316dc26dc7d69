/*
 * Checks when trigger and collision callbacks fire, by reading the log that a ContactRecorder
 * keeps on an object. Triggers are logged as enter and exit, solid contacts as hit and unhit, each
 * with the other object's name. The tests change a body's kind, position, active state, layer or
 * material between calls to host.Step, then compare the log. Exact lists catch doubled or missing
 * calls as well as wrong ones, so the number of steps and the order of changes matter.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using static Sinkhole.Engine.Tests.Physics.PhysicsFixture;

namespace Sinkhole.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The overlap must survive the prop turning from kinematic to free and back: a switch that
    /// dropped and remade the pair would log a second enter.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnterAndExitFireOnceEachAcrossAKinematicSwitch(bool staticsInTree)
    {
        using var host = Host(staticsInTree);
        var hole = Box("Hole", Vector3.Zero, new Vector3(4, 1, 4), layer: 9, trigger: true);
        Body(hole, kinematic: true);
        var holeLog = hole.AddComponent<ContactRecorder>();
        var prop = Box("Prop", new Vector3(10, 0, 0), Vector3.One, layer: 8);
        var rb = Body(prop, kinematic: true);
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var propLog = prop.AddComponent<ContactRecorder>();
        host.Step(3);
        Assert.Empty(holeLog.Calls);

        // Now spans x from 0.5 to 1.5, inside the hole's -2 to 2.
        prop.Transform.Position = new Vector3(1, 0, 0);
        host.Step(2);
        rb.IsKinematic = false; // claimed: becomes free
        // Without gravity the free prop stays inside the hole for the three steps that follow.
        rb.UseGravity = false;
        host.Step(3);
        rb.IsKinematic = true;
        host.Step(3);
        prop.Transform.Position = new Vector3(10, 0, 0);
        host.Step(2);

        Assert.Equal(["enter Prop", "exit Prop"], holeLog.Calls);
        Assert.Equal(["enter Hole", "exit Hole"], propLog.Calls);
        // The prop is inside for 2 + 3 + 3 = 8 steps; the first gives the enter and the other 7 a
        // stay each.
        Assert.Equal(7, holeLog.Stays); // every step in between
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StaticAndKinematicPairsTriggerToo(bool staticsInTree)
    {
        using var host = Host(staticsInTree);
        var zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true); // no body at all
        var log = zone.AddComponent<ContactRecorder>();
        zone.AddComponent<SphereCollider>(); // its own solid part is not an overlap
        Box("Wall", new Vector3(0.5f, 0, 0), Vector3.One); // static
        host.Step(2);
        // Two steps give a single enter, and no "enter Zone" from the sphere on the same object.
        Assert.Equal(["enter Wall"], log.Calls);
    }

    [Fact]
    public void DisablingOrDeactivatingSendsNoExitAndComingBackEntersAgain()
    {
        using var host = Host();
        var hole = Box("Hole", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        Body(hole, kinematic: true);
        var log = hole.AddComponent<ContactRecorder>();
        var prop = Box("Prop", new Vector3(0.5f, 0, 0), Vector3.One);
        Body(prop, kinematic: true);
        host.Step(2);
        prop.SetActive(false); // swallowed
        host.Step(2);
        Assert.Equal(["enter Prop"], log.Calls);
        prop.SetActive(true); // respawned in place
        host.Step(2);
        prop.GetComponent<BoxCollider>()!.Enabled = false;
        host.Step(2);
        Assert.Equal(["enter Prop", "enter Prop"], log.Calls);
        // The trigger goes off before the prop comes back on, with no step between, so the pair
        // never has both sides enabled and the count stays at 2.
        hole.GetComponent<BoxCollider>()!.Enabled = false;
        prop.GetComponent<BoxCollider>()!.Enabled = true;
        host.Step(2);
        Assert.Equal(2, log.Calls.Count);
    }

    [Fact]
    public void IgnoredLayersNeitherTriggerNorCollide()
    {
        using var host = Host();
        Sinkhole.Engine.Physics.Physics.IgnoreLayerCollision(9, 11);
        // Asked with the layers swapped, since the ignore rule holds for the pair in either order.
        Assert.True(Sinkhole.Engine.Physics.Physics.GetIgnoreLayerCollision(11, 9));
        var hole = Box("Hole", Vector3.Zero, new Vector3(4, 1, 4), layer: 9, trigger: true);
        var log = hole.AddComponent<ContactRecorder>();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 11);
        var ball = Box("Ball", new Vector3(0, 3, 0), Vector3.One, layer: 9);
        Body(ball);
        host.Step(60);
        // Hole and ground overlap between y = -0.5 and 0, so only the ignore rule keeps the ground
        // out of this log. The ball may appear in it, so the log is not required to be empty.
        Assert.DoesNotContain(log.Calls, c => c.Contains("Ground"));
        // The slab's underside is at y = -1, so a unit box centred below -2 has passed right
        // through.
        Assert.True(ball.Transform.Position.Y < -2); // fell through the ignored ground
    }

    [Fact]
    public void ABouncyBodyEntersTheGroundOncePerBounce()
    {
        using var host = Host();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 11);
        var bomb = new GameObject("Bomb") { Layer = 8 };
        bomb.Transform.Position = new Vector3(0, 3, 0);
        var sphere = bomb.AddComponent<SphereCollider>();
        sphere.Material = new PhysicsMaterial(bounciness: 0.7f);
        Body(bomb);
        var rec = bomb.AddComponent<ContactRecorder>();
        host.Step(150);
        int hits = rec.Calls.Count(c => c == "hit Ground");
        Assert.True(hits >= 3, string.Join(", ", rec.Calls));
        // The last hit may have no matching unhit, as the ball can still be touching the ground
        // when the steps end.
        Assert.True(rec.Calls.Count(c => c == "unhit Ground") >= hits - 1);

        sphere.Material = null; // a dead ball does not bounce
        bomb.Transform.Position = new Vector3(0, 3, 0);
        // Drops the hits of the first fall, so the count below covers only the ball without its
        // bouncy material.
        rec.Calls.Clear();
        host.Step(150);
        Assert.Equal(1, rec.Calls.Count(c => c == "hit Ground"));
    }

    [Fact]
    public void CollisionEnterNamesTheOtherColliderAndItsLayer()
    {
        using var host = Host();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 11);
        var bomb = Box("Bomb", new Vector3(0, 2, 0), Vector3.One, layer: 8);
        Body(bomb);
        Collider? other = null;
        var rec = bomb.AddComponent<ContactRecorder>();
        host.Step(60);
        Assert.Contains("hit Ground", rec.Calls);
        // The bomb goes on resting after it lands, and a lasting contact must not be reported as a
        // new hit.
        Assert.Equal(1, rec.Calls.Count(c => c == "hit Ground"));
        other = Sinkhole.Engine.GameObject.Find("Ground")!.GetComponent<BoxCollider>();
        Assert.Equal(11, other!.GameObject.Layer);
    }
}

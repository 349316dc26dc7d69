/*
 * Checks how rigidbodies move: resting and sleeping, forces, constraints, kinematic motion,
 * explosions, interpolation and fast bodies. A test builds its scene with the PhysicsFixture
 * helpers, sets velocities or adds forces, steps the host and compares the outcome with values
 * worked out by hand. Added forces show in the velocity after a step, so the tests step before
 * they read it. Gravity is switched off where it would blur the numbers. A frame is one step of
 * 0.02 seconds, except in the interpolation test, which needs frames and steps to drift apart.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using Sinkhole.TestKit;
using static Sinkhole.Engine.Tests.Physics.PhysicsFixture;

namespace Sinkhole.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoxRestsOnGroundGridAndFallsWhenTheBoxesUnderItGo(bool staticsInTree)
    {
        using var host = Host(staticsInTree);
        // The 2-unit boxes cover 0 to 12, so the crate at (6, 6) stands where four of them meet;
        // the seams must neither tip it nor push it aside.
        var ground = Ground(6, 6, 2f);
        var crate = Box("Crate", new Vector3(6, 0.5f, 6), Vector3.One, layer: 8);
        var rb = Body(crate);
        host.Step(150); // long enough to fall asleep
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(crate.Transform.Position.X, 5.95f, 6.05f);

        // Open the ground under it the way the grid does: the boxes there are switched off.
        foreach (var g in ground)
        {
            // The centres lie at 1, 3, 5 and so on: 5 and 7 are within 2.5 of 6, while 3 and 9 are
            // not. Four boxes go, which leaves a hole of 4 by 4 under the crate.
            var p = g.Transform.Position;
            if (MathF.Abs(p.X - 6) < 2.5f && MathF.Abs(p.Z - 6) < 2.5f) g.GetComponent<BoxCollider>()!.Enabled = false;
        }
        // A sleeping crate has to be woken by the loss of its support, or it would hang in the
        // air.
        host.Step(60);
        Assert.True(crate.Transform.Position.Y < 0, $"y = {crate.Transform.Position.Y}");
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void KinematicBodyWithLeftoverVelocityDoesNotDrift()
    {
        using var host = Host();
        var go = Box("Prop", new Vector3(0, 5, 0), Vector3.One);
        var rb = Body(go);
        rb.UseGravity = false;
        // Given while the body is still free, so that there is motion left over when it turns
        // kinematic; the check after five steps proves that it was moving.
        rb.Velocity = new Vector3(3, 0, 0);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        host.Step(5);
        Assert.True(go.Transform.Position.X > 0.1f);
        rb.IsKinematic = true;
        var at = go.Transform.Position;
        var rot = go.Transform.Rotation;
        host.Step(30);
        // Compared exactly, so even a tiny drift over the 30 steps fails.
        Assert.Equal(at, go.Transform.Position);
        Assert.Equal(rot, go.Transform.Rotation);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransform()
    {
        using var host = Host();
        var go = Box("Hole", Vector3.Zero, Vector3.One);
        Body(go, kinematic: true);
        host.Step(2);
        go.Transform.Position = new Vector3(4, 0, 0);
        host.Step(2);
        Assert.Equal(new Vector3(4, 0, 0), go.Transform.Position);
        // The moved box is asked for at its new place: at the old one it reached only to x = 0.5,
        // so the hit shows that the collider followed the transform.
        Assert.Equal(1, Sinkhole.Engine.Physics.Physics.OverlapSphereNonAlloc(new Vector3(4, 0, 0), 0.2f, new Collider[4]));
    }

    [Fact]
    public void ForceAddedAfterKinematicSwitchInTheSameStepIsKept()
    {
        using var host = Host();
        var go = Box("Prop", new Vector3(0, 5, 0), Vector3.One);
        var rb = Body(go, kinematic: true);
        rb.UseGravity = false;
        host.Step(2);
        // The switch and the force fall between the same two steps; if the switch took effect
        // after the force, it could wipe out the new velocity.
        rb.IsKinematic = false;
        rb.AddForce(new Vector3(0, 0, 10), ForceMode.VelocityChange);
        host.Step(1);
        Assert.InRange(rb.Velocity.Z, 9.9f, 10.1f);
    }

    /// <summary>
    /// Worked for an input of 10, mass 2 and one step of 0.02 s: Force gives 10 * 0.02 / 2 = 0.1,
    /// Acceleration 10 * 0.02 = 0.2, Impulse 10 / 2 = 5 and VelocityChange 10. Mass counts for
    /// Force and Impulse, the step length for Force and Acceleration.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f * Step / 2f)]
    [InlineData(ForceMode.Acceleration, 2f, 10f * Step)]
    [InlineData(ForceMode.Impulse, 2f, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    public void ForceModesChangeVelocityByTheirRule(ForceMode mode, float mass, float expected)
    {
        using var host = Host();
        var go = Box("Prop", new Vector3(0, 5, 0), Vector3.One);
        var rb = Body(go, mass: mass);
        rb.UseGravity = false;
        rb.AddForce(new Vector3(10, 0, 0), mode);
        host.Step(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void FrozenRotationHoldsUnderAForceAtAPoint()
    {
        using var host = Host();
        var go = Box("Building", new Vector3(0, 5, 0), new Vector3(1, 4, 1));
        var rb = Body(go);
        rb.UseGravity = false;
        // With rotation, x and z frozen, y is the one way left to move.
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        for (int i = 0; i < 30; i++)
        {
            // The point is off the centre, so the push would turn a free body, and it also pulls
            // along the frozen x and z. Only the -20 along y may act: with mass 1 over 0.6 s that
            // is roughly 3.6 down from y = 5.
            rb.AddForceAtPosition(new Vector3(50, -20, 30), go.Transform.Position + new Vector3(0, 2, 0.5f));
            host.Step(1);
        }
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
        Assert.Equal(0f, go.Transform.Position.X, 4);
        Assert.Equal(0f, go.Transform.Position.Z, 4);
        Assert.True(go.Transform.Position.Y < 4f); // it may still move along y

        // Free, the same push turns it.
        rb.Constraints = RigidbodyConstraints.None;
        // A push along x at 2 above the centre makes a turn about z; it is added once, and the
        // spin carries on over the five steps.
        rb.AddForceAtPosition(new Vector3(50, 0, 0), go.Transform.Position + new Vector3(0, 2, 0));
        host.Step(5);
        Assert.NotEqual(Quaternion.Identity, go.Transform.Rotation);
    }

    [Fact]
    public void ExplosionPushesBodiesAwayWithFalloff()
    {
        using var host = Host();
        Rigidbody Make(string name, Vector3 p)
        {
            var rb = Body(Box(name, p, Vector3.One));
            rb.UseGravity = false;
            return rb;
        }
        var near = Make("Near", new Vector3(2, 0, 0));
        var far = Make("Far", new Vector3(-5, 0, 0));
        var outside = Make("Outside", new Vector3(0, 0, 12));
        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        // The mass is 1, so the impulse reads directly as speed: 85 for Near and 55 for Far.
        // Outside's nearest face is 11.5 away, past the radius of 10, so it gets nothing.
        host.Step(1);
        Assert.True(near.Velocity.X > 0);
        Assert.True(far.Velocity.X < 0);
        Assert.True(near.Velocity.Length() > far.Velocity.Length());
        // Linear falloff measured to the nearest point: 1.5 and 4.5 units from the centre.
        Assert.Equal(100f * (1 - 1.5f / 10f), near.Velocity.Length(), 1);
        Assert.Equal(100f * (1 - 4.5f / 10f), far.Velocity.Length(), 1);
        Assert.Equal(Vector3.Zero, outside.Velocity);

        // An upward modifier lifts as well.
        var lifted = Make("Lifted", new Vector3(30, 0, 0));
        // The centre is level with the box, so the plain push would be flat; the lift comes from
        // the upward modifier of 1.
        lifted.AddExplosionForce(100f, new Vector3(27, 0, 0), 10f, 1f, ForceMode.Impulse);
        host.Step(1);
        Assert.True(lifted.Velocity.Y > 0);
    }

    [Fact]
    public void SameInputsGiveTheSameResultsTwice()
    {
        // Each run has its own host, disposed before the next run begins, and its own generator
        // with the same seed, so both draw the same scene.
        static List<Vector3> Run()
        {
            using var host = Host();
            Ground(8, 8, 2f);
            var rng = new Random(3);
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 20; i++)
            {
                // The draws are taken in a fixed order, x, y, z, then size, so one draw more or
                // less changes each body that follows. A single draw sets all three edges, which
                // makes cubes of 0.5 to 1.5.
                var go = Box("B" + i, new Vector3(2 + 12 * rng.NextSingle(), 1 + 6 * rng.NextSingle(), 2 + 12 * rng.NextSingle()),
                    new Vector3(0.5f + rng.NextSingle()), layer: 8);
                go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle(), rng.NextSingle(), 0);
                bodies.Add(Body(go));
            }
            for (int f = 0; f < 120; f++)
            {
                // The explosion and the kinematic switch in mid-run bring those paths into the
                // comparison too.
                if (f == 40) bodies[3].AddExplosionForce(30f, new Vector3(8, 0, 8), 10f, 1f, ForceMode.Impulse);
                if (f == 60) bodies[5].IsKinematic = true;
                host.Step(1);
            }
            // ToList reads the values while the host is alive; a lazy sequence would be read after
            // its disposal.
            return bodies.Select(b => b.Transform.Position).Concat(bodies.Select(b => b.Velocity)).ToList();
        }
        var first = Run();
        var second = Run();
        // There is no tolerance: the smallest difference in a position or velocity fails.
        Assert.Equal(first, second);
    }

    [Fact]
    public void CollidersOnChildrenMoveWithTheBody()
    {
        using var host = Host();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 11);
        var root = new GameObject("Car") { Layer = 8 };
        root.Transform.Position = new Vector3(0, 3, 0);
        var child = new GameObject("Wheel") { Layer = 8 };
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var capsule = child.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.XAxis;
        capsule.Height = 2; capsule.Radius = 0.4f;
        root.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        // The body was added after the child's collider, so it has to take in colliders that are
        // already there, on children too.
        Assert.Same(rb, capsule.AttachedRigidbody);
        host.Step(100);
        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.55f); // the box rests; the capsule is higher than its bottom
        // The capsule lies along x at the body's height of 0.5 with a radius of 0.4, so the ray
        // meets its top at 0.9. A capsule left at the starting height would be hit at 3.4.
        var hit = Sinkhole.Engine.Physics.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var h, 10f);
        Assert.True(hit);
        Assert.Same(capsule, h.Collider);
        Assert.Equal(0.9f, h.Point.Y, 1);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.None)]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.Extrapolate)]
    public void InterpolationSmoothsTheShownPoseWithoutChangingTheSimulation(RigidbodyInterpolation mode)
    {
        using var host = TestHost.Create(frameTime: 1f / 60f); // frames and steps out of phase
        var go = Box("Car", Vector3.Zero, Vector3.One);
        var rb = Body(go);
        rb.UseGravity = false;
        rb.Drag = 0;
        rb.Interpolation = mode;
        rb.Velocity = new Vector3(6, 0, 0);
        // 37 frames of 1/60 s come to about 30.8 steps of 0.02 s, so the last frame falls between
        // two steps and the three modes can be told apart.
        host.Step(37);
        // The body's Position is the solver's pose, while the transform holds the one shown, which
        // the mode may shift.
        float solverX = rb.Position.X;
        Assert.Equal(6f * Time.FixedTime, solverX, 2); // the solver runs on undisturbed
        float shownX = go.Transform.Position.X;
        // How far the frame's time has run past the last step. Interpolate shows the pose one step
        // late, and Extrapolate carries it on at 6 units per second. With 0.015 s, for example,
        // the first is 0.03 behind the solver and the second 0.09 ahead.
        float ahead = Time.GameTime - Time.FixedTime;
        float expected = mode switch
        {
            RigidbodyInterpolation.Interpolate => solverX - 6f * (Step - ahead),
            RigidbodyInterpolation.Extrapolate => solverX + 6f * ahead,
            _ => solverX,
        };
        Assert.Equal(expected, shownX, 2);
    }

    [Fact]
    public void KinematicMovePositionPushesFreeBodies()
    {
        using var host = Host();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: 11);
        var pusher = Box("Pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 4));
        var prb = Body(pusher, kinematic: true);
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, layer: 8);
        var crb = Body(crate);
        host.Step(20);
        for (int i = 0; i < 60; i++)
        {
            // The target is taken afresh from the current position and one step follows, so each
            // round moves 0.1 and sixty rounds go from -3 to 3.
            prb.MovePosition(pusher.Transform.Position + new Vector3(0.1f, 0, 0));
            host.Step(1);
        }
        Assert.Equal(3f, pusher.Transform.Position.X, 3);
        // The pusher's front face ends at 3.5, so a crate pushed ahead of it has its centre near 4
        // or further; 3.5 leaves room for some overlap, but not for a crate left behind.
        Assert.True(crate.Transform.Position.X > 3.5f, $"x = {crate.Transform.Position.X}");
    }

    [Fact]
    public void SleepAndWakeUp()
    {
        using var host = Host();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 11);
        var rb = Body(Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One));
        host.Step(5);
        rb.Sleep();
        // The step in between matters: sleep must last through the simulation, and so must the
        // waking below.
        host.Step(1);
        Assert.True(rb.IsSleeping);
        rb.WakeUp();
        host.Step(1);
        Assert.False(rb.IsSleeping);
        // 20 units per second for 0.1 s lifts the crate by nearly 2 from 0.5, so gravity's small
        // share still leaves it well above 1.5.
        rb.AddForce(new Vector3(0, 20, 0), ForceMode.VelocityChange);
        host.Step(5);
        Assert.True(rb.Transform.Position.Y > 1.5f);
    }

    [Fact]
    public void ContinuousDetectionStopsAFastBodyAtAThinWall()
    {
        using var host = Host();
        Box("Wall", new Vector3(10, 0, 0), new Vector3(0.1f, 10, 10));
        var rb = Body(Box("Bullet", Vector3.Zero, new Vector3(0.2f)));
        rb.UseGravity = false;
        // Tested only at its step positions 0, 8 and 16, the body would jump the wall at 9.95 to
        // 10.05; this mode has to catch the crossing in between.
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        rb.Velocity = new Vector3(400, 0, 0); // 8 units per step: far more than the wall is thick
        host.Step(10);
        Assert.True(rb.Transform.Position.X < 10f, $"x = {rb.Transform.Position.X}");
    }

    [Fact]
    public void MaxAngularVelocityCapsSpin()
    {
        using var host = Host();
        var rb = Body(Box("Spinner", Vector3.Zero, Vector3.One));
        rb.UseGravity = false;
        rb.MaxAngularVelocity = 2f;
        // The change of 1000 is far over the cap of 2; the extra 0.001 in the check is for
        // rounding.
        rb.AddTorque(new Vector3(0, 1000, 0), ForceMode.VelocityChange);
        host.Step(2);
        Assert.InRange(rb.AngularVelocity.Length(), 0f, 2.001f);
        // A lowered cap also acts on spin the body already has, so a cap of zero brings it to a
        // stop.
        rb.MaxAngularVelocity = 0f;
        host.Step(2);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 4);
    }
}

/*
 * Checks that a rigidbody on a deactivated object still takes settings and a velocity, and moves
 * with them once the object is active again.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;

namespace Sinkhole.Engine.Tests.Physics;

public class InactiveBodyTests
{
    [Fact]
    public void A_deactivated_free_body_takes_settings_and_velocity_and_moves_with_them_when_it_comes_back()
    {
        using var host = PhysicsFixture.Host();
        var go = PhysicsFixture.Box("crate", new Vector3(0, 5, 0), Vector3.One);
        var rb = PhysicsFixture.Body(go);
        rb.UseGravity = false;
        host.Step(2);
        go.SetActive(false);

        // Respawning code sets these while the object is still hidden.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        // The velocity is set after this switch, not before, because a body that turns kinematic
        // loses the one it had.
        rb.IsKinematic = true;
        rb.IsKinematic = false;
        rb.Velocity = new Vector3(3, 0, 0);
        rb.AngularVelocity = Vector3.Zero;
        Assert.Equal(new Vector3(3, 0, 0), rb.Velocity);

        go.SetActive(true);
        // At 3 units per second this is about 3 units along x; the range allows half a unit either
        // way.
        host.Step(50);   // one second
        Assert.InRange(go.Transform.Position.X, 2.5f, 3.5f);
    }
}

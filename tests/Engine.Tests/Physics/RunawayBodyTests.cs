using System.Numerics;
using Sinkhole.Engine.Physics;
using static Sinkhole.Engine.Tests.Physics.PhysicsFixture;

namespace Sinkhole.Engine.Tests.Physics;

/// <summary>A body flung at an absurd or non-finite speed must not hand the whole ground to the solver.</summary>
public class RunawayBodyTests
{
    [Theory]
    [InlineData(1e6f)]
    [InlineData(1e30f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_flung_body_takes_only_the_statics_of_a_capped_sweep(float speed)
    {
        using var host = Host();
        Ground(60, 60, 2f); // 3,600 boxes over 120 x 120
        var crate = Box("Crate", new Vector3(60, 0.5f, 60), Vector3.One, layer: 8);
        var rb = Body(crate);
        host.Step(2);
        rb.Velocity = new Vector3(speed, 0, 0);
        host.Step();
        // A capped sweep of about 20 units each way reaches at most about 21 x 21 cells of 2 units.
        Assert.InRange(PhysicsWorld.Instance.MaterializedStaticCount, 1, 23 * 23);
    }

    [Theory]
    [InlineData(0f, 0.02f, 0.25f)]
    [InlineData(10f, 0.02f, 0.65f)]
    [InlineData(1e9f, 0.02f, 20.25f)]
    [InlineData(float.NaN, 0.02f, 20.25f)]
    public void The_sweep_margin_grows_with_speed_up_to_its_cap(float speed, float dt, float margin) =>
        Assert.Equal(margin, PhysicsWorld.SweepMargin(speed, dt), 3);
}

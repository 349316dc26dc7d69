using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using static Sinkhole.Engine.Tests.Physics.PhysicsFixture;

namespace Sinkhole.Engine.Tests.Physics;

/// <summary>A sleeping body loses its support when the static box under it changes, as pooled ground boxes do.</summary>
public class StaticSupportTests
{
    public enum Change { MovedAway, Disabled, Shrunk, ScaledDown, ReusedElsewhere }

    [Theory]
    [InlineData(Change.MovedAway, false)]
    [InlineData(Change.MovedAway, true)]
    [InlineData(Change.Disabled, false)]
    [InlineData(Change.Disabled, true)]
    [InlineData(Change.Shrunk, false)]
    [InlineData(Change.Shrunk, true)]
    [InlineData(Change.ScaledDown, false)]
    [InlineData(Change.ScaledDown, true)]
    [InlineData(Change.ReusedElsewhere, false)]
    [InlineData(Change.ReusedElsewhere, true)]
    public void A_sleeping_body_falls_when_the_static_box_under_it_changes(Change change, bool staticsInTree)
    {
        using var host = Host(staticsInTree);
        var ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: 11);
        var box = ground.GetComponent<BoxCollider>()!;
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, layer: 8);
        var rb = Body(crate);
        host.Step(150);
        Assert.True(rb.IsSleeping, "the crate should have settled and gone to sleep");
        float rest = crate.Transform.Position.Y;
        Assert.InRange(rest, 0.45f, 0.55f);

        switch (change)
        {
            case Change.MovedAway:
                ground.Transform.Position = new Vector3(20, -0.5f, 0);
                break;
            case Change.Disabled:
                box.Enabled = false;
                break;
            case Change.Shrunk:
                // Top face drops from y = 0 to y = -0.8.
                box.Size = new Vector3(4, 0.2f, 4);
                break;
            case Change.ScaledDown:
                ground.Transform.LocalScale = new Vector3(1, 0.2f, 1);
                break;
            case Change.ReusedElsewhere:
                // What the ground grid does with a pooled box within one step.
                box.Enabled = false;
                ground.Transform.Position = new Vector3(30, -0.5f, 30);
                ground.Transform.LocalScale = new Vector3(0.5f, 1, 0.5f);
                box.Enabled = true;
                break;
        }
        // Falling freely it would be 0.44 m lower after 0.3 s; a stale contact holds it where it was.
        host.Step(15);
        Assert.False(rb.IsSleeping);
        Assert.True(crate.Transform.Position.Y < rest - 0.2f, $"y = {crate.Transform.Position.Y}, rested at {rest}");
    }
}

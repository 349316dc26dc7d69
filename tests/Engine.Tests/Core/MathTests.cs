/*
 * Fixes the conventions of the math helpers: axis directions, the order of Euler angles, how
 * parent and child transforms combine, clamping, and random ranges. Most checks compute a value
 * and compare it with one worked out by hand, within a small tolerance because of float rounding.
 * The transform test needs a host for its game objects, while the others call static helpers
 * directly.
 */
using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the error of all three components together.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_axes_follow_the_left_handed_convention()
    {
        Near(Vec3.Right, Quat.Euler(0, 90, 0).Mul(Vec3.Forward));      // yaw right
        Near(Vec3.Down, Quat.Euler(90, 0, 0).Mul(Vec3.Forward));       // pitch down
        Near(Vec3.Up, Quat.Euler(0, 0, 90).Mul(Vec3.Right));           // roll
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y_and_round_trips()
    {
        var e = new Vector3(30, 40, 50);
        // In a quaternion product the right-hand factor is applied first: 50 degrees about z, then
        // 30 about x, then 40 about y.
        var composed = Quat.AngleAxis(40, Vec3.Up) * Quat.AngleAxis(30, Vec3.Right) * Quat.AngleAxis(50, Vec3.Forward);
        var q = Quat.Euler(e);
        Assert.True(Quat.Angle(composed, q) < 0.01f);
        Near(e, Quat.ToEuler(q), 0.01f);
        // ToEuler reports angles from 0 up to 360, so -10 comes back as 350.
        Near(new Vector3(350, 0, 0), Quat.ToEuler(Quat.Euler(-10, 0, 0)), 0.01f);
    }

    [Fact]
    public void Look_rotation_faces_forward_and_zero_gives_identity()
    {
        var q = Quat.LookRotation(new Vector3(1, 0, 1), Vec3.Up);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), q.Mul(Vec3.Forward));
        // A zero vector has no direction to face, so identity is returned instead of NaN from
        // normalizing it.
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero, Vec3.Up));
    }

    [Fact]
    public void Parent_rotation_and_scale_compose_into_world_pose()
    {
        using var host = Sinkhole.TestKit.TestHost.Create();
        var p = new GameObject("p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Quat.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject("c");
        // With false the child keeps its local values and takes on the parent's turn and scale.
        // With true it would keep its world pose, and Forward would not turn to the right.
        c.Transform.SetParent(p.Transform, false);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) doubles to (0, 0, 2), the 90 degree yaw turns it to (2, 0, 0), and the
        // parent's position adds 10.
        Near(new Vector3(12, 0, 0), c.Transform.Position);
        Near(Vec3.Right, c.Transform.Forward);
        int v = c.Transform.ChangeVersion;
        // Moving the parent must change the child's version too, or code that caches by version
        // would keep an old pose.
        p.Transform.Position = new Vector3(0, 0, 0);
        Assert.NotEqual(v, c.Transform.ChangeVersion);
        // Detaching with true keeps the world pose, so the parent's scale of 2 moves into the
        // child's local scale.
        c.Transform.SetParent(null, true);
        Near(new Vector3(2, 0, 0), c.Transform.Position);
        Near(new Vector3(2, 2, 2), c.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 10, 0.5f, 5)]
    [InlineData(0, 10, 2f, 10)]
    [InlineData(0, 10, -1f, 0)]
    public void Lerp_clamps(float a, float b, float t, float expected) => Assert.Equal(expected, Mathx.Lerp(a, b, t));

    [Fact]
    public void Random_ranges_respect_bounds_and_seed()
    {
        // The same seed must give the same 1,000 numbers.
        Rng.InitState(42);
        var a = Enumerable.Range(0, 1000).Select(_ => Rng.Range(0, 3)).ToList();
        Rng.InitState(42);
        var b = Enumerable.Range(0, 1000).Select(_ => Rng.Range(0, 3)).ToList();
        Assert.Equal(a, b);
        // The upper bound of an int range is exclusive: 3 never comes up.
        Assert.Equal([0, 1, 2], a.Distinct().Order());
        Assert.All(Enumerable.Range(0, 1000).Select(_ => Rng.Range(1f, 2f)), f => Assert.InRange(f, 1f, 2f));
        // An empty range returns its lower bound and does not throw.
        Assert.Equal(5, Rng.Range(5, 5));
    }
}

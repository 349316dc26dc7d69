/*
 * Checks the steering that leads a hole along a list of ground points. The tests of a bare path
 * rely on DirectionFrom doing two things at once: it answers with a direction and moves the next
 * index on when a point is within reach, so the order of the calls matters. The last test binds a
 * path to a transform and needs a host, because it creates a game object.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match.Input;

public sealed class SteeringPathTests
{
    [Fact]
    public void A_route_points_at_its_next_waypoint_and_moves_on_within_reach()
    {
        var path = new SteeringPath([new Vector2(10f, 0f), new Vector2(10f, 10f)], loop: false, reach: 1f);
        Assert.Equal(new Vector2(1f, 0f), path.DirectionFrom(Vector3.Zero));
        Assert.Equal(0, path.NextIndex);
        // Within reach of the first point: on to the second.
        var d = path.DirectionFrom(new Vector3(9.5f, 0f, 0f));
        // The position is 0.5 from (10, 0), inside the reach of 1, so the target is now (10, 10):
        // (0.5, 10) normalised has a Y of about 0.9988.
        Assert.True(d.Y > 0.99f, d.ToString());
        Assert.Equal(1, path.NextIndex);
        // World Z is the path's Y, so this position is the last point itself.
        Assert.Equal(Vector2.Zero, path.DirectionFrom(new Vector3(10f, 0f, 10f)));
        Assert.True(path.Finished);
    }

    [Fact]
    public void A_looping_route_starts_again()
    {
        var path = new SteeringPath([new Vector2(5f, 0f), new Vector2(0f, 0f)], loop: true, reach: 0.5f);
        path.DirectionFrom(new Vector3(5f, 0f, 0f));
        var d = path.DirectionFrom(new Vector3(0f, 0f, 0f));
        // The first call used up (5, 0) and this one (0, 0), so the index wraps from 1 to 0.
        Assert.Equal(new Vector2(1f, 0f), d);
        Assert.Equal(0, path.NextIndex);
        Assert.False(path.Finished);
    }

    [Fact]
    public void A_tour_visits_the_nearest_stop_next()
    {
        var path = SteeringPath.Tour(Vector2.Zero, [new Vector2(10f, 0f), new Vector2(1f, 0f), new Vector2(-3f, 0f), new Vector2(11f, 0f)], maxStops: 3);
        Assert.Equal([new Vector2(1f, 0f), new Vector2(-3f, 0f), new Vector2(10f, 0f)], path.Points);
    }

    [Fact]
    public void The_direct_source_steers_a_transform_and_refuses_other_types()
    {
        using var host = TestHost.Create();
        var hole = new GameObject("Hole");
        var steering = new ScriptedSteering(new SteeringPath([new Vector2(0f, 20f)]), hole.Transform, deflection: 0.5f);
        Assert.True(steering.TryGetInput(out Vector2 v));
        // From the origin the direction is (0, 1), scaled by the deflection of 0.5.
        Assert.Equal(new Vector2(0f, 0.5f), v);
        Assert.False(steering.TryGetInput(out Vector3 _));
    }
}

/*
 * Tests path geometry, its baking into samples, and the system that moves followers from sample to
 * sample. Helpers build a rounded square path, a system that has baked it, and followers or cars
 * to put on it. Followers registered before the system's first frame are spread along the path
 * when it starts; units assigned later join at the sample after their nearest one.
 * PathSystem.PathMapper is static and records which followers belong to which path, so tests read
 * it to check registration.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.Paths;

namespace Sinkhole.Game.Tests.Match.Paths;

/// <summary>The path package and the path system on small hand-made paths.</summary>
public sealed class PathSystemTests : MatchTestBase
{
    /// <summary>A closed square of side <paramref name="side"/> on the ground, with rounded corners.</summary>
    static GameObject SquarePath(float side, out PathCreator creator, float bakeStep = 0.01f)
    {
        // The corners lie on the ground with one at the origin, and each is rounded by 2 units.
        // The bake step is a fraction of the whole loop, so the default of 0.01 places a sample at
        // every hundredth of it.
        var go = Make("Path");
        creator = go.AddComponent<PathCreator>();
        var corners = new List<Vector3> { new(0, 0, 0), new(side, 0, 0), new(side, 0, side), new(0, 0, side) };
        creator.bezierPath = new BezierPath(CityTraffic.RoundCorners(corners, 2f), isClosed: true) { AutoControlLength = 0.3f };
        creator.BakeTimeStamp = bakeStep;
        return go;
    }

    PathSystem System(params PathCreator[] paths)
    {
        var go = Make("PathSystem");
        // The object is inactive while the component is added and its paths are filled in, so the
        // system does not come to life with an empty list. Each path is then baked explicitly,
        // because movement works on the baked samples.
        go.SetActive(false);
        var system = go.AddComponent<PathSystem>();
        system._carPaths.AddRange(paths);
        go.SetActive(true);
        foreach (var p in paths) system.BakeSelectedPath(p);
        return system;
    }

    static PathFollower Follower(PathCreator path, Vector3 at)
    {
        var go = new GameObject("Unit");
        go.Transform.Position = at;
        var f = go.AddComponent<PathFollower>();
        f.PathCreator = path;
        // Registration is static and needs no system, so followers can be created before the
        // system that will move them.
        PathSystem.Register(path, f);
        return f;
    }

    /// <summary>
    /// The line runs 20 units along +z, which makes the answers easy to check: time 0.75 is
    /// distance 15, the rotation is the identity, and the point (3, 0, 12) is closest to distance
    /// 12.
    /// </summary>
    [Fact]
    public void A_straight_open_path_measures_its_length_and_answers_points_and_rotations_by_distance_and_time()
    {
        var go = Make("Line");
        var creator = go.AddComponent<PathCreator>();
        creator.bezierPath = new BezierPath([new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20)], isClosed: false);
        var path = creator.path;
        Assert.Equal(20f, path.length, 2);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), path.GetPointAtDistance(5f)) < 0.05f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 15), path.GetPointAtTime(0.75f, EndOfPathInstruction.Stop)) < 0.05f);
        // Looping: a negative time and one past the end come round again.
        Assert.True(Vector3.Distance(path.GetPointAtTime(0.25f), path.GetPointAtTime(-0.75f)) < 1e-3f);
        Assert.True(Vector3.Distance(path.GetPointAtTime(0.25f), path.GetPointAtTime(1.25f)) < 1e-3f);
        Assert.True(Quat.Angle(Quaternion.Identity, path.GetRotationAtDistance(7f)) < 1f);
        Assert.Equal(12f, path.GetClosestDistanceAlongPath(new Vector3(3, 0, 12)), 1);
        // The vertex path follows the creator's transform.
        go.Transform.Position = new Vector3(5, 0, 0);
        // The path must be refreshed after the transform moves, and is then read again from the
        // creator instead of through the earlier local variable.
        creator.Refresh();
        Assert.True(Vector3.Distance(new Vector3(5, 0, 5), creator.path.GetPointAtDistance(5f)) < 0.05f);
    }

    /// <summary>
    /// Rounding can only shorten the 160 unit outline. The lower bound allows 2 units for each
    /// corner, which gives 152.
    /// </summary>
    [Fact]
    public void A_closed_loop_ends_where_it_starts_and_runs_straight_along_its_sides()
    {
        SquarePath(40f, out var creator);
        var path = creator.path;
        Assert.InRange(path.length, 4 * 40f - 8f, 4 * 40f);
        Assert.True(Vector3.Distance(path.GetPointAtTime(0f), path.GetPointAtTime(1f)) < 1e-3f);
        // Mid-side points stay on the square's sides: the rounded corners do not bow the sides out.
        for (float t = 0f; t < 1f; t += 0.01f)
        {
            var p = path.GetPointAtTime(t);
            // Distance to the nearest of the four side lines. It is close to zero along a side and
            // grows a little at a rounded corner, which the limit of 1.5 leaves room for.
            float off = MathF.Min(MathF.Min(MathF.Abs(p.X), MathF.Abs(p.X - 40f)), MathF.Min(MathF.Abs(p.Z), MathF.Abs(p.Z - 40f)));
            Assert.True(off < 1.5f, $"t {t}: {p} is {off} off the square");
        }
    }

    /// <summary>
    /// The samples lie at times 0, 0.25, 0.5 and 0.75. Time 1 gets no sample of its own, since on a
    /// closed loop it would repeat the first.
    /// </summary>
    [Fact]
    public void A_bake_step_of_a_quarter_gives_four_samples_at_the_quarters()
    {
        SquarePath(20f, out var creator, bakeStep: 0.25f);
        var data = PathSystem.Sample(creator);
        Assert.Equal(4, data.PathPositions.Count);
        Assert.Equal(4, data.PathRotations.Count);
        for (int i = 0; i < 4; i++)
            Assert.True(Vector3.Distance(creator.path.GetPointAtTime(i * 0.25f), data.PathPositions[i]) < 1e-4f);
    }

    /// <summary>
    /// All four are created at the origin, so any spacing found afterwards comes from the system's
    /// start. The first frame also moves each one by 5 / 60, about 0.08 units, which the tolerance
    /// of 0.2 covers.
    /// </summary>
    [Fact]
    public void Followers_start_evenly_spread_along_their_path()
    {
        SquarePath(25f, out var creator);
        var followers = Enumerable.Range(0, 4).Select(_ => Follower(creator, Vector3.Zero)).ToList();
        var system = System(creator);
        Host.Step(1);
        Assert.True(system.IsStarted);
        float length = creator.path.length;
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(0, followers[i].PathCreatorIndex);
            // Placed at i / 4 of the length, then one frame towards the nearest sample (5 units a second).
            Assert.InRange(creator.path.GetClosestDistanceAlongPath(followers[i].Transform.Position) - i * length / 4, -0.2f, 0.2f);
        }
    }

    /// <summary>
    /// Sample 0 wins a tie against later samples. In the first row samples 0 and 2 are both one
    /// unit away once sample 1 is skipped, and the answer is 0. A single sample also gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 1f, 2f, 3f }, 1f, 0)]   // nearest to sample 1: never 1, sample 0 keeps it
    [InlineData(new[] { 0f, 1f, 2f, 3f }, 1.6f, 2)]
    [InlineData(new[] { 0f, 1f, 2f, 3f }, 9f, 3)]
    [InlineData(new[] { 5f, 1f, 5f, 5f }, 5f, 0)]  // ties keep the first found
    [InlineData(new[] { 4f }, 0f, 0)]
    public void The_closest_sample_is_searched_from_the_end_and_skips_sample_one(float[] xs, float at, int expected)
    {
        var positions = xs.Select(x => new Vector3(x, 0, 0)).ToList();
        Assert.Equal(expected, PathSystem.FindClosestIndex(positions, new Vector3(at, 0, 0)));
    }

    /// <summary>
    /// The follower stands 0.5 short of the last sample and its step is 1. It does not stop at the
    /// sample but goes 0.5 past it in a straight line, and its index wraps from 3 to 0.
    /// </summary>
    [Fact]
    public void A_follower_within_one_step_moves_a_full_step_and_heads_for_the_next_sample_wrapping_after_the_last()
    {
        SquarePath(20f, out var creator, bakeStep: 0.25f);
        var f = Follower(creator, Vector3.Zero);
        var system = System(creator);
        Host.Step(1);
        var samples = system.DataMapper.Datas[0].PathPositions;
        f.Speed = 60f;  // one unit per frame
        // Set after the first frame, because the system's start assigns the index itself.
        f.ReferenceIndex = 3;
        var towards = Vec3.Normalized(samples[3] - new Vector3(0.5f, 0, 0));
        f.Transform.Position = samples[3] - towards * 0.5f;
        var before = f.Transform.Position;
        // Called directly, so exactly one movement step happens and no other frame work
        // interferes.
        system.IterateMovingUnits();
        Assert.Equal(1f, Vector3.Distance(before, f.Transform.Position), 2);
        // The step is about one unit long and the heading has unit length, so the dot product
        // checks direction and distance together.
        Assert.True(Vector3.Dot(f.Transform.Position - before, towards) > 0.99f);
        Assert.Equal(0, f.ReferenceIndex);
    }

    /// <summary>
    /// The moving follower proves that the system was running. In 30 frames at 5 units a second it
    /// covers 2.5 units, several samples on this path; as the third of three it starts two thirds
    /// of the way round, so its index rises without wrapping.
    /// </summary>
    [Fact]
    public void A_stopped_or_disabled_follower_keeps_its_pose_and_its_sample()
    {
        SquarePath(20f, out var creator);
        var stopped = Follower(creator, Vector3.Zero);
        var disabled = Follower(creator, Vector3.Zero);
        var moving = Follower(creator, Vector3.Zero);
        System(creator);
        // The poses are captured after this frame, once the initial spreading has moved everyone
        // to their places.
        Host.Step(1);
        stopped.isStopped = true;
        disabled.Enabled = false;
        var poses = new[] { stopped, disabled, moving }.Select(f => (f.Transform.Position, f.Transform.Rotation, f.ReferenceIndex)).ToArray();
        Host.Step(30);
        Assert.Equal(poses[0], (stopped.Transform.Position, stopped.Transform.Rotation, stopped.ReferenceIndex));
        Assert.Equal(poses[1], (disabled.Transform.Position, disabled.Transform.Rotation, disabled.ReferenceIndex));
        Assert.True(Vector3.Distance(poses[2].Position, moving.Transform.Position) > 2f);
        Assert.True(moving.ReferenceIndex > poses[2].ReferenceIndex);
    }

    /// <summary>
    /// The cars join after the system has started, so they keep their own position instead of being
    /// spread. The first stands on the last sample and must head for sample 0; the second stands
    /// just beside sample 4 and must head for 5.
    /// </summary>
    [Fact]
    public void A_unit_put_on_a_path_during_the_match_heads_for_the_sample_after_its_nearest_and_wraps_at_the_last()
    {
        SquarePath(20f, out var creator, bakeStep: 0.1f);
        var system = System(creator);
        Host.Step(1);
        var samples = system.DataMapper.Datas[0].PathPositions;
        var car = NewCar(samples[^1]);
        system.AssignDestroyableAndStartIterating(car, creator);
        Assert.Equal(0, car.PathFollower!.ReferenceIndex);
        Assert.True(car.isPatrolling);
        Assert.True(car.CareTraffic);
        Assert.Single(PathSystem.PathMapper[creator]);

        var other = NewCar(samples[4] + new Vector3(0.1f, 0, 0));
        system.AssignDestroyableAndStartIterating(other, creator);
        Assert.Equal(5, other.PathFollower!.ReferenceIndex);
    }

    /// <summary>
    /// The refusal must leave no trace: the path keeps its entry in the mapper, but the list stays
    /// empty.
    /// </summary>
    [Fact]
    public void A_destroyable_without_a_follower_is_refused_with_one_error()
    {
        SquarePath(20f, out var creator);
        var system = System(creator);
        var plain = CityKit.Make<Destroyable>(null, "Crate", DestroyableType.Prop, 1f, Vector3.Zero, 0f, Vector3.One, null);
        system.AssignDestroyableAndStartIterating(plain, creator);
        Assert.Contains("The destroyable does not have a PathFollower component.", Logs.Errors);
        Assert.Empty(PathSystem.PathMapper[creator]);
    }

    /// <summary>
    /// A claim by a hole takes the car off its path, and releasing it and restarting the patrol
    /// puts it back. Being listed twice would move it twice a frame, which the travelled distance
    /// would reveal.
    /// </summary>
    [Fact]
    public void A_portal_unit_claimed_and_released_is_registered_once_and_stepped_once_a_frame()
    {
        SquarePath(30f, out var creator);
        var system = System(creator);
        Make("GlobalUpdater").AddComponent<GlobalUpdater>();
        Host.Step(1);
        var car = NewCar(new Vector3(0.5f, 0, 0));
        system.AssignDestroyableAndStartIterating(car, creator);
        // The hole is placed far outside the 30 unit loop, so only the explicit calls below tie it
        // to the car.
        var hole = HoleTemplates.NpcHole().Instantiate(new Vector3(100, 0, 100), Quaternion.Identity).GetComponent<Npc>()!;
        car._escapeMovementSpeed = 6f;  // the escape keeps the plain speed: a frame's step is 6 / 60
        car.AddPlayerInteraction(hole, null);
        Assert.False(car.isPatrolling);
        Assert.Empty(PathSystem.PathMapper[creator]);
        car.RemovePlayerInteraction(hole, null);
        car.RestartPatrol();
        Assert.Single(PathSystem.PathMapper[creator]);

        var before = car.Transform.Position;
        Host.Step(1);
        // One step at 6 units a second is 0.1; a second step in the same frame would give 0.2.
        Assert.Equal(0.1f, Vector3.Distance(before, car.Transform.Position), 3);
    }

    /// <summary>
    /// Builds a vehicle that can patrol. The follower is added before the unit is initialised, so
    /// that it is already there when the car sets itself up.
    /// </summary>
    internal static MovingCar NewCar(Vector3 at)
    {
        var car = CityKit.Make<MovingCar>(null, "Car", DestroyableType.Vehicle, 5f, at, 0f, new Vector3(1.9f, 1.6f, 4.2f), null, mass: 6f);
        car.GameObject.AddComponent<PathFollower>();
        car._idleOnly = false;
        car.UnitInitialization();
        car.Init();
        SpawnSystem.OnSpawn(car.GameObject);
        return car;
    }
}

/*
 * Tests cars, walkers, patrollers and portals on small hand-built paths instead of a whole city.
 * Lane sets up a baked car path and its PathSystem, CarOn puts a car on it, and Portal adds a
 * walker path, a factory and a portal on top. Tests then place units, run the host for a stated
 * time and compare positions, speeds and membership in PathSystem.PathMapper, which lists the
 * followers on each path. Timed checks come in pairs, one shortly before an event is due and one
 * shortly after.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.Physics;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.Paths;
using Sinkhole.Game.Match.Traffic;
using Sinkhole.Game.Shell;
using Sinkhole.Game.Tests.Match.Paths;

namespace Sinkhole.Game.Tests.Match.Traffic;

/// <summary>Cars keeping distance and escaping, background walkers and portals.</summary>
public sealed class TrafficTests : MatchTestBase
{
    public TrafficTests() => Make("GlobalUpdater").AddComponent<GlobalUpdater>();

    /// <summary>A long straight lane along +z, closed by a far return leg.</summary>
    (PathSystem System, PathCreator Path) Lane()
    {
        var go = Make("Lane");
        var creator = go.AddComponent<PathCreator>();
        creator.bezierPath = new BezierPath(CityTraffic.RoundCorners(
            [new Vector3(0, 0, 0), new Vector3(0, 0, 200), new Vector3(-60, 0, 200), new Vector3(-60, 0, 0)], 4f), isClosed: true);
        // The step is the reciprocal of the length, so a longer lane is baked in finer steps: 500
        // units would give 0.002.
        creator.BakeTimeStamp = 1f / creator.path.length;
        var sys = Make("PathSystem");
        // The object stays inactive while the component is added, so the lane is already listed
        // when the system wakes.
        sys.SetActive(false);
        var system = sys.AddComponent<PathSystem>();
        system._carPaths.Add(creator);
        sys.SetActive(true);
        system.BakeSelectedPath(creator);
        Host.Step(1);  // the scene-start placement is done before the cars come
        return (system, creator);
    }

    /// <summary>
    /// Provides a controller with the triggers that walkers and patrollers set, so tests can read
    /// an animation change through IsTriggerSet without any clips.
    /// </summary>
    static Animator Animated(GameObject go)
    {
        var controller = new AnimatorController("walker");
        foreach (var t in new[] { "Idle", "Walk", "Dance1", "Dance2", "Fall", "GetUp" }) controller.AddTrigger(t);
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    MovingCar CarOn(PathSystem system, PathCreator path, Vector3 at)
    {
        var car = PathSystemTests.NewCar(at);
        // Identity rotation faces +z, the direction of the lane, so looking ahead means looking
        // toward greater z.
        car.Transform.Rotation = Quaternion.Identity;
        system.AssignDestroyableAndStartIterating(car, path);
        return car;
    }

    [Fact]
    public void The_rear_car_stops_behind_a_car_three_to_seven_units_ahead_and_moves_on_after_the_stop_duration()
    {
        var (system, path) = Lane();
        var front = CarOn(system, path, new Vector3(0, 0, 25));
        // The gap between the centres is 5 units, inside the range of 3 to 7 in which a car ahead
        // matters.
        var rear = CarOn(system, path, new Vector3(0, 0, 20));
        front.PathFollower!.isStopped = true;  // a car standing in the lane
        // The front car's own traffic handling is switched off, so its stop depends only on the
        // flag set by hand.
        front.CareTraffic = false;
        // Both cars were just placed by their transforms. Syncing brings the colliders there
        // before the first look ahead.
        Physics.SyncTransforms();
        Host.Step(3);
        Assert.True(rear.PathFollower!.isStopped);
        Assert.True(rear.IsWaitingForTraffic);
        var stoppedAt = rear.Transform.Position;
        // After 0.9 seconds the stop still holds, and the next 0.2 seconds carry the car past its
        // end.
        Host.RunFor(0.9f);
        Assert.Equal(stoppedAt, rear.Transform.Position);
        Host.RunFor(0.2f);
        // Resumed for a moment and stopped again: the car ahead still stands there.
        Assert.True(rear.IsWaitingForTraffic);
        // At 6 units per second, 0.3 units is about three frames of driving between the two stops.
        Assert.InRange(rear.Transform.Position.Z - stoppedAt.Z, 0f, 0.3f);

        front.PathFollower.isStopped = false;
        // Thirty units more put the front car out of range. The rear car may first have to sit out
        // its current stop, which still leaves time within the 2 seconds for more than 3 units.
        front.Transform.Position += new Vector3(0, 0, 30);
        Physics.SyncTransforms();
        Host.RunFor(2f);
        Assert.False(rear.PathFollower.isStopped);
        Assert.True(rear.Transform.Position.Z > stoppedAt.Z + 3f);
    }

    [Fact]
    public void A_bus_longer_than_the_look_ahead_start_still_stops_behind_a_car()
    {
        var (system, path) = Lane();
        var front = CarOn(system, path, new Vector3(0, 0, 30));
        front.PathFollower!.isStopped = true;
        front.CareTraffic = false;
        // The bus reaches 4.5 units ahead of its centre, beyond the 3 units where the look-ahead
        // would otherwise start. Its nose is at z = 28.5 and the car's centre at 30, so the gap is
        // short but must still be noticed.
        var bus = CityKit.Make<MovingCar>(null, "Bus", DestroyableType.Vehicle, 10f, new Vector3(0, 0, 24), 0f, new Vector3(2.5f, 3f, 9f), null, mass: 6f);
        bus.GameObject.AddComponent<PathFollower>();
        bus._idleOnly = false;
        bus.UnitInitialization();
        bus.Init();
        system.AssignDestroyableAndStartIterating(bus, path);
        Physics.SyncTransforms();
        Host.Step(3);
        Assert.True(bus.PathFollower!.isStopped);
    }

    [Fact]
    public void A_car_with_nobody_ahead_and_a_car_in_the_other_lane_drive_on()
    {
        var (system, path) = Lane();
        var car = CarOn(system, path, new Vector3(0, 0, 20));
        var beside = PathSystemTests.NewCar(new Vector3(4f, 0, 25));
        Physics.SyncTransforms();
        Host.RunFor(1f);
        Assert.False(car.PathFollower!.isStopped);
        // One second at 6 units per second leads from z = 20 to 26, with half a unit allowed
        // either way.
        Assert.InRange(car.Transform.Position.Z, 25.5f, 26.5f);
        Assert.NotNull(beside);
    }

    [Fact]
    public void A_claimed_car_stops_and_released_above_ground_drives_on_with_an_escape_boost_once_per_reload()
    {
        var (system, path) = Lane();
        var car = CarOn(system, path, new Vector3(0, 0, 20));
        // The hole stands far from the lane and only serves as the claimer, so claims and releases
        // happen just where the test calls them.
        var hole = HoleTemplates.NpcHole().Instantiate(new Vector3(100, 0, 100), Quaternion.Identity).GetComponent<Npc>()!;
        Host.Step(2);
        car.AddPlayerInteraction(hole, null);
        // A claimed car must leave its path completely: the follower is off, patrolling has ended
        // and the path's list is empty. Otherwise the path would go on moving a car that should be
        // falling.
        Assert.False(car.PathFollower!.Enabled);
        Assert.False(car.isPatrolling);
        Assert.Empty(PathSystem.PathMapper[path]);
        var held = car.Transform.Position;
        // The place of the claim becomes the car's initial position, replacing the spot where it
        // was first put.
        Assert.Equal(held, car.InitialPosition);

        // The car is still above ground, so the release puts it straight back on its path,
        // kinematic again and with the escape speeds in place of the normal ones.
        car.RemovePlayerInteraction(hole, null);
        Assert.True(car.isPatrolling);
        Assert.True(car.IsEscaping);
        Assert.Equal(car._escapeMovementSpeed, car.PathFollower.Speed);
        Assert.Equal(car._escapeRotationSpeed, car.PathFollower.RotationSpeed);
        Assert.True(car.Rigidbody!.IsKinematic);
        Host.RunFor(car._escapeTime + 0.1f);
        Assert.False(car.IsEscaping);
        // Once the boost has run out, both the movement and the rotation speed must be back at
        // their normal values, 6 and 4.
        Assert.Equal(6f, car.PathFollower.Speed);
        Assert.Equal(4f, car.PathFollower.RotationSpeed);

        // Within the reload time a second release brings no boost.
        car.AddPlayerInteraction(hole, null);
        car.RemovePlayerInteraction(hole, null);
        Assert.False(car.IsEscaping);
        Assert.Equal(6f, car.PathFollower.Speed);
    }

    [Fact]
    public void A_walker_falls_when_claimed_and_walks_its_path_again_after_getting_up()
    {
        var (system, path) = Lane();
        var walker = CityKit.Make<MovingCharacter>(null, "Walker", DestroyableType.Human, 1f, new Vector3(0, 0, 10), 0f, new Vector3(0.5f, 1.8f, 0.4f), null, 0.7f);
        var follower = walker.GameObject.AddComponent<PathFollower>();
        // The path is set on the follower before initialisation, and Init then joins it without a
        // separate assignment. Init also sets the walking speed of 3.
        follower.PathCreator = path;
        var animator = Animated(walker.GameObject);
        walker.UnitInitialization();
        walker.Init();
        Assert.Equal(3f, follower.Speed);
        Assert.Contains(follower, PathSystem.PathMapper[path]);
        var hole = HoleTemplates.NpcHole().Instantiate(new Vector3(100, 0, 100), Quaternion.Identity).GetComponent<Npc>()!;
        walker.AddPlayerInteraction(hole, null);
        Assert.True(animator.IsTriggerSet("Fall"));
        Assert.DoesNotContain(follower, PathSystem.PathMapper[path]);
        walker.RemovePlayerInteraction(hole, null);
        // Unlike a car, a released walker does not return at once. It is still off the path after
        // 1.4 seconds and back on it by 1.6, when it has got up.
        Host.RunFor(1.4f);
        Assert.DoesNotContain(follower, PathSystem.PathMapper[path]);
        Host.RunFor(0.2f);
        Assert.Contains(follower, PathSystem.PathMapper[path]);
        Assert.True(follower.Enabled);
        Assert.NotNull(system);
    }

    // ---- patrollers ----

    SimplePatrol Patroller(bool loop = true)
    {
        var go = Make("Walker");
        // The object is inactive while its fields are set, so the patroller starts with these
        // values. A leg of 15 units at speed 5 takes 3 seconds.
        go.SetActive(false);
        var patrol = go.AddComponent<SimplePatrol>();
        patrol._loop = loop;
        patrol.patrolDistance = 15f;
        patrol.speed = 5f;
        go.AddComponent<Sinkhole.Engine.Rendering.MeshRenderer>();
        go.SetActive(true);
        return patrol;
    }

    [Fact]
    public void A_patroller_walks_three_seconds_a_leg_and_turns_back_at_each_end()
    {
        var p = Patroller();
        Host.Step(1);
        Assert.Equal(new Vector3(0, 0, 15), p.EndPosition);
        // Just before the 3-second mark the patroller is still outbound, close to z = 15, and 0.2
        // seconds later it has turned.
        Host.RunFor(2.9f);
        Assert.True(p.MovingToEnd);
        Assert.InRange(p.Transform.Position.Z, 14f, 15f);
        Host.RunFor(0.2f);
        Assert.False(p.MovingToEnd);
        // About 6.1 seconds in, it has walked back and turned a second time, so it is outbound
        // again near z = 0.
        Host.RunFor(3f);
        Assert.True(p.MovingToEnd);
        Assert.InRange(p.Transform.Position.Z, 0f, 1f);
        Assert.True(p.IsMoving);
    }

    [Fact]
    public void Without_loop_a_patroller_stops_at_the_end_with_the_idle_trigger()
    {
        var go = Make("Walker");
        go.SetActive(false);
        // The animator is added before the patroller, and both before activation, so the patroller
        // can find it when it starts and sets the chosen walking animation.
        var animator = Animated(go);
        var p = go.AddComponent<SimplePatrol>();
        p._loop = false;
        p._simplePatrolAnimType = SimplePatrolAnimType.Dance1;
        go.SetActive(true);
        Host.Step(1);
        Assert.True(animator.IsTriggerSet("Dance1"));
        // Distance and speed keep their defaults here. The end at z = 15 is reached within 3.2
        // seconds, and without looping the patroller stays there.
        Host.RunFor(3.2f);
        Assert.False(p.IsMoving);
        Assert.True(animator.IsTriggerSet("Idle"));
        Assert.Equal(15f, p.Transform.Position.Z, 2);
    }

    [Fact]
    public void Returning_from_a_match_a_patroller_walks_hidden_until_the_views_open()
    {
        // The flag is set before the patroller becomes active, since it decides whether the
        // patroller starts hidden.
        DataCenterManager.IsReturningFromLevel = true;
        var p = Patroller();
        var renderer = p.GetComponent<Sinkhole.Engine.Rendering.MeshRenderer>()!;
        Host.RunFor(1f);
        Assert.False(renderer.Enabled);
        // Only the renderer is off. In one second the patroller still covers about 5 units, so it
        // appears in mid-walk when the views open.
        Assert.True(p.Transform.Position.Z > 4f);
        Make("Helper").AddComponent<PatrollingUnitHelper>().OpenViews();
        Assert.True(renderer.Enabled);
    }

    // ---- portals ----

    (ExternalEnvironmentPortal Portal, PathCreator Cars, PathCreator Walkers) Portal(params Template[] spawnables)
    {
        var (system, cars) = Lane();
        var walkers = Make("Walkers").AddComponent<PathCreator>();
        walkers.bezierPath = new BezierPath(CityTraffic.RoundCorners(
            [new Vector3(-10, 0, 0), new Vector3(-10, 0, 50), new Vector3(-30, 0, 50), new Vector3(-30, 0, 0)], 1f), isClosed: true);
        walkers.BakeTimeStamp = 0.01f;
        system._humanPaths.Add(walkers);
        system.BakeSelectedPath(walkers);
        var factory = Make("Factory").AddComponent<ExternalEnvironmentDestroyableFactory>();
        factory._pathSystem = system;
        factory._destroyablesToSpawn = spawnables;
        var go = Make("Portal");
        // The portal is activated last, when the factory, both paths and both points are in place,
        // so its spawn timer starts with a complete set-up.
        go.SetActive(false);
        var portal = go.AddComponent<ExternalEnvironmentPortal>();
        portal._startPoint = Make("Start").Transform;
        portal._startPoint.Position = new Vector3(0, 0, -30);
        portal._exitPoint = Make("Exit").Transform;
        // The exit point lies 3 units above the ground on purpose of the height check: an arriving
        // car must still end up at y = 0.
        portal._exitPoint.Position = new Vector3(0, 3, 0);
        portal._CarPath = cars;
        portal._HumanPath = walkers;
        go.SetActive(true);
        return (portal, cars, walkers);
    }

    /// <summary>
    /// The car is built below the template's root and gets a PathFollower, which it needs to be
    /// handed to a path at the exit.
    /// </summary>
    static Template CarTemplate() => new("PortalCar", go =>
        CityKit.Car(go.Transform, new CarSpec(Vector3.Zero, 0f, CarKind.Sedan, new Color32(200, 30, 30, 255), true), null)
            .GameObject.AddComponent<PathFollower>());

    static Template WalkerTemplate() => new("PortalWalker", go =>
        CityKit.Person(go.Transform, new PersonSpec(Vector3.Zero, 0f, new Color32(1, 2, 3, 255), new Color32(1, 2, 3, 255), new Color32(1, 2, 3, 255), true), null)
            .GameObject.AddComponent<PathFollower>());

    [Fact]
    public void A_portal_spawns_first_at_55_seconds_then_every_10_and_drives_each_car_to_the_car_path()
    {
        var (portal, cars, _) = Portal(CarTemplate());
        Host.RunFor(54.9f);
        Assert.Equal(0, portal.SpawnCount);
        Host.RunFor(0.2f);
        Assert.Equal(1, portal.SpawnCount);
        var car = SpawnSystem.DestroyableSet.Values.OfType<MovingCar>().Single();
        // The car has just left the start at z = -30, so it has to drive to the exit and may not
        // appear there at once.
        Assert.True(car.Transform.Position.Z < -25f);
        Host.RunFor(2.5f);
        // Arrived at the exit on the ground and handed to the car path.
        Assert.Contains(car.PathFollower!, PathSystem.PathMapper[cars]);
        Assert.True(car.isPatrolling);
        Assert.True(car.CareTraffic);
        Assert.Equal(0f, car.Transform.Position.Y, 3);
        // This brings the clock to 65.1 seconds, just past the second spawn at 65. Ten more
        // seconds pass the third at 75.
        Host.RunFor(7.5f);
        Assert.Equal(2, portal.SpawnCount);
        Host.RunFor(10f);
        Assert.Equal(3, portal.SpawnCount);
    }

    [Fact]
    public void A_walker_from_a_portal_goes_to_the_walker_path_at_walking_pace()
    {
        var (portal, cars, walkers) = Portal(WalkerTemplate());
        // At 58 seconds the walker has arrived, and the next spawn at 65 is still ahead, so there
        // is exactly one.
        Host.RunFor(58f);
        var walker = SpawnSystem.DestroyableSet.Values.OfType<MovingCharacter>().Single();
        // The portal knows both paths, so the walker's place on this one shows that the path is
        // chosen by the kind of unit.
        Assert.Contains(walker.PathFollower!, PathSystem.PathMapper[walkers]);
        Assert.DoesNotContain(walker.PathFollower!, PathSystem.PathMapper[cars]);
        Assert.Equal(3f, walker.PathFollower!.Speed);
        Assert.Equal(1, portal.SpawnCount);
    }

    [Fact]
    public void A_portal_without_a_factory_logs_and_spawns_nothing_and_a_disabled_one_stops_spawning()
    {
        var (portal, _, _) = Portal(CarTemplate());
        portal.GameObject.SetActive(false);
        // Sixty seconds go past the first spawn time, so a timer that kept running while the
        // portal was inactive would show up in the count.
        Host.RunFor(60f);
        Assert.Equal(0, portal.SpawnCount);
        // A deactivated factory counts as missing. Spawn is called directly because the inactive
        // portal would not do so by itself, and it must log an error instead of throwing.
        ExternalEnvironmentDestroyableFactory.Instance!.GameObject.SetActive(false);
        portal.Spawn();
        Assert.Contains(Logs.Errors, e => e.Contains("has no factory"));
    }
}

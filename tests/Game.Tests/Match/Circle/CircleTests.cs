/*
 * Drives the shrinking battle circle through simulated time and checks its stages, safe radius,
 * closing percentage and bomb shower. The Circle helper builds a controller with short timings;
 * the tests then run the host to chosen moments and read its state. With the helper's delays the
 * circle is placed at 1.5 s and the first stage starts at 2.5 s, after which stages alternate with
 * waits until the shower takes over. The run lengths depend on these times, so changing a delay
 * shifts what the assertions see.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.Tests.Match.Swallowing;

namespace Sinkhole.Game.Tests.Match.Circle;

public sealed class CircleTests : SwallowFixture
{
    /// <summary>A circle at the origin whose collider marker follows the radius (collider scale = 2 x radius).</summary>
    BattleRoyaleCircleController Circle(float start, float[] times, float[] radii, float wait = 1f, int maxBombs = 32)
    {
        var go = Make("Circle");
        // Kept inactive until the fields are filled, so the controller does not start on unset
        // values.
        go.SetActive(false);
        var collider = Make("Collider", go);
        var marker = Make("RadiusSphere", collider);
        // Under a collider scale of twice the radius, a local x of 0.5 puts the marker at the
        // radius: 0.5 x 200 = 100 for a start radius of 100.
        marker.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        var c = go.AddComponent<BattleRoyaleCircleController>();
        c._startAfterSeconds = 1f;
        c._startRadius = start;
        c._timesToShrink = times;
        c._minRadii = radii;
        c._waitBetweenShrinks = wait;
        c._ColliderTransform = collider.Transform;
        c._radiusSphere = marker.Transform;
        c._colliderMaxScale = 2f * start;
        // Uses the last stage that has both a time and a radius: three times with radii 60 and 30
        // pick index 1, giving a scale of 60. Without radii the minimum is 0; radii need at least
        // one time, or the index would be -1.
        c._colliderMinScale = radii.Length > 0 ? 2f * radii[Math.Min(times.Length, radii.Length) - 1] : 0f;
        c._bomb = PowerUpContent.BombTemplate(thrown: false, Setting);
        c._maxShowerBombs = maxBombs;
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void Stages_run_in_order_and_complete_rate_goes_from_0_to_100_then_follows_the_shower_share()
    {
        var c = Circle(100f, [2f, 2f], [60f, 20f]);
        var stages = new List<int>();
        c.StageStarted += stages.Add;
        Assert.Equal(0, c.CompleteRate);
        Assert.Equal(1000f, c.SafeRadius);
        Host.RunFor(2.4f);   // placed at 1.5 s, first stage at 2.5 s
        Assert.True(c.IsStarted);
        Assert.Equal(0, c.ShrinkStage);
        Host.RunFor(1.5f);
        Assert.Equal(1, c.ShrinkStage);
        Assert.InRange(c.SafeRadius, 60f, 100f);
        Assert.Equal(100 - (int)((c.CurrentRadius - 20f) / 80f * 100f), c.CompleteRate);
        Host.RunFor(1.2f);   // stage 1 has ended: the stage number moves on at once
        Assert.Equal(2, c.ShrinkStage);
        Assert.Equal(60f, c.SafeRadius, 2);
        // The radius has 40 of its 80 units left to close, (60 - 20) / 80, which makes 50 percent.
        Assert.Equal(50, c.CompleteRate);
        Assert.False(c.IsShowerOfBombsStarted);
        Host.RunFor(3.2f);
        Assert.True(c.IsShowerOfBombsStarted);
        Assert.Equal(2, c.ShrinkStage);
        Assert.Equal([1, 2], stages);
        Host.RunFor(1f);
        // The shower: the share is the radius over the start radius.
        Assert.InRange(c.CurrentRadius, 5f, 20f);
        // The base is now the whole start radius, so a radius of 15 gives 85. The cast drops the
        // fraction before the subtraction, so 15.6 also gives 85.
        Assert.Equal(100 - (int)(c.CurrentRadius / 100f * 100f), c.CompleteRate);
        Assert.Equal(c.CurrentRadius, c.SafeRadius, 2);
        // The destroyables' respawns read the same closing.
        Assert.Equal(c.CompleteRate, SafeCircleProgress.CompleteRate);
        c.Enabled = false;
        Assert.Equal(0, c.ShrinkStage);
        int dropped = c.BombsDropped;
        Host.RunFor(1f);
        Assert.Equal(dropped, c.BombsDropped);
    }

    [Fact]
    public void The_shower_keeps_a_bounded_pool_of_bombs_and_drops_higher_the_farther_from_the_centre()
    {
        var c = Circle(40f, [0.5f], [20f], maxBombs: 4);
        Host.RunFor(3.2f + 3f);
        Assert.True(c.IsShowerOfBombsStarted);
        Assert.True(c.ShowerBombs!.Count <= 4, $"{c.ShowerBombs.Count} bombs made");
        Assert.True(c.BombsSkipped > 0);
        // At distance 10 and angle 0 the bomb starts 10 along x and 300 up; at distance 0 the
        // point is the centre itself.
        Assert.Equal(new Vector3(10f, 300f, 0f), BattleRoyaleCircleController.ShowerDropPoint(Vector3.Zero, 0f, 10f));
        Assert.Equal(Vector3.UnitY, BattleRoyaleCircleController.ShowerDropPoint(Vector3.UnitY, 90f, 0f));
    }

    [Fact]
    public void A_hole_exactly_on_the_radius_is_not_in_danger_while_that_point_is_not_safe()
    {
        WithPlayersManager();
        var c = Circle(100f, [], []);
        var on = Hole(new Vector3(1000f, 0f, 0f), name: "on");
        var outside = Hole(new Vector3(0f, 0f, 1000.5f), name: "outside");
        Host.RunFor(1.7f);
        Assert.True(c.IsStarted);
        // At exactly 1000 both checks say no: danger needs a distance above the safe radius,
        // safety one below it.
        Assert.False(on.IsInDangerZone);
        Assert.False(c.IsThisPositionSafe(on.Transform.Position));
        Assert.True(outside.IsInDangerZone);
        Assert.True(c.IsThisPositionSafe(new Vector3(999.9f, 0f, 0f)));
    }

    [Fact]
    public void With_empty_stages_the_circle_notifies_once_and_never_shrinks()
    {
        var c = Circle(100f, [], []);
        var stages = new List<int>();
        c.StageStarted += stages.Add;
        Host.RunFor(6f);
        Assert.Equal([1], stages);
        Assert.Equal(1000f, c.SafeRadius);
        Assert.Equal(0, c.CompleteRate);
        Assert.False(c.IsShowerOfBombsStarted);
    }

    [Theory]
    [InlineData(new[] { 1f, 1f, 1f }, new[] { 60f, 30f }, 30f)]   // fewer radii than stage times
    [InlineData(new[] { 1f }, new[] { 100f }, 100f)]              // the last radius is the start radius
    public void Uneven_stage_tables_run_the_stages_they_can_and_then_the_shower(float[] times, float[] radii, float end)
    {
        var c = Circle(100f, times, radii, wait: 0.2f);
        // Three times with two radii run two stages. In the second row the start and last radii
        // are equal, so the closing span is 0, and the range check on CompleteRate covers that
        // case.
        Host.RunFor(2.6f + times.Length * 1.3f);
        Assert.Empty(Logs.Errors);
        Assert.True(c.IsShowerOfBombsStarted);
        Assert.InRange(c.CompleteRate, 0, 100);
        Assert.True(c.CurrentRadius <= end);
    }

    [Fact]
    public void A_shower_bomb_falling_into_a_hole_costs_it_experience()
    {
        WithGround();
        var hole = Hole(Vector3.Zero);
        var other = Hole(new Vector3(0.2f, 0f, 0f), name: "other");
        foreach (var h in new[] { hole, other })
        {
            h.Progression!.SetLevel(5);
            h.Scaler!.UpdateScale(5);
            h.Progression.AddProgress(50f, null);
        }
        Host.RunFor(0.6f);
        var go = PowerUpContent.BombTemplate(thrown: false, Setting).Instantiate(new Vector3(0.3f, 20f, 0.2f), Quaternion.Identity);
        go.Transform.LocalScale = Vector3.One * 3f;
        var d = go.GetComponent<Destroyable>()!;
        d.UnitInitialization();
        d.Init();
        SpawnSystem.OnSpawn(go);
        d.ActivateDestroyable();
        go.AddComponent<BombShowerBombBehaviour>();
        // Either hole may catch the bomb, so the test waits until it is deactivated and then
        // compares the sum: 50 points each make 100, and a loss in either brings it below.
        RunUntil(() => !go.ActiveSelf, 10f);
        Assert.True(hole.Point + other.Point < 100f, $"scores {hole.Point} and {other.Point}");
    }
}

/*
 * Builds holes and map objects through SwallowFixture and follows an object from claim to sinking,
 * credit, deactivation and respawn. Where one rule is under test, the object stands well away from
 * the hole and the test hands the contact to the interaction itself or claims with
 * AddPlayerInteraction. The other tests step the host, so that triggers, physics and timers
 * produce the result. Timing checks take the moment IsGonnaDestroy turns true as the start and
 * wait for the object to become inactive. Expected experience rests on the default level table set
 * by the fixture, in which level 1 needs 12 points.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests.Match.Swallowing;

public sealed class SwallowTests : SwallowFixture
{
    // Type, collider size (half size = the larger of x/2 and z/2), hole radius, claimed?
    [Theory]
    [InlineData(DestroyableType.Vehicle, 4f, 1.6f, true)]    // 0.8 x 2
    [InlineData(DestroyableType.Vehicle, 4f, 1.58f, false)]
    [InlineData(DestroyableType.Human, 2f, 0.5f, true)]      // 0.5 x 1
    [InlineData(DestroyableType.Human, 2f, 0.49f, false)]
    [InlineData(DestroyableType.Building, 10f, 3.0f, true)]  // 0.6 x 5
    [InlineData(DestroyableType.Building, 10f, 2.9f, false)]
    [InlineData(DestroyableType.Bomb, 1f, 0.25f, true)]      // 0.5 x 0.5
    [InlineData(DestroyableType.Coin, 2f, 0.5f, true)]       // no value of its own: 0.5
    public void An_object_is_claimed_when_the_holes_radius_reaches_its_half_size_times_the_types_multiplier(
        DestroyableType type, float length, float radius, bool claimed)
    {
        // The multipliers are set by the test, so the vehicle and building thresholds do not
        // depend on the template. Bomb, human and coin get none here, and their rows expect 0.5.
        var hole = Hole(new Vector3(0, 0, 0));
        hole.DestroyableInteraction!._multipliers = new PlayerMultipliers
        {
            VehicleHoleMultiplier = 0.8f, BuildingHoleMultiplier = 0.6f, PropHoleMultiplier = 0.9f,
        };
        SetRadius(hole, radius);
        // The depth of 0.5 keeps x the deciding side in each row: even the bomb's length of 1
        // gives a half size of 0.5 against 0.25.
        var d = Object(type, new Vector3(20, 0, 0), new Vector3(length, 1f, 0.5f));
        Assert.Equal(length / 2f, d.Checker!.halfRadius, 3);

        // A vehicle of length 4 has half size 2 and needs 0.8 x 2 = 1.6. A radius of exactly 1.6
        // claims it and 1.58 does not, so the limit itself counts as reached.
        hole.DestroyableInteraction!.OnDestroyableInteraction(d.Collider!, null);

        Assert.Equal(claimed, d.IsAssigned);
        Assert.Equal(claimed, d.Accelerator!.Enabled);
        Assert.Equal(claimed ? hole : null, d.Accelerator.PlayerTarget);
        Assert.Equal(claimed ? hole : null, d.Checker.LastInteractedPlayer);
        // A claim also frees the body so that it can fall, while a refused object must stay
        // kinematic and keep resting.
        Assert.Equal(!claimed, d.Rigidbody!.IsKinematic);
    }

    // Start x and y of a claimed 1-unit prop (hole of radius 2 at the origin, level 1: pulled in beyond 1 unit once
    // its bottom is below -0.3), and whether a physics step moves it toward the hole.
    [Theory]
    [InlineData(3f, -2f, true)]
    [InlineData(0.8f, -2f, false)]
    [InlineData(3f, 0.5f, false)]
    public void A_sunk_prop_outside_the_holes_pull_radius_is_moved_toward_it(float x, float y, bool moved)
    {
        var hole = Hole(Vector3.Zero);
        SetRadius(hole, 2f);
        // Each refused row breaks one condition of the first: x = 0.8 lies within the 1-unit pull
        // radius, and y = 0.5 is not sunk.
        var d = Object(DestroyableType.Prop, new Vector3(x, y, 0), Vector3.One);
        d.AddPlayerInteraction(hole, null);
        var acc = d.Accelerator!;
        Assert.True(acc.Enabled);
        float radius = hole.GetDist;

        ((IFixedUpdateable)acc).GUpdate();

        // GUpdate was called once by hand and the host did not step, so gravity has had no part: y
        // must be unchanged, and x may differ only by one step of moveSpeed.
        var p = d.Rigidbody!.Position;
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(moved ? x - acc.moveSpeed * Time.FixedDeltaTime : x, p.X, 4);
        Assert.True(radius > 0f);
    }

    [Fact]
    public void A_collider_that_is_not_a_registered_object_is_ignored()
    {
        var hole = Hole(new Vector3(0, 0, 0));
        var d = Object(DestroyableType.Prop, new Vector3(20, 0, 0), new Vector3(0.5f, 1f, 0.5f));
        // This takes the object out of the spawn registry while its collider stays usable. The
        // same size of prop is claimed at the same spot in the next test, so size cannot be the
        // reason for the refusal.
        SpawnSystem.OnDestroy(d.GameObject);
        hole.DestroyableInteraction!.OnDestroyableInteraction(d.Collider!, null);
        Assert.False(d.IsAssigned);
    }

    [Fact]
    public void Trigger_contacts_within_one_and_a_half_physics_steps_of_a_kinematic_switch_are_ignored()
    {
        var hole = Hole(new Vector3(0, 0, 0));
        var d = Object(DestroyableType.Prop, new Vector3(20, 0, 0), new Vector3(0.5f, 1f, 0.5f));
        var interaction = hole.DestroyableInteraction!;

        // Switching the body stamps ignoreFixedFrame with a deadline 1.5 physics steps ahead. With
        // a step of 0.02 s, for example, contacts would be ignored for 0.03 s.
        d.SetKinematic(true);
        float until = d.ignoreFixedFrame;
        Assert.Equal(Time.FixedTime + 1.5f * Time.FixedDeltaTime, until, 5);
        interaction.OnDestroyableInteraction(d.Collider!, null);
        Assert.False(d.IsAssigned);

        // Waiting for the deadline itself, not for a number of frames, keeps this independent of
        // how frames and physics steps line up. The repeated call is the same as before, so only
        // the elapsed time can change its outcome.
        RunUntil(() => Time.FixedTime >= until, 1f);
        interaction.OnDestroyableInteraction(d.Collider!, null);
        Assert.True(d.IsAssigned);

        // The exit is guarded the same way.
        d.SetKinematic(false);
        interaction.OnDestroyableDeInteraction(d.Collider!, null);
        Assert.True(d.IsAssigned);
        // The deadline has to be read again, because SetKinematic(false) moved it and the earlier
        // one has already passed.
        until = d.ignoreFixedFrame;
        RunUntil(() => Time.FixedTime >= until, 1f);
        interaction.OnDestroyableDeInteraction(d.Collider!, null);
        Assert.False(d.IsAssigned);
        Assert.Null(d.Accelerator!.PlayerTarget);
    }

    // Type, seconds from sinking to deactivation.
    [Theory]
    [InlineData(DestroyableType.Coin, 2f)]
    [InlineData(DestroyableType.Bomb, 0.1f)]
    [InlineData(DestroyableType.Prop, 2f)]
    public void A_sunk_object_is_credited_and_deactivated_after_its_delay(DestroyableType type, float delay)
    {
        var hole = Hole(new Vector3(0, 0, 0));
        // Six points up front give the bomb something to take: 50 percent of the level's 12 is 6,
        // which leaves 0. The prop adds its 3 points and ends at 9, and the coin leaves the 6
        // alone.
        hole.Progression!.AddProgress(6f, null);
        // Starting at y = -5 puts the object deep enough to count as sunk without a fall first.
        var d = Object(type, new Vector3(0, -5f, 0), new Vector3(0.5f, 1f, 0.5f), point: 3f);
        d.AddPlayerInteraction(hole, null);

        RunUntil(() => d.IsGonnaDestroy, 1f);
        float sunk = Time.UnscaledTime;
        RunUntil(() => !d.GameObject.ActiveSelf, delay + 1f);
        float took = Time.UnscaledTime - sunk;
        // The state is looked at once per frame, so the measured time can run over by a frame or
        // two. The allowance is 2.5 frames at 60 per second, and finishing early is not accepted.
        Assert.InRange(took, delay, delay + 2.5f / 60f);

        Assert.Equal(type == DestroyableType.Coin ? 1 : 0, hole.CoinCount);
        float expected = type switch
        {
            DestroyableType.Prop => 9f,     // + the object's points
            DestroyableType.Bomb => 0f,     // half of the level's 12 taken
            _ => 6f,
        };
        Assert.Equal(expected, hole.Progression.TotalProgress, 3);
        // A swallowed coin or bomb never comes back; the accelerator left the fan-out with its object.
        Assert.DoesNotContain(d.Accelerator!, GlobalUpdater.Updateables!.OfType<RigidbodyAccelerator>());
    }

    [Fact]
    public void An_object_that_sinks_without_any_claim_is_deactivated_a_tenth_of_a_second_later_and_credits_nobody()
    {
        var hole = Hole(new Vector3(0, 0, 0));
        var d = Object(DestroyableType.Prop, new Vector3(10, -5f, 0), new Vector3(0.5f, 1f, 0.5f), point: 3f);
        // This sets the object loose without a claimer, so there is no hole to credit when it
        // sinks.
        d.ActivateDestroyable();
        RunUntil(() => d.IsGonnaDestroy, 1f);
        float sunk = Time.UnscaledTime;
        RunUntil(() => !d.GameObject.ActiveSelf, 1f);
        // A claimed prop waits 2 seconds, so the tenth of a second here shows that the delay
        // depends on the claim as well as on the type.
        Assert.InRange(Time.UnscaledTime - sunk, 0.1f, 0.1f + 2.5f / 60f);
        Assert.Equal(0f, hole.Progression!.TotalProgress);
    }

    [Fact]
    public void Over_an_open_ground_small_objects_fall_into_the_hole_give_experience_and_the_hole_grows()
    {
        // The ground has to exist before the hole is made, because Hole adds the hole as a grid
        // target only when Ground is set.
        WithGround();
        var hole = Hole(new Vector3(0, 0, 0), human: true);
        var props = new List<Destroyable>();
        // The props stand at x = 3, 5, 7 and 9 and carry 4 points each, 16 in all.
        for (int i = 0; i < 4; i++)
            props.Add(Object(DestroyableType.Prop, new Vector3(3f + 2f * i, 0, 0), new Vector3(0.4f, 0.8f, 0.4f), point: 4f));
        var car = Object(DestroyableType.Vehicle, new Vector3(0, 0, 6f), new Vector3(4.4f, 1.5f, 2f), point: 10f);
        var rested = Object(DestroyableType.Prop, new Vector3(-10, 0, 0), new Vector3(0.4f, 0.8f, 0.4f));
        // A few frames on the closed ground must leave an untouched prop at rest. The checks at
        // the end then show that the sweep did not disturb it.
        Host.Step(3);
        Assert.True(rested.Rigidbody!.IsKinematic);

        // Sweep the hole over the props, then wait for them to sink.
        for (int f = 0; f < 180; f++)
        {
            // At 0.1 units per frame the hole reaches x = 10, just past the last prop, at frame
            // 100 and waits there for the remaining frames.
            hole.Transform.Position = new Vector3(MathF.Min(10f, f * 0.1f), 0, 0);
            Host.Step();
        }
        // A sunk prop stays active for 2 more seconds, so the wait has to cover that delay as well
        // as the fall.
        Host.RunFor(3f);

        Assert.All(props, p => Assert.False(p.GameObject.ActiveSelf));
        // Of the 16 points, 12 are spent on reaching level 2 and 4 carry over. Level 2 has scale
        // 2.5, hence radius 1.25.
        Assert.Equal(16f, hole.Progression!.TotalProgress, 3);
        Assert.Equal(2, hole.Progression.Level);
        Assert.Equal(4f, hole.Progression.CurrentProgress, 3);
        Assert.Equal(2.5f, hole.Transform.LocalScale.X, 2);
        Assert.Equal(1.25f, hole.GetDist, 2);
        // Too big for the hole: the car was never claimed and still rests where it stood.
        Assert.True(car.GameObject.ActiveSelf);
        Assert.False(car.IsAssigned);
        Assert.True(car.Rigidbody!.IsKinematic);
        Assert.True(rested.GameObject.ActiveSelf);
        Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
    }
}

/// <summary>
/// Covers claims that arise from growth, the strength and direction of the pull, and the state an
/// object must return to on respawn.
/// </summary>
public sealed class PullAndRespawnTests : SwallowFixture
{
    [Fact]
    public void A_growing_hole_claims_an_object_already_inside_its_trigger()
    {
        var hole = Hole(Vector3.Zero);
        // Half size 1 x 0.8 = 0.8: too big for radius 0.75, fine for 1.25; it touches the trigger from the start.
        var car = Object(DestroyableType.Vehicle, new Vector3(1.2f, 0, 0), new Vector3(2f, 1f, 1f));
        Host.Step(5);
        Assert.False(car.IsAssigned);

        // Twelve points bring level 2 and radius 1.25. The car has been touching the trigger all
        // along, so the claim has to come from a contact that already exists and not from a new
        // entry.
        hole.Progression!.AddProgress(12f, null);
        RunUntil(() => car.IsAssigned, 1f);
        Assert.Equal(hole, car.Accelerator!.PlayerTarget);
        // The car fits from radius 0.8, scale 1.6, which is reached during the growth. The claim
        // may therefore come while the scaler still animates or after it has finished.
        Assert.True(hole.Scaler!.IsAnimating || hole.Transform.LocalScale.X > 1.5f);
    }

    // Height of the object's look, pull and gravity factor (0.4 to 1.3 over 0..8 units of size).
    [Theory]
    [InlineData(0.8f, 0.49f)]
    [InlineData(4f, 0.85f)]
    [InlineData(12f, 1.3f)]
    public void Taller_objects_are_pulled_harder(float height, float factor)
    {
        var hole = Hole(Vector3.Zero);
        // The width of 0.4 leaves height as the largest dimension. The factor is 0.4 + 0.9 x
        // height / 8, so 0.8 gives 0.49 and 4 gives 0.85, while 12 is held at the upper end, 1.3.
        var d = Object(DestroyableType.Prop, new Vector3(15f, 0, 0), new Vector3(0.4f, height, 0.4f));
        d.AddPlayerInteraction(hole, null);
        Assert.Equal(height, d.Checker!.GetMaxDimension(), 3);
        Assert.Equal(factor, d.Accelerator!.HeightMultiplier, 3);
    }

    // Type, whether it is drawn back toward the hole once it hangs below the ground.
    [Theory]
    [InlineData(DestroyableType.Prop, true)]
    [InlineData(DestroyableType.Human, true)]
    [InlineData(DestroyableType.Vehicle, false)]
    public void Below_the_ground_props_and_people_are_moved_back_inside_the_holes_circle(DestroyableType type, bool moved)
    {
        var hole = Hole(Vector3.Zero);
        var d = Object(type, new Vector3(3f, -2f, 0), new Vector3(0.4f, 0.8f, 0.4f));
        d.AddPlayerInteraction(hole, null);
        var before = d.Transform.Position;
        Host.Step(6);
        var after = d.Transform.Position;
        float inward = before.X - after.X;
        if (moved) Assert.True(inward > 1f, $"moved {inward}");
        else Assert.True(inward < 0.5f, $"moved {inward}");
        // Each type has to sink, so the vehicle's small sideways movement cannot be explained by a
        // body that never came loose.
        Assert.True(after.Y < before.Y, "gravity pulls it down");
    }

    [Fact]
    public void A_respawned_object_rests_again_with_its_pull_off_and_no_claimer()
    {
        var hole = Hole(Vector3.Zero);
        var tree = Object(DestroyableType.Tree, new Vector3(15f, 0, 0), new Vector3(0.4f, 2f, 0.4f));
        tree.AddPlayerInteraction(hole, null);
        // Moving the claimed tree below the ground makes it sink where it stands, without the hole
        // coming near.
        tree.Transform.Position = new Vector3(15f, -5f, 0);
        RunUntil(() => !tree.GameObject.ActiveSelf, 3f);

        // Activation has to undo what the claim and the sinking left behind: the sunk mark, the
        // running pull, its target, the last claimer and the loose body.
        tree.PerformActivation();

        Assert.True(tree.GameObject.ActiveSelf);
        Assert.False(tree.IsGonnaDestroy);
        Assert.False(tree.Accelerator!.Enabled);
        Assert.Null(tree.Accelerator.PlayerTarget);
        Assert.Null(tree.Checker!.LastInteractedPlayer);
        Assert.True(tree.Checker.Enabled);
        Assert.True(tree.Rigidbody!.IsKinematic);
        Assert.DoesNotContain(tree.Accelerator, GlobalUpdater.Updateables!.OfType<RigidbodyAccelerator>());
        // Half a second of frames would reveal leftovers of the old sinking, which would
        // deactivate the tree again.
        Host.Step(30);
        Assert.True(tree.GameObject.ActiveSelf);
    }
}

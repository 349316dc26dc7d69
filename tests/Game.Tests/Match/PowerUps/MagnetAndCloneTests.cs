/*
 * Drives the magnet and the clone call by call and checks what they do to holes and objects. The
 * magnet tests feed trigger events and Step calls by hand, with Host.Step moving the bodies where
 * motion matters. The clone tests set a direction, enable the CloneOwner and run the host,
 * watching the owner's scale, which is reduced while the clone is out. The two tests at the end go
 * through the button and stick controllers, ticked with a fixed frame time.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.Tests.Match.Swallowing;

namespace Sinkhole.Game.Tests.Match.PowerUps;

public sealed class MagnetAndCloneTests : SwallowFixture
{
    /// <summary>
    /// Frame time at 60 frames a second, so the tick counts below can be read as seconds: 60 ticks
    /// are one second.
    /// </summary>
    const float Dt = 1f / 60f;

    (Player Hole, Magnet Magnet) MagnetHole(Vector3 at)
    {
        var hole = Hole(at, human: true, name: "player");
        var magnet = hole.Magnet!;
        // Init ties the magnet to its hole and has to come before Enable and the trigger calls.
        magnet.Init(hole.GameObject);
        return (hole, magnet);
    }

    [Fact]
    public void The_magnet_takes_only_what_the_hole_can_swallow_and_nothing_another_hole_holds()
    {
        var (hole, magnet) = MagnetHole(Vector3.Zero);
        var small = Object(DestroyableType.Prop, new Vector3(1.5f, 0f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        var big = Object(DestroyableType.Prop, new Vector3(-1.5f, 0f, 0f), new Vector3(3f, 1f, 3f));
        // As small as the first object, so the other hole's claim is the only thing that can keep
        // it out.
        var held = Object(DestroyableType.Prop, new Vector3(0f, 0f, 1.5f), new Vector3(0.4f, 0.4f, 0.4f));
        var other = Hole(new Vector3(30f, 0f, 0f), name: "other");
        held.AddPlayerInteraction(other, null);
        magnet.Enable();
        foreach (var d in new[] { small, big, held }) magnet.OnTriggerEntered(d.Collider!, null);
        Assert.Equal([small], magnet.Targets.Select(t => t.Destroyable));
        // A second enter event for the same object must not add a second target, or it would be
        // pulled twice in a step.
        magnet.OnTriggerEntered(small.Collider!, null);
        Assert.Single(magnet.Targets);

        // Leaving the area lets the object go back to its own movement.
        magnet.OnTriggerExited(small.Collider!, null);
        Assert.Empty(magnet.Targets);
        Assert.Equal(1, Magnet.MagnetUsedCount);
    }

    [Fact]
    public void A_pulled_object_is_lifted_toward_the_hole_within_the_speed_clamps_and_handed_to_it_near_the_centre()
    {
        var (hole, magnet) = MagnetHole(Vector3.Zero);
        hole.Transform.LocalScale = Vector3.One * 4f;   // radius 2
        // At 3.5 the object lies outside the radius of 2, so it has to be pulled in before it can
        // be handed over.
        var prop = Object(DestroyableType.Prop, new Vector3(3.5f, 0f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        magnet._maxPositionalMagnitude = 5f;
        magnet.Enable();
        magnet.OnTriggerEntered(prop.Collider!, null);
        magnet.Step();
        Host.Step(3);
        var rb = prop.Rigidbody!;
        // Taking hold makes the body dynamic and switches its accelerator off, so that the magnet
        // alone steers it.
        Assert.False(rb.IsKinematic);
        Assert.False(prop.Accelerator!.ComponentEnabled);
        Assert.True(rb.Velocity.X < 0f && rb.Velocity.Y > 0f, $"velocity {rb.Velocity}");
        // The limit of 200 rounds stops an object that never arrives from hanging the test; the
        // assertion after the loop then reports it.
        for (int i = 0; i < 200 && !prop.IsAssigned; i++)
        {
            magnet.Step();
            // The limit is 6.2: the positional cap of 5 set above plus an allowance of 1.2.
            Assert.True(rb.Velocity.Length() <= 5f + 1.2f, $"speed {rb.Velocity.Length()}");
            Host.Step();
        }
        Assert.True(prop.IsAssigned);
        Assert.Same(hole, prop.AssignedPlayer);
    }

    [Fact]
    public void An_object_claimed_by_one_hole_is_not_pulled_by_another_magnet()
    {
        var (a, magnetA) = MagnetHole(Vector3.Zero);
        var b = Hole(new Vector3(6f, 0f, 0f), human: true, name: "second");
        var magnetB = b.Magnet!;
        magnetB.Init(b.GameObject);
        a.Transform.LocalScale = b.Transform.LocalScale = Vector3.One * 4f;
        // With radius 2 for both holes, 0.9 is inside half of A's radius (1) and 5.1 away from B.
        var prop = Object(DestroyableType.Prop, new Vector3(0.9f, 0f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        magnetA.Enable();
        magnetB.Enable();
        magnetA.OnTriggerEntered(prop.Collider!, null);
        magnetB.OnTriggerEntered(prop.Collider!, null);
        // An object may be a target of two magnets at once until one hole claims it.
        Assert.Single(magnetB.Targets);
        // Within half its radius of A: A takes it at once, and B no longer pulls it.
        magnetA.Step();
        Assert.Same(a, prop.AssignedPlayer);
        // The host is not stepped between the two readings, so a changed velocity could come only
        // from B's pull.
        var v = prop.Rigidbody!.Velocity;
        magnetB.Step();
        Assert.Equal(v, prop.Rigidbody.Velocity);
        // A third magnet coming later does not take it at all.
        var c = Hole(new Vector3(-6f, 0f, 0f), human: true, name: "third");
        c.Magnet!.Init(c.GameObject);
        c.Magnet.Enable();
        c.Magnet.OnTriggerEntered(prop.Collider!, null);
        Assert.Empty(c.Magnet.Targets);
        // Switching B off clears its own targets and must leave A's claim alone.
        magnetB.Disable();
        Assert.Empty(magnetB.Targets);
        Assert.Same(a, prop.AssignedPlayer);
    }

    CloneOwner Owner(Player hole) => hole.GetComponent<CloneOwner>()!;

    [Fact]
    public void The_clone_goes_out_waits_and_homes_on_its_moving_owner_and_the_owner_gets_its_size_back()
    {
        var hole = Hole(Vector3.Zero, human: true);
        var owner = Owner(hole);
        var clone = owner._clone!;
        float full = hole.Transform.LocalScale.X;
        owner.SetDirection(new Vector2(1f, 0f));
        owner.Enable();
        Assert.True(clone.GameObject.ActiveSelf);
        Assert.Equal(full * (1f - PowerUpContent.CloneShare), hole.Transform.LocalScale.X, 3);
        // The stick's x runs along world X, and a new hole uses the first entry of the distances.
        Assert.Equal(new Vector3(PowerUpContent.CloneDistances[0], 0f, 0f), clone.TargetPoint);

        var states = new List<CloneMovementState>();
        // Ten seconds at most; the loop ends earlier once the clone is switched off.
        for (int i = 0; i < 600 && clone.GameObject.ActiveSelf; i++)
        {
            Host.Step();
            // Notes a state only when it differs from the last one, so the list holds the order of
            // states and not one entry per frame.
            if (states.Count == 0 || states[^1] != clone.MovementState) states.Add(clone.MovementState);
            // Checked before the owner is moved below, so the target must equal the owner's
            // position exactly. A target fixed at the start of the return would fail in the next
            // frame.
            if (clone.MovementState == CloneMovementState.ReturnToOwner && clone.GameObject.ActiveSelf) Assert.Equal(hole.Transform.Position, clone.TargetPoint);
            // The owner walks away while the clone is out.
            hole.Transform.Position += new Vector3(0f, 0f, 3f * Dt);
        }
        Assert.Equal([CloneMovementState.GoToTarget, CloneMovementState.Wait, CloneMovementState.ReturnToOwner], states);
        Assert.False(clone.GameObject.ActiveSelf);
        Assert.Same(hole.Transform, clone.Transform.Parent);
        Assert.Equal(full, hole.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_owner_scale_through_a_level_change_with_the_clone_out_and_the_smallest_factor()
    {
        var hole = Hole(Vector3.Zero, human: true);
        var owner = Owner(hole);
        var p = hole.Progression!;
        owner.SetDirection(new Vector2(0f, 1f));
        owner.Enable();
        Assert.Equal(1f - PowerUpContent.CloneShare, p.CloneScaleMultiplier, 4);
        // Adding exactly the required progress raises the level, which sets the multiplier back to
        // 1 while the clone is still out.
        p.AddProgress(p.Required, null);
        Assert.Equal(1f, p.CloneScaleMultiplier);
        Host.RunFor(hole.Scaler!.animationDuration + 0.1f);
        Assert.Equal(p.GetScale(), hole.Transform.LocalScale.X, 3);
        // The share was already given back by the level change; the return must not add it again
        // and push the multiplier over 1.
        owner.CloneReturned(true);
        Assert.Equal(1f, p.CloneScaleMultiplier);

        // The code default (20) gives up more than the whole size: the hole keeps the smallest factor and a radius.
        hole.Scaler!.EnableCloneState(20f);
        Assert.Equal(Scaler.MinCloneScaleMultiplier, p.CloneScaleMultiplier);
        Assert.True(hole.GetDist > 0.1f);
        // Disabling with the same 20 lands on 1, not on the smallest factor plus 20.
        hole.Scaler.DisableCloneState(20f);
        Assert.Equal(1f, p.CloneScaleMultiplier);
    }

    [Fact]
    public void A_bigger_hole_swallows_the_clone_and_the_owner_is_not_left_small()
    {
        WithPlayersManager();
        var hole = Hole(Vector3.Zero, human: true, name: "owner");
        // Stands on the clone's line along X and is raised to level 4 so that it is big enough to
        // swallow the clone.
        var eater = Hole(new Vector3(12f, 0f, 0f), name: "eater");
        eater.Progression!.SetLevel(4);
        eater.Scaler!.UpdateScale(4);
        // Without points of its own the owner's half share would be nought, and the eater's gain
        // would prove nothing.
        hole.Progression!.AddProgress(5f, null);
        var owner = Owner(hole);
        var clone = owner._clone!;
        float full = hole.Transform.LocalScale.X;
        owner.SetDirection(new Vector2(1f, 0f));
        owner.Enable();
        float before = eater.Point;
        Host.RunFor(1.5f);
        Assert.False(clone.GameObject.ActiveSelf);
        Assert.Equal(before + hole.Point * 0.5f, eater.Point, 3);
        Assert.Equal(full, hole.Transform.LocalScale.X, 3);
        // Losing the clone does not count as the owner's death.
        Assert.Equal(Player.DeathType.Alive, hole.CurrentDeathState);
    }

    [Fact]
    public void What_falls_into_the_clone_is_pulled_by_the_clone_and_credited_to_the_owner()
    {
        WithGround();
        var hole = Hole(new Vector3(-10f, 0f, 0f), human: true);
        hole.Progression!.SetLevel(3);
        hole.Scaler!.UpdateScale(3);
        Host.RunFor(0.6f);
        // The object lies where the clone will stop: entry 2 of the distances goes with level 3,
        // measured from the owner at x = -10.
        var prop = Object(DestroyableType.Prop, new Vector3(-10f + PowerUpContent.CloneDistances[2], 0f, 0f), new Vector3(0.6f, 0.6f, 0.6f), point: 4f);
        var owner = Owner(hole);
        owner.SetDirection(new Vector2(1f, 0f));
        owner.Enable();
        bool pulledByClone = false;
        for (int i = 0; i < 300 && prop.GameObject.ActiveSelf; i++)
        {
            Host.Step();
            // Collected over all frames, because the object is the clone's target for only part of
            // the run.
            pulledByClone |= prop.Accelerator!.IsCloneTarget && prop.Accelerator.Target == owner._clone;
        }
        Assert.True(pulledByClone, "the clone never pulled the object");
        // A swallowed object may have lost its assigned player, so the last hole that touched it
        // is used instead.
        Assert.Same(hole, prop.AssignedPlayer ?? prop.Checker!.LastInteractedPlayer);
        Assert.Equal(4f, hole.Point, 3);
    }

    [Fact]
    public void A_full_magnet_bar_holds_the_magnet_for_nine_point_nine_seconds()
    {
        var hole = Hole(Vector3.Zero, human: true);
        var button = Make("Magnet").AddComponent<MagnetPowerUpController>();
        button.Initialize(hole);
        // Pressing with an empty bar must not start the magnet.
        button.OnButtonDown();
        Assert.False(hole.Magnet!.IsOn);
        button.powerUpCharge = button.maxPowerUpCharge;
        button.OnButtonDown();
        Assert.True(hole.Magnet.IsOn);
        // 591 ticks are 9.85 s and the six more make 9.95 s, so the release at 9.9 s (594 ticks)
        // falls between the two checks.
        for (int i = 0; i < 591; i++) button.Tick(Dt);
        Assert.True(button.IsHolding);
        for (int i = 0; i < 6; i++) button.Tick(Dt);
        Assert.False(button.IsHolding);
        Assert.False(hole.Magnet.IsOn);
    }

    [Fact]
    public void A_barely_moved_division_stick_sends_nothing_and_the_arrow_goes_on_every_release()
    {
        var hole = Hole(Vector3.Zero, human: true);
        var owner = Owner(hole);
        var arrow = owner._previewDirectionSprite!;
        var division = Make("Division").AddComponent<DivisionPowerUp>();
        division.Initialize(hole);

        // A push of 0.15 is too small to count as aiming: no arrow, no clone on release, and the
        // power-up stays ready.
        division.Step(Dt, new Vector2(0.15f, 0f));
        Assert.False(arrow.GameObject.ActiveSelf);
        division.OnJoystickReleased(default);
        Assert.False(owner.IsCloneOut);
        Assert.True(division.CanUse);

        division.Step(Dt, new Vector2(0f, 0.7f));
        Assert.True(arrow.GameObject.ActiveSelf);
        // The stick's y becomes world Z, and the arrow sits more than 1.5 units beyond the hole's
        // edge.
        Assert.True(arrow.Position.Z > hole.GetDist + 1.5f);
        division.OnJoystickReleased(default);
        Assert.False(arrow.GameObject.ActiveSelf);
        Assert.True(owner.IsCloneOut);
        Assert.False(division.CanUse);
        // 299 ticks are just under 5 s and 302 just over, which brackets a five-second cooldown.
        for (int i = 0; i < 299; i++) division.Step(Dt, Vector2.Zero);
        Assert.False(division.CanUse);
        for (int i = 0; i < 3; i++) division.Step(Dt, Vector2.Zero);
        Assert.True(division.CanUse);
    }
}

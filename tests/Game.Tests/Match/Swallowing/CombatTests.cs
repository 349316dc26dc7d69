/*
 * Puts holes of chosen radii at chosen spots and checks who eats whom, what the eater gains and
 * what becomes of objects whose claimer has died. The players manager is set up before the holes,
 * radii are set next, and stepping the host then lets contacts form and the combat check run. A
 * hole eats another when its radius covers the distance plus the other's radius and the radii are
 * far enough apart. Spare holes far away keep one death from ending the match.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests.Match.Swallowing;

public sealed class CombatTests : SwallowFixture
{
    // Radius of hole A, radius of hole B, distance of the centres, who is eaten: 'A', 'B' or '-'.
    [Theory]
    [InlineData(2.0f, 2.25f, 0.0f, '-')]   // the gap is below 0.3: never, even on the same spot
    [InlineData(2.0f, 2.25f, 0.2f, '-')]
    [InlineData(2.25f, 2.0f, 1.0f, '-')]
    [InlineData(2.0f, 2.35f, 0.3f, 'A')]   // 2.35 >= 0.3 + 2.0
    [InlineData(2.35f, 2.0f, 0.3f, 'B')]
    [InlineData(2.0f, 2.35f, 0.4f, '-')]   // the smaller circle pokes out of the larger
    [InlineData(1.0f, 3.0f, 2.5f, '-')]    // much smaller, but partly outside
    [InlineData(1.0f, 3.0f, 1.9f, 'A')]
    public void A_hole_eats_a_touching_hole_only_when_its_circle_holds_the_other_and_the_radii_differ_enough(
        float ra, float rb, float distance, char eaten)
    {
        WithPlayersManager();
        var a = Hole(new Vector3(0, 0, 0), name: "A");
        var b = Hole(new Vector3(distance, 0, 0), name: "B");
        Hole(new Vector3(30, 0, 30), name: "far"); // keeps the match going after one death
        // Both radii are set before the first step, so no contact is judged at the starting sizes.
        SetRadius(a, ra);
        SetRadius(b, rb);
        Host.Step(10);

        // The radius is read back after the steps, since a row would prove nothing if the size had
        // changed on the way.
        Assert.Equal(ra, a.GetDist, 3);
        Assert.Equal(eaten != 'A', a.GameObject.ActiveSelf);
        Assert.Equal(eaten != 'B', b.GameObject.ActiveSelf);
        // The kill must be credited to the survivor, and a row with '-' must leave both counters
        // at zero.
        Assert.Equal(eaten == 'B' ? 1 : 0, a.KillCount);
        Assert.Equal(eaten == 'A' ? 1 : 0, b.KillCount);
        if (eaten == 'A') Assert.Equal(Player.DeathType.Swallowed, a.CurrentDeathState);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_eater_gains_half_the_victims_score_and_eating_the_human_ends_the_match()
    {
        WithPlayersManager();
        var human = Hole(new Vector3(0, 0, 0), human: true, name: "me");
        var bot = Hole(new Vector3(0.5f, 0, 0), name: "bot");
        Hole(new Vector3(30, 0, 30), name: "other");
        // The eater ends with its own 6 plus half of 10, which is 11. It can eat because 2.5
        // covers 0.5 + 0.75.
        human.Progression!.AddProgress(10f, null);
        bot.Progression!.AddProgress(6f, null);
        SetRadius(human, 0.75f);
        SetRadius(bot, 2.5f);
        Host.Step(5);

        Assert.False(human.GameObject.ActiveSelf);
        Assert.Equal(11f, bot.Progression.TotalProgress, 3);
        Assert.Equal(11f, bot.Point, 3);
        Assert.Equal(1, bot.KillCount);
        // Two holes are still alive here, so it is the human's death that decides the match and
        // not the number left.
        Assert.True(Players!.IsMatchDecided);
        Assert.False(Players.IsWin);
        Assert.Equal(2, Players.FinalPlacement); // the human keeps its 10, below the eater's 11
    }

    [Fact]
    public void A_hole_eaten_once_is_never_eaten_again_by_a_second_eater()
    {
        WithPlayersManager();
        // Both eaters hold the victim, as 3 and 3.2 each cover 0.2 + 0.75. They cannot eat each
        // other, because their radii differ by only 0.2.
        var a = Hole(new Vector3(-0.2f, 0, 0), name: "A");
        var b = Hole(new Vector3(0.2f, 0, 0), name: "B");
        var victim = Hole(new Vector3(0, 0, 0), name: "victim");
        var last = Hole(new Vector3(30, 0, 30), name: "last");
        victim.Progression!.AddProgress(10f, null);
        SetRadius(a, 3f);
        SetRadius(b, 3.2f);
        SetRadius(victim, 0.75f);
        Host.Step(10);

        Assert.False(victim.GameObject.ActiveSelf);
        Assert.Equal(1, a.KillCount + b.KillCount);
        // Half of the victim's 10 is paid once; two payouts would add up to 10.
        Assert.Equal(5f, a.Point + b.Point, 3);
        // One death of four holes: the match goes on (a double kill would also have counted a false win later).
        Assert.False(Players!.IsMatchDecided);
        Assert.Equal(3, Players.Npcs.Count);
        Assert.True(last.GameObject.ActiveSelf);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void One_check_eats_every_touching_hole_that_fits()
    {
        WithPlayersManager();
        var a = Hole(new Vector3(0, 0, 0), name: "A");
        var left = Hole(new Vector3(-0.5f, 0, 0), name: "left");
        var right = Hole(new Vector3(0.5f, 0, 0), name: "right");
        Hole(new Vector3(30, 0, 30), name: "far");
        SetRadius(a, 1.1f);   // too close in size to eat anyone yet
        SetRadius(left, 1f);
        SetRadius(right, 1f);
        Host.Step(5);
        Assert.Equal(2, a.CombatChecker!.ContactPlayers.Count);

        SetRadius(a, 3f);
        // The check is called directly with no step in between, so both holes must go in one pass.
        // Each fits, as 3 covers 0.5 + 1. A pass that lost its place when the first victim left
        // ContactPlayers would miss the second.
        a.CombatChecker.CheckPlayers();

        Assert.False(left.GameObject.ActiveSelf);
        Assert.False(right.GameObject.ActiveSelf);
        Assert.Equal(2, a.KillCount);
        Assert.Empty(a.CombatChecker.ContactPlayers);
    }

    [Fact]
    public void The_circle_test_uses_the_ground_plane_only()
    {
        // The height of 50 is ignored and 0.3 + 2.0 fits into 2.35. In the next case the offset
        // lies along Z, and 0.36 + 2.0 is just too much.
        Assert.True(PlayerCombatChecker.CanCircleASwallowCircleB(new Vector3(0, 0, 0), 2.35f, new Vector3(0.3f, 50f, 0), 2.0f));
        Assert.False(PlayerCombatChecker.CanCircleASwallowCircleB(new Vector3(0, 0, 0), 2.35f, new Vector3(0, 0, 0.36f), 2.0f));
    }
}

/// <summary>
/// Covers claims that outlive their hole: dying does not release an object, so the stale claim must
/// neither block other holes nor earn points.
/// </summary>
public sealed class DeadHolderTests : SwallowFixture
{
    [Fact]
    public void An_object_held_by_a_hole_that_was_eaten_can_be_claimed_by_another_hole()
    {
        WithPlayersManager();
        var eaten = Hole(new Vector3(0, 0, 0), name: "eaten");
        var other = Hole(new Vector3(20, 0, 0), name: "other");
        Hole(new Vector3(-20, 0, 20), name: "third");
        var d = Object(DestroyableType.Prop, new Vector3(0, 0, 10f), new Vector3(0.4f, 0.8f, 0.4f));
        d.AddPlayerInteraction(eaten, null);
        // The death is triggered directly, so no radii or contacts are needed.
        eaten.DeActivate(Player.DeathType.Swallowed, other);
        Host.Step(3); // past the contact window of the body switch
        Assert.Equal(eaten, d.AssignedPlayer);

        // A living holder would keep the object. As this one is inactive, the claim passes on, and
        // the accelerator and the checker must follow it or they would still point at the dead
        // hole.
        other.DestroyableInteraction!.OnDestroyableInteraction(d.Collider!, null);

        Assert.Equal(other, d.AssignedPlayer);
        Assert.Equal(other, d.Accelerator!.PlayerTarget);
        Assert.Equal(other, d.Checker!.LastInteractedPlayer);
    }

    [Fact]
    public void An_object_that_sinks_after_its_claimer_died_scores_for_nobody()
    {
        WithPlayersManager();
        var dead = Hole(new Vector3(0, 0, 0), name: "dead");
        Hole(new Vector3(20, 0, 0), name: "a");
        Hole(new Vector3(-20, 0, 20), name: "b");
        // The object starts 5 below the ground, so it goes on sinking without a living hole near
        // it.
        var d = Object(DestroyableType.Prop, new Vector3(0, -5f, 10f), new Vector3(0.4f, 0.8f, 0.4f), point: 5f);
        d.AddPlayerInteraction(dead, null);
        dead.DeActivate(Player.DeathType.Swallowed, null);
        RunUntil(() => !d.GameObject.ActiveSelf, 1f);
        Assert.Equal(0f, dead.Point);
    }
}

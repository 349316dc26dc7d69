/*
 * Tests the computer holes' AI from its parts up to whole holes in a stepped scene. The timer and
 * carrot tests build one object and advance it by hand; the others spawn holes through Computer
 * and let Host.Step or Tick reach a scan, after which the state, target or bomb is checked.
 * DataManager.Current supplies the difficulty and the AI count, so tests set these before creating
 * what reads them. Tests in which holes meet call WithPlayersManager first, because Computer
 * registers a hole only when that manager exists.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;
using Sinkhole.Game.Tests.Match.Swallowing;

namespace Sinkhole.Game.Tests.Match.AI;

public sealed class AITests : SwallowFixture
{
    /// <summary>
    /// X is the lower and Y the upper limit; the same pair serves for both level axes, so the level
    /// spans -40 to 40 on X and Z.
    /// </summary>
    static readonly Vector2 Borders = new(-40f, 40f);

    /// <summary>
    /// Sets up a hole by hand in a fixed order: spawn, register, initialise, then borders and
    /// activation. The index is set before Init and Activate because it shifts the frames on which
    /// the hole scans.
    /// </summary>
    Npc Computer(Vector3 at, int index, string name)
    {
        var template = HoleTemplates.NpcHole();
        var go = template.Instantiate(at, Quaternion.Identity);
        var npc = go.GetComponent<Npc>()!;
        npc.Name = name;
        SpawnSystem.OnSpawn(go);
        Players?.Register_NPC(npc);
        npc.UnitInitialization();
        npc.Index = index;
        npc.Init();
        npc.InformBorders(Borders, Borders);
        npc.Activate();
        return npc;
    }

    [Theory]
    [InlineData(1f, 5f, 4f, 4f, 10f)]
    [InlineData(2f, 10f, 8f, 8f, 11f)]
    [InlineData(0f, 0.005f, 0.004f, 0.004f, 10000f)]
    public void State_timers_scale_with_the_difficulty(float difficulty, float targeted, float chase, float runaway, float prevent)
    {
        // Difficulty 1 gives 5, 4, 4 and 10 seconds, and 2 doubles the first three. Difficulty 0
        // acts as 0.001: 5 × 0.001 = 0.005, and the interaction block becomes 10 / 0.001 = 10000.
        // At 2 the block is 11, so it does not simply scale.
        DataManager.Current.AIDifficulty = difficulty;
        var timers = new AITimeRelatedOperationsController(null, new AISettings());
        Assert.Equal(targeted, timers[TimerType.MaxTargeted].duration, 4);
        Assert.Equal(chase, timers[TimerType.Chase].duration, 4);
        Assert.Equal(runaway, timers[TimerType.Runaway].duration, 4);
        Assert.Equal(prevent, timers[TimerType.PreventPlayerInteraction].duration, 2);
        Assert.Equal(10f, timers[TimerType.Bomb].duration);
        Assert.InRange(timers[TimerType.RunFromBorder].duration, 3f, 8f);
    }

    [Theory]
    [InlineData(AIState.EXPLORE, new TimerType[0])]
    [InlineData(AIState.RANDOMTARGETED, new TimerType[0])]
    [InlineData(AIState.TARGETED, new[] { TimerType.MaxTargeted })]
    [InlineData(AIState.ATTACK, new[] { TimerType.Chase, TimerType.PreventPlayerInteraction })]
    [InlineData(AIState.RUNFROMPLAYER, new[] { TimerType.Runaway, TimerType.PreventPlayerInteraction })]
    [InlineData(AIState.RunFromBorder, new[] { TimerType.RunFromBorder })]
    public void Each_state_starts_its_own_timers(AIState state, TimerType[] running)
    {
        var timers = new AITimeRelatedOperationsController(null, new AISettings());
        timers.OnStateChanged(state);
        // Going through the whole enum also catches a timer that runs when it should not.
        foreach (var type in Enum.GetValues<TimerType>())
            Assert.Equal(running.Contains(type), timers.IsRunning(type));
    }

    [Fact]
    public void A_state_change_keeps_the_interaction_block_and_a_timer_that_runs_out_reports_once()
    {
        var timers = new AITimeRelatedOperationsController(null, new AISettings());
        var finished = new List<TimerType>();
        timers.TimerFinished += finished.Add;
        timers.OnStateChanged(AIState.ATTACK);
        // Leaving ATTACK stops Chase, but the interaction block started with it runs on across the
        // change.
        timers.OnStateChanged(AIState.TARGETED);
        Assert.False(timers.IsRunning(TimerType.Chase));
        Assert.True(timers.IsRunning(TimerType.PreventPlayerInteraction));
        // Six seconds of ticks pass the 5-second MaxTargeted but not the 10-second block. The
        // finished timer is back at its full 5 seconds and stays stopped, so the next five
        // seconds, 11 in total, add only the block.
        for (int i = 0; i < 60 * 6; i++) timers.Tick(1f / 60f);
        Assert.Equal([TimerType.MaxTargeted], finished);
        Assert.Equal(5f, timers[TimerType.MaxTargeted].timeRemaining);
        for (int i = 0; i < 60 * 5; i++) timers.Tick(1f / 60f);
        Assert.Equal([TimerType.MaxTargeted, TimerType.PreventPlayerInteraction], finished);
    }

    [Theory]
    [InlineData(0.5f, 6f)]
    [InlineData(1f, 8f)]
    [InlineData(2f, 15f)]
    public void The_carrot_moves_at_eight_times_the_difficulty_within_6_and_15(float difficulty, float speed)
    {
        // Speed is 8 × difficulty held between 6 and 15: 0.5 gives 4, raised to 6; 1 gives 8; 2
        // gives 16, lowered to 15.
        DataManager.Current.AIDifficulty = difficulty;
        var carrot = Make("AITarget").AddComponent<RandomMovingObject>();
        Assert.Equal(speed, carrot.speed);
        carrot.SetRandomMovement(new Vector3(100f, 5f, 0f));
        // The target's height is dropped to 0, so the carrot stays on the ground plane.
        Assert.Equal(new Vector3(100f, 0f, 0f), carrot.targetPosition);
        carrot.Step(0.5f, 0f);
        Assert.Equal(speed * 0.5f, carrot.Transform.Position.X, 3);
    }

    [Fact]
    public void Scans_are_staggered_by_the_hole_index_and_come_every_frequency_plus_one_frames()
    {
        // An AI count of 12 means a scan every 13 ticks. Index 0 scans first on tick 13, and index
        // 5 starts five ticks earlier, on 8, then 21 and 34.
        DataManager.Current.AICount = 12;
        var a = Computer(new Vector3(-20f, 0f, 0f), 0, "a").AIPickTarget!;
        var b = Computer(new Vector3(20f, 0f, 0f), 5, "b").AIPickTarget!;
        List<int> Scans(AIPickTarget p)
        {
            var frames = new List<int>();
            for (int f = 1; f <= 40; f++) if (p.Tick()) frames.Add(f);
            return frames;
        }
        Assert.Equal([13, 26, 39], Scans(a));
        Assert.Equal([8, 21, 34], Scans(b));
    }

    [Fact]
    public void A_small_hole_runs_from_a_bigger_one_to_a_point_inside_the_level_and_the_big_one_attacks()
    {
        WithPlayersManager();
        DataManager.Current.AICount = 12;
        var small = Computer(new Vector3(36f, 0f, 36f), 0, "small");
        var big = Computer(new Vector3(30f, 0f, 30f), 1, "big");
        // Level and size are set by separate calls, so both are needed to make the hole bigger in
        // progression and in body.
        big.Progression!.SetLevel(4);
        big.Scaler!.UpdateScale(4);
        // Thirty frames cover two scans of each hole at 13 frames apart.
        Host.Step(30);
        Assert.Equal(AIState.RUNFROMPLAYER, small.AIInputSource!.StateGetter);
        Assert.Same(big, small.AIInputSource.InteractionPlayer);
        var target = small.AIInputSource.Carrot!.targetPosition;
        Assert.InRange(target.X, Borders.X, Borders.Y);
        Assert.InRange(target.Z, Borders.X, Borders.Y);
        // Fleeing from (30, 30) at (36, 36) leads towards the corner, where the border stops the
        // target, so its larger coordinate is exactly 40.
        Assert.Equal(40f, MathF.Max(target.X, target.Z), 3);
        Assert.Equal(AIState.ATTACK, big.AIInputSource!.StateGetter);
        Assert.True(big.AIInputSource.Timers!.IsRunning(TimerType.PreventPlayerInteraction));
    }

    [Fact]
    public void Outside_the_safe_circle_a_hole_heads_for_the_circle_centre_whatever_its_state()
    {
        var circle = Make("Circle");
        circle.Transform.Position = new Vector3(10f, 0f, -15f);
        circle.AddComponent<BattleRoyaleCircleController>();
        var hole = Computer(new Vector3(0f, 0f, 0f), 0, "hole");
        var ai = hole.AIInputSource!;
        // The prop gives the hole something to target, so the test starts from TARGETED and can
        // show that the state survives.
        Object(DestroyableType.Prop, new Vector3(3f, 0f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        Host.Step(14);
        Assert.Equal(AIState.TARGETED, ai.StateGetter);
        // The flag is set directly rather than by moving the hole. One step then redirects the
        // carrot to the circle's position and leaves the state alone.
        hole.IsInDangerZone = true;
        ai.Step(1f / 60f);
        Assert.Equal(AIState.TARGETED, ai.StateGetter);
        Assert.Equal(RandomMovingObject.MovingObjectType.Randomize, ai.Carrot!.Type);
        Assert.Equal(new Vector3(10f, 0f, -15f), ai.Carrot.targetPosition);
    }

    [Fact]
    public void The_bomb_goes_to_the_nearest_other_hole_not_to_the_second_entry_of_the_scan()
    {
        WithPlayersManager();
        DataManager.Current.AICount = 12;
        var thrower = Computer(new Vector3(0f, 0f, 0f), 0, "thrower");
        // The far hole is created before the near one and lies at a right angle to it, so aiming
        // by scan order would give a cosine of 0 instead of 1.
        Computer(new Vector3(0f, 0f, 25f), 1, "far");
        var near = Computer(new Vector3(6f, 0f, 0f), 2, "near");
        var thrown = new List<(Player By, float Cos)>();
        void OnThrown(Player p, Bomb b)
        {
            // The aim is measured inside the event, at the moment of the throw, before later
            // movement changes the positions.
            var aim = Vector3.Normalize(thrower.AIInputSource!._bombPowerUp!.TargetPoint!.Position - thrower.Transform.Position);
            var toNear = Vector3.Normalize(near.Transform.Position - thrower.Transform.Position);
            thrown.Add((p, Vector3.Dot(aim, toNear)));
        }
        // The event is static, so a handler left attached would also run in later tests; the
        // finally block removes it.
        BombPowerUp.Thrown += OnThrown;
        try
        {
            Host.Step(13);
            Assert.Same(near, thrower.AIInputSource!.NearestOtherHole());
            // Other holes may throw as well, so only the thrower's own bombs count. A cosine above
            // 0.999 allows an error of about 2.6 degrees.
            var mine = thrown.Where(t => t.By == thrower).ToList();
            Assert.Single(mine);
            Assert.True(mine[0].Cos > 0.999f, $"aimed {MathF.Acos(mine[0].Cos) * 57.3f} degrees off the near hole");
            Assert.True(thrower.AIInputSource.Timers!.IsRunning(TimerType.Bomb));
        }
        finally
        {
            BombPowerUp.Thrown -= OnThrown;
        }
    }

    [Fact]
    public void A_scan_among_many_objects_still_finds_the_holes_and_offers_the_nearest_objects()
    {
        WithPlayersManager();
        DataManager.Current.AICount = 12;
        // Eighty objects made before the holes, as a city's are: more than a scan keeps.
        for (int i = 0; i < 80; i++)
            Object(DestroyableType.Prop, new Vector3(-20f + (i % 10) * 4f, 0f, -16f + (i / 10) * 4f), new Vector3(0.3f, 0.3f, 0.3f));
        var hole = Computer(new Vector3(0f, 0f, 0f), 0, "hole");
        var other = Computer(new Vector3(8f, 0f, 8f), 1, "other");
        var pick = hole.AIPickTarget!;
        // Ticks until the first scan, whichever frame it falls on.
        while (!pick.Tick()) { }
        Assert.Contains(other, pick.PlayersInRange);
        Assert.Equal(AIPickTarget.maxCollidersToConsider, pick.DestroyablesInRange.Count);
        // The scanning hole stands at the origin, so a position's length is its distance. Grid
        // objects can be equally far away, and the 0.01 margin keeps such ties from counting as
        // nearer ones left out.
        float farthestKept = pick.DestroyablesInRange.Max(d => d.Transform.Position.Length());
        int nearerLeftOut = SpawnSystem.DestroyableSet.Values.Count(d => d.Transform.Position.Length() < farthestKept - 0.01f && !pick.DestroyablesInRange.Contains(d));
        Assert.Equal(0, nearerLeftOut);
        var suitable = pick.GetSuitableDestroyablesInRange();
        // Compares each neighbouring pair, which proves the list is sorted from near to far.
        Assert.True(suitable.Zip(suitable.Skip(1)).All(p => p.First.Transform.Position.Length() <= p.Second.Transform.Position.Length() + 1e-3f));
    }
}

/*
 * Covers how a hole gains and loses levels, and what follows from that in its size, its progress
 * ring and its look. Most tests make a hole through the fixture, drive its Progression with
 * AddProgress, IncreaseLevel or a loss, and read back level, progress and events. Where a tween or
 * the danger zone is involved, the host is run for some game time before the result is read. The
 * numbers rest on the level lists in DataManager.Current: requirements of 12, 30 and 60 and scales
 * of 1.5 and 2.5 for the first levels. Two tests replace those lists before making any hole.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;
using Sinkhole.Game.Tests.Match.Swallowing;

namespace Sinkhole.Game.Tests.Match.Progression;

using Progression = Sinkhole.Game.Match.Progression;

public sealed class ProgressionTests : SwallowFixture
{
    Progression ProgressionOf(Player p) => p.Progression!;

    [Fact]
    public void A_gain_of_20_at_level_1_gives_level_2_with_8_and_one_level_change()
    {
        var p = ProgressionOf(Hole(Vector3.Zero));
        var levels = new List<int>();
        var gains = new List<float>();
        p.OnLevelChange += levels.Add;
        p.OnLevelProgressionWithData += gains.Add;
        Assert.Equal(12f, p.Required);

        // 20 meets the requirement of 12, so 12 is paid and 8 stays towards the next 30.
        // TotalProgress keeps the whole 20, and the gain event reports the amount added, not the
        // remainder.
        p.AddProgress(20f, null);

        Assert.Equal(2, p.Level);
        Assert.Equal(8f, p.CurrentProgress, 4);
        Assert.Equal(30f, p.Required);
        Assert.Equal(20f, p.TotalProgress);
        Assert.Equal([2], levels);
        Assert.Equal([20f], gains);
    }

    [Fact]
    public void One_level_per_gain_and_the_excess_counts_at_the_next_change()
    {
        var p = ProgressionOf(Hole(Vector3.Zero));
        p.AddProgress(50f, null);           // 12 needed: level 2 with 38 (30 needed, not checked again)
        Assert.Equal(2, p.Level);
        Assert.Equal(38f, p.CurrentProgress, 4);
        p.AddProgress(1f, null);            // 39 >= 30: level 3 with 9
        Assert.Equal(3, p.Level);
        Assert.Equal(9f, p.CurrentProgress, 4);
    }

    [Fact]
    public void Eating_a_hole_that_scored_nothing_right_after_an_exact_level_up_keeps_the_level()
    {
        var p = ProgressionOf(Hole(Vector3.Zero));
        p.AddProgress(12f, null);
        Assert.Equal((2, 0f), (p.Level, p.CurrentProgress));
        // A gain of zero runs the level check again with progress at exactly 0. Only progress
        // below zero may cost a level, so nothing changes here.
        p.AddProgress(0f, null);
        Assert.Equal((2, 0f), (p.Level, p.CurrentProgress));
    }

    [Fact]
    public void A_bomb_at_level_3_with_10_progress_drops_the_hole_to_level_2_with_10()
    {
        var hole = Hole(Vector3.Zero);
        var p = ProgressionOf(hole);
        p.AddProgress(12f, null);
        p.AddProgress(30f, null);
        p.AddProgress(10f, null);
        Assert.Equal((3, 10f, 60f), (p.Level, p.CurrentProgress, p.Required));

        // The bomb takes 30, which is half of the 60 required at level 3. The 10 in hand cover
        // part of it and 20 are left over, so the hole falls to level 2 and the 20 come off its
        // full 30, leaving 10. The total goes from 52 to 22, which is the 12 paid for level 1 plus
        // those 10.
        hole.SpecialObjectContact(DestroyableType.Bomb);

        Assert.Equal(2, p.Level);
        Assert.Equal(30f, p.Required);
        Assert.Equal(20f, p.NegativeLeftoverProgress, 4);
        Assert.Equal(10f, p.CurrentProgress, 4);
        Assert.Equal(22f, p.TotalProgress, 4);
    }

    [Fact]
    public void Before_the_bomb_shower_an_emptied_level_1_hole_survives_and_the_score_never_goes_negative()
    {
        var hole = Hole(Vector3.Zero);
        var p = ProgressionOf(hole);
        p.AddProgress(2f, null);
        int signals = 0;
        p.OnLevelProgressionWithoutData += () => signals++;

        // The loss is again half of the requirement, 6 of 12. There is no level below to pay the
        // missing 4, so the total stops at 0, while CurrentProgress is only required not to be
        // above 0.
        p.ApplyDecrease();                  // loses 6 of 2

        Assert.True(hole.GameObject.ActiveSelf);
        Assert.Equal(1, p.Level);
        Assert.Equal(0f, p.TotalProgress);
        Assert.True(p.CurrentProgress <= 0f);
        Assert.Equal(2, signals);           // the level-1 check raises the events a second time
    }

    [Fact]
    public void At_the_maximum_level_every_further_requirement_raises_the_level_change_again()
    {
        var p = ProgressionOf(Hole(Vector3.Zero));
        var levels = new List<int>();
        for (int i = 0; i < 8; i++) p.IncreaseLevel();
        Assert.Equal(9, p.Level);
        // Subscribing after the eight raises keeps their events out of the list, so it holds only
        // what the two gains at level 9 cause.
        p.OnLevelChange += levels.Add;
        p.AddProgress(600f, null);
        p.AddProgress(600f, null);
        Assert.Equal([9, 9], levels);
        Assert.Equal(9, p.Level);
    }

    [Fact]
    public void Lists_shorter_than_the_maximum_level_use_their_last_entry_and_log_once()
    {
        // The lists are swapped before the holes are made, so both holes start with the short
        // ones. Level 7 lies past the end of both, which gives the last entries, 4.5 and 30.
        DataManager.Current.ScaleByLevelList = [1.5f, 2.5f, 4.5f];
        DataManager.Current.RequiredXPByLevelList = [12f, 30f];
        var a = Hole(Vector3.Zero, name: "a");
        var b = Hole(new Vector3(20, 0, 0), name: "b");
        var p = ProgressionOf(a);
        for (int i = 0; i < 6; i++) p.IncreaseLevel();

        Assert.Equal(7, p.Level);
        Assert.Equal(30f, p.Required);
        Assert.Equal(4.5f, p.GetScale());
        Assert.Equal(9.7f, p.GetSpeed());  // a full list is used as it is
        // The second hole works with the same short lists, yet the log must still hold one error
        // for each list and not one for each hole or lookup.
        ProgressionOf(b).AddProgress(100f, null);
        var errors = Logs.Errors.ToList();
        Assert.Single(errors, e => e.Contains("\"ScaleByLevel\""));
        Assert.Single(errors, e => e.Contains("\"RequiredXPByLevel\""));
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void An_empty_list_from_a_missing_key_falls_back_to_the_built_in_list_with_one_error()
    {
        DataManager.Current.RequiredXPByLevelList = [];
        var p = ProgressionOf(Hole(Vector3.Zero));
        // A second hole meets the same empty list and must not add another error. The built-in
        // list starts with 12 as well, so a gain of 20 again leaves 8 at level 2.
        Hole(new Vector3(20, 0, 0));
        p.AddProgress(20f, null);
        Assert.Equal((2, 8f), (p.Level, p.CurrentProgress));
        Assert.Single(Logs.Errors);
    }

    [Fact]
    public void A_level_change_tweens_the_hole_to_its_new_scale_and_ends_a_clone_shrink()
    {
        var hole = Hole(Vector3.Zero);
        var p = ProgressionOf(hole);
        var scaler = hole.Scaler!;
        Assert.Equal(1.5f, hole.Transform.LocalScale.X);
        // The argument is the part taken away: 0.4 leaves a multiplier of 0.6, and 1.5 * 0.6 =
        // 0.9.
        scaler.EnableCloneState(0.4f);
        Assert.Equal(0.6f, p.CloneScaleMultiplier, 4);
        Assert.Equal(0.9f, hole.Transform.LocalScale.X, 4);

        int updates = 0, finishes = 0;
        scaler.OnScaleAnimationUpdate += () => updates++;
        scaler.OnScaleAnimationFinish += () => finishes++;
        p.AddProgress(12f, null);
        // The multiplier is back at 1 as soon as the level changes, before the tween has run, so
        // the tween's end size is the plain 2.5 of level 2.
        Assert.Equal(1f, p.CloneScaleMultiplier);
        Host.RunFor(scaler.animationDuration + 0.1f);

        Assert.Equal(2.5f, hole.Transform.LocalScale.X, 3);
        Assert.Equal(2.5f, scaler.ScaleRaw, 3);
        // GetDist follows the scale at half its value, so it has to be read after the tween has
        // ended.
        Assert.Equal(1.25f, hole.GetDist, 3);
        Assert.True(updates > 2);
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void Outside_the_safe_circle_a_hole_shrinks_a_tenth_per_second_and_dies_about_nine_seconds_later()
    {
        WithPlayersManager();
        var hole = Hole(Vector3.Zero, name: "doomed");
        Hole(new Vector3(20, 0, 0), name: "a");
        Hole(new Vector3(-20, 0, 0), name: "b");
        var p = ProgressionOf(hole);
        hole.OnEnterDangerZone();

        Host.RunFor(2f);
        // The loss of 0.1 a second gives 1 - 2 * 0.1 = 0.8. One decimal is compared because the
        // value moves in frame steps.
        Assert.Equal(0.8f, p.ScaleMultiplier, 1);
        Assert.Equal(1.5f * p.ScaleMultiplier, hole.Transform.LocalScale.X, 3);

        float start = Time.GameTime;
        RunUntil(() => !hole.GameObject.ActiveSelf, 10f);
        // The 2 seconds already run are added back, so the range counts from entering the danger
        // zone. At 0.1 a second, death near 9 seconds means the hole goes at about a tenth of its
        // size.
        Assert.InRange(Time.GameTime - start + 2f, 8.9f, 9.2f);
        Assert.Equal(Player.DeathType.ByArea, hole.CurrentDeathState);
        Assert.DoesNotContain(hole, Players!.Npcs);
    }

    [Fact]
    public void Back_inside_the_circle_a_hole_recovers_its_size()
    {
        var hole = Hole(Vector3.Zero);
        var p = ProgressionOf(hole);
        hole.OnEnterDangerZone();
        // Three seconds outside bring the multiplier down to about 0.7, well short of death. The
        // 3.5 seconds inside are enough to bring it back to exactly 1.
        Host.RunFor(3f);
        hole.OnExitDangerZone();
        Host.RunFor(3.5f);
        Assert.Equal(1f, p.ScaleMultiplier);
        Assert.True(hole.GameObject.ActiveSelf);
        // Within 0.03 of full size the scale is left to the level tween: the last written size stays.
        Assert.InRange(hole.Transform.LocalScale.X, 1.5f * 0.96f, 1.5f * 0.9701f);
        // The next level change writes the size again, so the few percent missing after the
        // recovery do not carry over into level 2.
        p.AddProgress(12f, null);
        Host.RunFor(hole.Scaler!.animationDuration + 0.1f);
        Assert.Equal(2.5f, hole.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_progress_ring_fills_with_the_levels_progress()
    {
        var hole = Hole(Vector3.Zero, human: true);
        var feedback = hole.ProgressionFeedback!;
        hole.Progression!.AddProgress(6f, null);
        // The fill is the empty part in degrees: 6 of 12 leaves 360 * (1 - 0.5) = 180. LastFill
        // holds the target at once, while the material reaches it only after fillDuration.
        Assert.Equal(180f, feedback.LastFill, 3);
        Host.RunFor(feedback.fillDuration + 0.1f);
        Assert.Equal(180f, feedback.progressionImage!.Material!.GetFloat(PlayerProgressionFeedbackController.ArcProperty), 2);
        var picture = feedback.RingPicture!;
        Assert.Same(picture.Texture, feedback.progressionImage.Sprite);
        // Half full means lit from the top clockwise to the bottom, so 90 degrees on the right is
        // lit and 270 on the left is not.
        Assert.True(picture.IsLit(90f));
        Assert.False(picture.IsLit(270f));
        // Progress outside the range is clamped: below zero the ring is wholly empty, and above
        // the requirement it is wholly full.
        Assert.Equal(360f, PlayerProgressionFeedbackController.Fill(-3f, 12f));
        Assert.Equal(0f, PlayerProgressionFeedbackController.Fill(20f, 12f));
    }

    [Fact]
    public void A_computer_hole_switches_its_look_to_the_next_view_at_its_size_steps()
    {
        // Without the human flag the fixture's Hole makes an Npc, so the cast holds. The skin must
        // be set before the levels rise, because its views are what the test watches.
        var npc = (Npc)Hole(Vector3.Zero);
        npc.SkinController!.Set(Npc.SkinType.Checker, new Color32(255, 0, 0, 255));
        var skin = npc.SkinController.CurrentSkin!;
        Assert.True(skin.ViewByLevel[0].ActiveSelf);
        for (int i = 0; i < 3; i++) npc.Progression!.IncreaseLevel();
        Assert.Equal(4, npc.Progression!.Level);
        Assert.False(skin.ViewByLevel[0].ActiveSelf);
        Assert.True(skin.ViewByLevel[1].ActiveSelf);
    }
}

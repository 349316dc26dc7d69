/*
 * Checks single tweens from start to end: loops, delays, pausing, killing, time scale, callbacks,
 * blending of several value types and failures in user code. A test usually opens a host, starts a
 * tween on a Box or a Transform, steps the host and compares the value reached. One step is a
 * quarter of a second, so a one-second tween takes four. A Tween handle can outlive the tween it
 * controls, and several tests rely on IsActive to tell the two states apart.
 */
using System.Numerics;
using Sinkhole.Engine.Tweening;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Tweening;

public class TweenTests
{
    // Quarter-second frames keep every expected value exact.
    static TestHost Host() => TestHost.Create(frameTime: 0.25f);

    sealed class Box
    {
        public float V;
        public readonly List<string> Log = new();
    }

    /// <summary>
    /// When a Restart cycle ends and another follows, that frame already shows the new cycle's
    /// start, so 0 appears instead of 1. A Yoyo cycle turns round at 1, so the end value is seen.
    /// Only the last Restart cycle stays on 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f })]
    [InlineData(LoopType.Incremental, 2, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f })]
    public void Loops_play_their_cycles_then_complete_once(LoopType type, int loops, float[] expected)
    {
        using var host = Host();
        var b = new Box();
        int steps = 0, completes = 0;
        var t = Tween.To(() => b.V, v => b.V = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        var seen = new List<float>();
        // Three extra steps prove that no callback fires after completion; their values are not
        // recorded.
        for (int i = 0; i < expected.Length + 3; i++) { host.Step(); if (i < expected.Length) seen.Add(b.V); }
        Assert.Equal(expected, seen);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
        Assert.Equal(expected[^1], b.V);
    }

    /// <summary>A typed access to one slot of an array, as a caller tweening many values would write it.</summary>
    struct Slot(float[] values, int index) : ITweenAccess<float>
    {
        public readonly bool CanRead => true;
        public readonly float Read() => values[index];
        /// <summary>
        /// The struct holds a reference to the array, so even a copy of it writes to the caller's
        /// values.
        /// </summary>
        public readonly void Write(float value) => values[index] = value;
    }

    [Fact]
    public void A_typed_access_plays_like_the_closure_form_from_the_current_value()
    {
        using var host = Host();
        var typed = new[] { 0f, 2f };
        var closure = new[] { 0f, 2f };
        // No start value is given, so the tween must read the current 2 through the access and
        // play from there to 4.
        Tween.To(new Slot(typed, 1), 4f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tween.To(() => closure[1], v => closure[1] = v, 4f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var seen = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            host.Step();
            Assert.Equal(closure[1], typed[1]);
            seen.Add(typed[1]);
        }
        // Two one-second cycles take eight frames; the ninth shows that the final value stays.
        Assert.Equal([2.5f, 3f, 3.5f, 4f, 3.5f, 3f, 2.5f, 2f, 2f], seen);
        // The neighbouring slot must stay untouched.
        Assert.Equal(0f, typed[0]);
    }

    [Theory]
    [InlineData(1, false, 0.5f, 0)]
    [InlineData(1, true, 1f, 1)]
    [InlineData(-1, false, 0.5f, 0)]
    [InlineData(-1, true, 1f, 1)]
    public void Kill_with_or_without_completion_on_finite_and_endless_tweens(int loops, bool complete, float expected, int completes)
    {
        using var host = Host();
        var b = new Box();
        int done = 0, killed = 0;
        var t = Tween.To(() => b.V, v => b.V = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, LoopType.Yoyo)
            .OnComplete(() => done++).OnKill(() => killed++);
        host.Step(2);
        // Six frames are 1.5 s, halfway through the second cycle. In a yoyo that cycle runs back
        // from 1 to 0, so the value is again 0.5 and both cases meet the same check.
        if (loops < 0) host.Step(4); // second forward cycle, halfway again
        Assert.Equal(0.5f, b.V);
        // An endless tween has no last cycle, yet completing it must land on the end value 1 and
        // report completion once.
        t.Kill(complete);
        host.Step(3);
        Assert.Equal(expected, b.V);
        Assert.Equal(completes, done);
        // OnKill runs once whether or not the kill also completes the tween.
        Assert.Equal(1, killed);
        Assert.False(t.IsActive);
        t.Kill(true); // inert now
        Assert.Equal(completes, done);
    }

    [Fact]
    public void Delay_waits_before_start_values_are_read_and_zero_duration_completes_on_the_first_step()
    {
        using var host = Host();
        var b = new Box();
        bool started = false;
        Tween.To(() => b.V, v => b.V = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = true);
        host.Step();
        b.V = 0.5f; // changed during the delay: becomes the start value
        Assert.False(started);
        host.Step();
        Assert.True(started);
        // The frame that ends the delay starts the tween at progress 0, so the value is still the
        // 0.5 just read.
        Assert.Equal(0.5f, b.V);
        // Two frames are half of the second from 0.5 to 1, which gives 0.75.
        host.Step(2);
        Assert.Equal(0.75f, b.V);

        var c = new Box();
        int done = 0;
        Tween.To(() => c.V, v => c.V = v, 3f, 0f).OnComplete(() => done++);
        host.Step();
        Assert.Equal(3f, c.V);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        using var host = Host();
        var scaled = new Box();
        var unscaled = new Box();
        Tween.To(() => scaled.V, v => scaled.V = v, 1f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time, so a time scale of 0 does not hold it.
        Tween.To(() => unscaled.V, v => unscaled.V = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        int scaledCalls = 0, realCalls = 0;
        Tween.DelayedCall(0.5f, () => scaledCalls++);
        Tween.DelayedCall(0.5f, () => realCalls++, unscaled: true);
        Time.TimeScale = 0f;
        host.Step(2);
        Assert.Equal(0f, scaled.V);
        Assert.Equal(0.5f, unscaled.V);
        Assert.Equal((0, 1), (scaledCalls, realCalls));
        Time.TimeScale = 1f;
        // The scaled tween and call resume where they stood and do not catch up on the frozen
        // frames: two more frames bring 0.5 and the first call.
        host.Step(2);
        Assert.Equal(0.5f, scaled.V);
        Assert.Equal(1, scaledCalls);
    }

    [Fact]
    public void Killing_and_starting_tweens_from_their_own_callbacks_works()
    {
        using var host = Host();
        var go = new GameObject("box");
        var tr = go.Transform;
        var log = new List<string>();
        // Declared first so that its own OnUpdate can capture the handle and kill it.
        Tween first = default;
        first = tr.TweenPositionX(4f, 1f).SetEase(Ease.Linear).OnUpdate(() =>
        {
            // Going from 0 to 4 in one second, X reaches 2 on the second frame; before that the
            // callback does nothing.
            if (tr.Position.X < 2f) return;
            log.Add("kill self");
            first.Kill();
            tr.TweenPositionX(-4f, 0.5f).SetEase(Ease.Linear).OnComplete(() =>
            {
                log.Add("second done");
                Tween.Kill(tr);          // kills nothing live but itself, already completing
                tr.TweenScale(2f, 0.25f).OnComplete(() => log.Add("third done"));
            });
        });
        host.Step(2);
        // X is still 2, so the tween started inside the callback did not advance in the frame that
        // created it. It needs the next two frames to reach -4.
        Assert.Equal(2f, tr.Position.X);
        Assert.False(first.IsActive);
        host.Step(2);
        Assert.Equal(-4f, tr.Position.X);
        host.Step();
        Assert.Equal(new Vector3(2f), tr.LocalScale);
        Assert.Equal(["kill self", "second done", "third done"], log);
        // Each tween must be gone, including those that were killed or started while callbacks
        // were running.
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Restarting_from_its_own_completion_replays_from_the_start()
    {
        using var host = Host();
        var b = new Box();
        int plays = 0;
        Tween t = default;
        // With auto-kill off the handle remains valid after completion. The first two completions
        // restart the tween and the third leaves it complete, within six of the eight frames.
        t = Tween.To(() => b.V, v => b.V = v, 1f, 0.5f).SetEase(Ease.Linear).SetAutoKill(false)
            .OnComplete(() => { if (++plays < 3) t.Restart(); });
        host.Step(8);
        Assert.Equal(3, plays);
        Assert.Equal(1f, b.V);
        Assert.True(t.IsComplete);
        // A tween kept alive after completion has to be killed by hand.
        t.Kill();
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_without_callbacks_and_delayed_calls_die_with_it()
    {
        using var host = Host();
        using var logs = new LogCapture();
        var go = new GameObject("doomed");
        var tr = go.Transform;
        int calls = 0;
        // Each callback adds a different power of ten, so the total tells which ones ran: 1 for
        // complete, 10 for an update, 100 for the delayed call and 1000 for a kill.
        var t = tr.TweenScale(3f, 1f).OnComplete(() => calls++).OnUpdate(() => calls += 10).OnKill(() => calls += 1000);
        var d = Tween.DelayedCall(go, 0.75f, () => calls += 100);
        host.Step();
        Assert.Equal(10, calls);
        EngineObject.Destroy(go); // at the end of the next frame
        host.Step(8);
        // The object survives until the end of the second frame, which allows one more update: 10
        // + 10. The delayed call was due on the third frame and must not run, and the kill
        // callback stays silent too.
        Assert.Equal(20, calls);
        Assert.False(t.IsActive);
        Assert.False(d.IsActive);
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void Is_tweening_counts_every_tween_on_an_object_and_kill_by_object_reaches_its_components()
    {
        using var host = Host();
        var go = new GameObject("btn");
        var other = new GameObject("other");
        Assert.False(Tween.IsTweening(go));
        tr(go).TweenScale(1.1f, 0.1f).SetLoops(2, LoopType.Yoyo);
        tr(go).TweenPositionY(1f, 1f);
        // This tween has no object of its own, so SetTarget ties it to the game object.
        Tween.Value(0f, 1f, 1f, _ => { }).SetTarget(go);
        var seq = Tween.Sequence().Append(tr(other).TweenScale(2f, 1f));
        seq.Pause();
        Assert.Equal(3, Tween.CountTweening(go));
        // Asked by Transform, only the scale and position tweens count; the value tween is tied to
        // the game object itself.
        Assert.Equal(2, Tween.CountTweening(go.Transform));
        Assert.False(Tween.IsTweening(other)); // only inside a paused sequence
        seq.Play();
        Assert.True(Tween.IsTweening(other.Transform));
        // A kill by object returns the number of tweens it stopped, here the same three that were
        // counted.
        Assert.Equal(3, Tween.Kill(go));
        Assert.False(Tween.IsTweening(go));
        Assert.True(Tween.IsTweening(other));

        static Transform tr(GameObject g) => g.Transform;
    }

    [Fact]
    public void An_old_handle_cannot_touch_a_recycled_tween()
    {
        using var host = Host();
        var a = new Box();
        var old = Tween.To(() => a.V, v => a.V = v, 1f, 0.25f);
        host.Step(2); // completed, killed and pooled
        var b = new Box();
        var fresh = Tween.To(() => b.V, v => b.V = v, 1f, 1f).SetEase(Ease.Linear);
        // The new tween may reuse the pooled instance of the first one. The old handle must notice
        // that its tween is over, or these calls would stop the new tween.
        old.Kill();
        old.Pause();
        host.Step();
        Assert.True(fresh.IsPlaying);
        Assert.Equal(0.25f, b.V);
        // Handles must compare as different even if they refer to the same recycled instance.
        Assert.NotEqual(old, fresh);
    }

    [Fact]
    public void Relative_from_axis_mask_and_integer_rounding()
    {
        using var host = Host();
        var go = new GameObject("g");
        var tr = go.Transform;
        tr.Position = new Vector3(1f, 2f, 3f);
        // SetRelative adds the given vector to the start, so (1, 2, 3) ends at (11, 12, 13).
        tr.TweenPosition(new Vector3(10f, 10f, 10f), 0.5f).SetRelative().SetEase(Ease.Linear);
        host.Step(2);
        Assert.Equal(new Vector3(11f, 12f, 13f), tr.Position);

        tr.LocalScale = Vector3.One;
        // From reverses the roles: the given value becomes the start and the current scale the
        // end. The mask limits this to Y, so the 5 given for X and Z has no effect.
        tr.TweenScale(new Vector3(5f, 0f, 5f), 0.5f, AxisMask.Y).From().SetEase(Ease.Linear);
        Assert.Equal(new Vector3(1f, 0f, 1f), tr.LocalScale); // from value written at once, other axes kept
        host.Step(2);
        Assert.Equal(Vector3.One, tr.LocalScale);

        var seen = new List<int>();
        // Falling from 4 to 0 in four seconds lowers the value by 0.25 per frame.
        Tween.Value(4, 0, 4f, v => seen.Add(v)).SetEase(Ease.Linear);
        host.Step(6); // 3.75, 3.5, 3.25, 3, 2.75, 2.5: halves go to the even neighbour
        Assert.Equal([4, 4, 3, 3, 3, 2], seen);
    }

    [Fact]
    public void Colours_blend_per_component_and_a_mask_keeps_the_others()
    {
        using var host = Host();
        var c = new Color(0f, 0f, 0f, 1f);
        Tween.To(() => c, v => c = v, new Color(1f, 0.5f, 1f, 0f), 1f).SetEase(Ease.Linear);
        // Two frames are half of the second: green goes from 0 to 0.25, and alpha falls from 1 to
        // 0.5.
        host.Step(2);
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f, 0.5f), c);
        var d = new Color(1f, 1f, 1f, 1f);
        // For a colour, the W axis is alpha. The tween runs to its end, so the default ease does
        // not affect the result.
        Tween.To(() => d, v => d = v, new Color(0f, 0f, 0f, 0f), 0.5f).SetAxes(AxisMask.W);
        host.Step(2);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), d);
    }

    [Fact]
    public void Rotation_takes_the_short_way_round()
    {
        using var host = Host();
        var tr = new GameObject("r").Transform;
        tr.Rotation = Quat.Euler(0f, 170f, 0f);
        // From 170 to -170 degrees is 20 degrees by way of 180 and 340 degrees by way of 0.
        tr.TweenRotation(new Vector3(0f, -170f, 0f), 1f).SetEase(Ease.Linear);
        host.Step(2);
        // Halfway along the short arc is 180 degrees, not 0 (the long way).
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(tr.Rotation, Quat.Euler(0f, 180f, 0f))), 4);
        host.Step(3);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared; 1 means equal.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(tr.Rotation, Quat.Euler(0f, -170f, 0f))), 4);
    }

    [Fact]
    public void Punch_scale_swings_and_returns_to_the_start()
    {
        using var host = Host();
        var tr = new GameObject("p").Transform;
        tr.LocalScale = new Vector3(2f);
        var seen = new List<float>();
        // A vibrato of 2 makes two half swings in the second. The first peaks at 0.25 s and is
        // back at 0.5 s; the second would reach below the start at 0.75 s.
        tr.TweenPunchScale(new Vector3(1f), 1f, vibrato: 2, elasticity: 0f).SetEase(Ease.Linear)
            .OnUpdate(() => seen.Add(tr.LocalScale.X));
        host.Step(5);
        Assert.True(seen[0] > 2f);       // out first
        Assert.Equal(2f, seen[1], 4);    // sin(pi) = 0
        Assert.Equal(2f, seen[2], 4);    // the swing below the start is cut by elasticity 0
        // Compared without tolerance: the end must restore the exact start, not a sine that is
        // nearly zero.
        Assert.Equal(new Vector3(2f), tr.LocalScale);
    }

    [Fact]
    public void Pause_play_rewind_and_goto()
    {
        using var host = Host();
        var b = new Box();
        var t = Tween.To(() => b.V, v => b.V = v, 1f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        host.Step();
        t.Pause();
        // Paused frames do not count towards the tween's time, so after Play it goes on from 0.25.
        host.Step(2);
        Assert.Equal(0.25f, b.V);
        Assert.False(t.IsPlaying);
        t.Play();
        host.Step();
        Assert.Equal(0.5f, b.V);
        // Rewind, Goto and Complete write their value at once; no frame is stepped between them
        // and the checks.
        t.Rewind();
        Assert.Equal(0f, b.V);
        // Goto moves to 0.75 s without setting the rewound tween in motion.
        t.Goto(0.75f);
        Assert.Equal(0.75f, b.V);
        Assert.False(t.IsPlaying);
        t.Complete();
        Assert.Equal(1f, b.V);
        // Completion does not end the tween here, because auto-kill is off.
        Assert.True(t.IsActive);
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_frame_goes_on()
    {
        using var host = Host();
        using var logs = new LogCapture();
        var b = new Box();
        // The two failures are treated differently: an exception in the setter ends its tween,
        // while one in OnUpdate is logged and the tween plays on to its final value.
        var bad = Tween.To(() => b.V, v => throw new InvalidOperationException("setter"), 1f, 1f);
        var ok = Tween.To(() => b.V, v => b.V = v, 1f, 0.5f).SetEase(Ease.Linear).OnUpdate(() => throw new InvalidOperationException("cb"));
        host.Step(3);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, b.V);
        Assert.Contains(logs.Lines, l => l.Type == LogType.Exception && l.Message.Contains("setter"));
        Assert.Contains(logs.Lines, l => l.Type == LogType.Exception && l.Message.Contains("cb"));
        // This tween is inactive because its half second is over, not because its callback failed.
        Assert.False(ok.IsActive);
    }
    [Fact]
    public void A_setter_that_fails_mid_cycle_kills_its_tween_once_and_the_others_play_on()
    {
        using var host = Host();
        using var logs = new LogCapture();
        var b = new Box();
        int writes = 0, updates = 0;
        // The setter works twice and throws on the third write, so the failure comes after the
        // tween has started normally.
        var bad = Tween.To(() => 0f, v => { if (++writes == 3) throw new InvalidOperationException("third write"); },
                1f, 4f).SetLoops(-1).OnUpdate(() => updates++);
        var ok = Tween.To(() => b.V, v => b.V = v, 1f, 4f).SetEase(Ease.Linear);
        host.Step(5);
        Assert.False(bad.IsActive);
        // The failing frame counts a write but no update, and the two frames after it add neither.
        Assert.Equal((3, 2), (writes, updates));
        Assert.Single(logs.Lines, l => l.Type == LogType.Exception && l.Message.Contains("third write"));
        // Five frames are 1.25 s of the four-second tween, so the failure beside it cost this one
        // no time.
        Assert.Equal(1.25f / 4f, b.V);
        Assert.True(ok.IsActive);
    }
}

/*
 * Checks how a Sequence plays tweens, intervals and callbacks on one timeline, with delays, loops,
 * restarts and rewinds, and how TweenAnimation components expose their tweens by id. The tests
 * step a TestHost whose frames last 0.25 s, so a time on the timeline can be counted in frames: a
 * half-second tween needs two. Lin builds a linear tween on a Box, which makes the value in the
 * middle of a tween easy to predict. Sequences are set up in full before the first step, since
 * stepping the host is what moves them.
 */
using System.Numerics;
using Sinkhole.Engine.Tweening;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// A quarter is exact in binary, so frame times add up without rounding and values can be
    /// compared for equality.
    /// </summary>
    static TestHost Host() => TestHost.Create(frameTime: 0.25f);

    sealed class Box { public float V; }

    static Tween Lin(Box b, float to, float d) => Tween.To(() => b.V, v => b.V = v, to, d).SetEase(Ease.Linear);

    [Fact]
    public void Timeline_with_intervals_callbacks_joins_inserts_and_a_start_delay_that_applies_once()
    {
        using var host = Host();
        var a = new Box(); var b = new Box(); var c = new Box(); var d = new Box();
        var log = new List<string>();
        int frame = 0;
        // One cycle is laid out as follows: a runs from 0 to 0.5, the gap lasts until 1.0, the
        // callback sits at 1.0, b runs from 1.0 to 1.5 with c joined from 1.0 to 1.25, and d is
        // inserted from 0.25 to 0.5.
        var seq = Tween.Sequence()
            .Append(Lin(a, 1f, 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"cb@{frame}"))
            .Append(Lin(b, 1f, 0.5f))
            .Join(Lin(c, 2f, 0.25f))
            .Insert(0.25f, Lin(d, 1f, 0.25f))
            .SetDelay(0.5f)
            .SetLoops(2)
            .OnStepComplete(() => log.Add($"step@{frame}"))
            .OnComplete(() => log.Add($"done@{frame}"));
        // Duration is the length of one cycle; the 0.5 s delay and the second loop are not
        // counted.
        Assert.Equal(1.5f, seq.Duration);
        void Step() { frame++; host.Step(); }

        Step(); Step();                     // delay
        Assert.Equal((0f, 0f), (a.V, d.V));
        Step();                             // t = 0.25
        Assert.Equal((0.5f, 0f), (a.V, d.V));
        Step();                             // t = 0.5
        Assert.Equal((1f, 1f), (a.V, d.V));
        Step(); Step();                     // t = 1.0: callback fires, b and c start
        Assert.Equal(["cb@6"], log);
        Assert.Equal((0f, 0f), (b.V, c.V));
        Step();                             // 1.25
        Assert.Equal((0.5f, 2f), (b.V, c.V));
        Step();                             // 1.5: first cycle ends, the second starts from the start values
        Assert.Equal((0f, 0f, 0f, 0f), (a.V, b.V, c.V, d.V));
        Assert.Equal(["cb@6", "step@8"], log);
        Step();                             // no second delay: t = 0.25
        Assert.Equal((0.5f, 0f, 0f, 0f), (a.V, b.V, c.V, d.V));
        // These steps run from frame 10 to 16. The second cycle began at frame 8, so its callback
        // is due at 8 + 4 = 12 and its end at 8 + 6 = 14; the last two frames show that nothing
        // fires afterwards.
        for (int i = 0; i < 7; i++) Step();
        Assert.Equal(["cb@6", "step@8", "cb@12", "step@14", "done@14"], log);
        Assert.Equal((1f, 1f, 2f, 1f), (a.V, b.V, c.V, d.V));
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_paused_sequence_kept_after_completion_rewinds_and_restarts_with_its_delay()
    {
        using var host = Host();
        var tr = new GameObject("panel").Transform;
        tr.LocalScale = Vector3.Zero;
        int opened = 0;
        var open = Tween.Sequence().SetAutoKill(false);
        // Paused while still empty: the tweens appended next must not set it going.
        open.Pause();
        open.Append(tr.TweenScale(1f, 0.5f).SetEase(Ease.Linear))
            .Append(tr.TweenScale(2f, 0.5f).SetEase(Ease.Linear))
            .SetDelay(0.25f)
            .OnComplete(() => opened++);
        host.Step(3);
        Assert.Equal(Vector3.Zero, tr.LocalScale); // paused
        open.Restart();
        // The plain Restart goes through the delay too; without it the scale would already be 0.5
        // after this frame.
        host.Step(); // delay
        Assert.Equal(Vector3.Zero, tr.LocalScale);
        host.Step(4);
        Assert.Equal(new Vector3(2f), tr.LocalScale);
        Assert.Equal(1, opened);
        // Auto-kill is off, so the sequence is complete but still active, and the rewind and
        // second restart below can use it.
        Assert.True(open.IsActive);
        Assert.True(open.IsComplete);

        // The second tween started from scale 1, so undoing it last would leave the scale at 1
        // instead of 0.
        open.Rewind();                 // reverse order: the first tween's start wins
        Assert.Equal(Vector3.Zero, tr.LocalScale);
        open.Restart(includeDelay: true);
        host.Step(2);                  // delay, then 0.25 s
        Assert.Equal(new Vector3(0.5f), tr.LocalScale);
        host.Step(4);
        Assert.Equal(2, opened);
        Assert.Equal(new Vector3(2f), tr.LocalScale);
    }

    [Fact]
    public void An_endless_repeating_sequence_with_a_start_delay_fires_at_regular_times()
    {
        using var host = Host();
        var times = new List<float>();
        var seq = Tween.Sequence().AppendInterval(10f).AppendCallback(() => times.Add(Time.GameTime)).SetLoops(-1).SetDelay(45f);
        // 320 frames are 80 s. After the 45 s delay a callback falls every 10 s, at 55, 65 and 75.
        host.Step(320);
        Assert.Equal([55f, 65f, 75f], times);
        seq.Kill();
        // Another 10 s passes the 85 s mark, where a fourth call would be due if the kill had not
        // worked.
        host.Step(40);
        Assert.Equal(3, times.Count);
    }

    [Fact]
    public void Sequence_callbacks_may_kill_or_restart_their_own_sequence()
    {
        using var host = Host();
        var a = new Box(); var b = new Box();
        // Declared before it is assigned so that the callback can capture the variable; the
        // callback first runs during a step, when the handle is set.
        Sequence s1 = default;
        s1 = Tween.Sequence().Append(Lin(a, 1f, 0.5f)).AppendCallback(() => s1.Kill()).Append(Lin(b, 1f, 0.5f));
        host.Step(6);
        // The callback kills the sequence at 0.5 s, between the two tweens, so b never starts
        // although six frames would cover the whole second.
        Assert.Equal((1f, 0f), (a.V, b.V));
        Assert.False(s1.IsActive);

        var c = new Box();
        int passes = 0;
        Sequence s2 = default;
        // The first two passes restart the sequence from inside its own callback and the third
        // lets it end. Ten frames leave room for three passes of two frames each.
        s2 = Tween.Sequence().SetAutoKill(false).Append(Lin(c, 1f, 0.5f))
            .AppendCallback(() => { if (++passes < 3) s2.Restart(); });
        host.Step(10);
        Assert.Equal(3, passes);
        Assert.Equal(1f, c.V);
    }

    [Fact]
    public void A_pooled_object_replaced_between_plays_moves_relative_to_its_new_place()
    {
        using var host = Host();
        var tr = new GameObject("text").Transform;
        int done = 0;
        // SetRelative makes 1 an offset from the start value, and SetReadStartOnRestart reads that
        // start again on each restart. Together they make the second play go from 10 to 11 instead
        // of jumping back to 0.
        var seq = Tween.Sequence().SetAutoKill(false)
            .Append(tr.TweenLocalPositionY(1f, 0.5f).SetRelative().SetEase(Ease.Linear).SetReadStartOnRestart())
            .OnComplete(() => done++);
        seq.Pause();
        host.Step(2);
        Assert.Equal(0f, tr.LocalPosition.Y); // not run before its first play

        seq.Restart();
        host.Step(3);
        Assert.Equal(1f, tr.LocalPosition.Y);
        tr.LocalPosition = new Vector3(5f, 10f, 0f);
        seq.Restart();
        Assert.Equal(10f, tr.LocalPosition.Y);   // the restart leaves the new place alone
        host.Step(3);
        // X keeps the 5 set by hand, because only Y is tweened.
        Assert.Equal(new Vector3(5f, 11f, 0f), tr.LocalPosition);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Yoyo_sequence_plays_back_to_its_start()
    {
        using var host = Host();
        var a = new Box();
        var seq = Tween.Sequence().Append(Lin(a, 1f, 0.5f)).SetLoops(2, LoopType.Yoyo);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { host.Step(); seen.Add(a.V); }
        // The second loop plays the timeline backwards, so an even number of loops ends on the
        // start value.
        Assert.Equal([0.5f, 1f, 0.5f, 0f], seen);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_tween_joins_one_sequence_only()
    {
        using var host = Host();
        using var logs = new LogCapture();
        var a = new Box();
        var t = Lin(a, 1f, 0.5f);
        var s1 = Tween.Sequence().Append(t);
        // The tween already belongs to s1, so this Append takes nothing and logs the one error
        // expected below.
        var s2 = Tween.Sequence().Append(t);
        Assert.Single(logs.Errors);
        Assert.True(t.IsInSequence);
        t.Kill(); // nested tweens are controlled through their sequence
        host.Step(2);
        // The tween reached its end, so the Kill above was ignored.
        Assert.Equal(1f, a.V);
        // The second sequence, left without the tween, must finish as well and not linger.
        Assert.Equal(0, Tween.ActiveCount); // both sequences done
        _ = (s1, s2);
    }

    [Fact]
    public void Tween_animations_restart_by_id_including_their_delay_and_expose_their_tweens()
    {
        using var host = Host();
        var go = new GameObject("label");
        var open = go.AddComponent<TweenAnimation>();
        open.Id = "Open"; open.AnimationType = TweenAnimationType.Scale; open.EndValue = new Vector3(2f);
        open.Duration = 0.5f; open.Delay = 0.5f; open.Ease = Ease.Linear; open.AutoPlay = false;
        var close = go.AddComponent<TweenAnimation>();
        close.Id = "Close"; close.AnimationType = TweenAnimationType.LocalMove; close.EndValue = new Vector3(0f, 5f, 0f);
        close.Duration = 0.25f; close.AutoPlay = false;

        // Asked of one component, GetTweens returns the tweens of both components on the object,
        // in the order they were added.
        var tweens = open.GetTweens();
        Assert.Equal(["Open", "Close"], tweens.Select(t => (string)t.Id!));
        // AutoPlay is off, so four idle frames must change nothing.
        host.Step(4);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);

        // The return value counts the tweens restarted; "Close" has another id and stays at rest.
        Assert.Equal(1, Tween.Restart("Open"));
        host.Step(2); // delay
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        host.Step(2);
        Assert.Equal(new Vector3(2f), go.Transform.LocalScale);

        Assert.Equal(1, open.RestartById("Open"));
        Assert.Equal(Vector3.One, go.Transform.LocalScale); // rewound to its start
        // Two frames of delay and one of play: halfway from 1 to 2 is 1.5.
        host.Step(3);
        Assert.Equal(new Vector3(1.5f), go.Transform.LocalScale);
        open.RewindById("Open");
        Assert.Equal(Vector3.One, go.Transform.LocalScale);

        Tween.Kill(go);                  // a kill by object reaches the kept tweens too
        Assert.False(tweens[0].IsActive);
        Assert.Equal(1, open.RestartById("Open")); // made again on use
        // The new tween has the same timing as the killed one: two frames of delay, then two of
        // play.
        host.Step(4);
        Assert.Equal(new Vector3(2f), go.Transform.LocalScale);
        // Fetched again, because the handle to the killed "Open" tween does not follow its
        // replacement.
        tweens = open.GetTweens();

        EngineObject.Destroy(open);
        // Destruction takes effect during a frame, so a step is needed before checking. Only the
        // tween of the destroyed component dies; "Close" stays active.
        host.Step();
        Assert.False(tweens[0].IsActive);
        Assert.True(tweens[1].IsActive);
    }
}

using System.Numerics;
using Sinkhole.Engine.Animation;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Animation;

public class AnimatorTests
{
    static TestHost Host() => TestHost.Create(frameTime: 0.25f);

    /// <summary>A curtain-like controller: Hidden -(TransitionStart)-> Closing -(end)-> Closed -(TransitionEnd)-> Opening -(end)-> Hidden.</summary>
    static AnimatorController Curtain(out AnimationClip closing)
    {
        var c = new AnimatorController("curtain");
        c.AddTrigger("TransitionStart");
        c.AddTrigger("TransitionEnd");
        c.AddBool("TransitionIdle");
        closing = new AnimationClip("Close").AddTrack(ClipProperty.LocalScaleX, AnimationCurve.Linear(0f, 0f, 1f, 2f));
        var hidden = c.AddState("Hidden");
        var close = c.AddState("Closing", closing);
        var closed = c.AddState("Closed", new AnimationClip("Closed", 0.5f));
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var open = c.AddState("Opening", new AnimationClip("Open", 0.5f));
        hidden.AddTransition(close).When("TransitionStart");
        close.AddTransition(idle).AfterExitTime(1f).When("TransitionIdle", true);
        close.AddTransition(closed).AfterExitTime(1f);
        closed.AddTransition(open).When("TransitionEnd");
        idle.AddTransition(open).When("TransitionEnd");
        open.AddTransition(hidden).AfterExitTime(1f);
        return c;
    }

    static Animator Make(AnimatorController c, string name = "anim")
    {
        var go = new GameObject(name);
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    [Fact]
    public void Triggers_move_between_states_and_are_consumed_and_reset_triggers_do_not()
    {
        using var host = Host();
        var a = Make(Curtain(out _));
        host.Step();
        Assert.Equal("Hidden", a.CurrentStateName);

        a.SetTrigger("TransitionEnd");   // no transition from Hidden uses it: stays set
        a.SetTrigger("TransitionStart");
        a.ResetTrigger("TransitionStart");
        host.Step();
        Assert.Equal("Hidden", a.CurrentStateName);

        a.SetTrigger(Animator.StringToHash("TransitionStart"));
        host.Step();
        Assert.Equal("Closing", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("TransitionStart"));
        host.Step(3);                    // clip reaches its end at 1 s
        Assert.Equal(2f, a.Transform.LocalScale.X, 4);
        host.Step();                     // exit time reached: Closed, where the stale TransitionEnd fires next
        Assert.Equal("Closed", a.CurrentStateName);
        host.Step();
        Assert.Equal("Opening", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("TransitionEnd"));
        host.Step(3);
        Assert.Equal("Hidden", a.CurrentStateName);
    }

    [Fact]
    public void Bool_int_float_and_any_state_conditions()
    {
        using var host = Host();
        var c = new AnimatorController();
        c.AddBool("Moving");
        c.AddInt("Dance");
        c.AddFloat("Speed");
        c.AddTrigger("Fall");
        var idle = c.AddState("Idle");
        var walk = c.AddState("Walk");
        var dance = c.AddState("Dance");
        var run = c.AddState("Run");
        var fall = c.AddState("Fall");
        idle.AddTransition(walk).When("Moving", true);
        walk.AddTransition(run).When("Speed", AnimatorConditionMode.Greater, 2f);
        walk.AddTransition(idle).When("Moving", false);
        idle.AddTransition(dance).When("Dance", AnimatorConditionMode.Equals, 2f);
        c.AddAnyStateTransition(fall).When("Fall");
        var a = Make(c);
        a.SetBool("Moving", true);
        host.Step();
        Assert.Equal("Walk", a.CurrentStateName);
        a.SetFloat("Speed", 2f);
        host.Step();
        Assert.Equal("Walk", a.CurrentStateName);
        a.SetFloat("Speed", 2.5f);
        host.Step();
        Assert.Equal("Run", a.CurrentStateName);
        a.SetTrigger("Fall");
        host.Step();
        Assert.Equal("Fall", a.CurrentStateName);
        host.Step(3);
        Assert.Equal("Fall", a.CurrentStateName); // trigger consumed: no re-entry
        a.Play("Idle");
        a.SetBool("Moving", false);
        a.SetInteger("Dance", 2);
        host.Step();
        Assert.Equal("Dance", a.CurrentStateName);
        Assert.Equal(2, a.GetInteger("Dance"));
    }

    sealed class Listener : Behaviour
    {
        public readonly List<string> Calls = new();
        public void OnEnd(string clip) => Calls.Add($"end:{clip}@{Time.FrameCount}");
        void Tick() => Calls.Add($"tick@{Time.FrameCount}");
    }

    [Fact]
    public void Clip_events_fire_at_their_time_once_per_play_by_handler_or_method_name()
    {
        using var host = Host();
        var c = new AnimatorController();
        c.AddTrigger("Again");
        var clip = new AnimationClip("Banner", 1f);
        var loop = new AnimationClip("Pulse", 0.5f, loop: true);
        var banner = c.AddState("Banner", clip);
        var pulse = c.AddState("Pulse", loop);
        banner.AddTransition(banner).When("Again");
        c.AddAnyStateTransition(pulse).When("Pulse");
        c.AddTrigger("Pulse");
        var a = Make(c);
        var l = a.GameObject.AddComponent<Listener>();
        var log = l.Calls;
        clip.AddEvent(new AnimationEvent { Time = 0f, Handler = e => log.Add($"start:{e.StringParameter}@{Time.FrameCount}"), StringParameter = "Banner" });
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Tick" });
        clip.AddEvent(new AnimationEvent { Time = 5f, FunctionName = "OnEnd", StringParameter = "Banner" }); // past the end
        host.Step(8);
        Assert.Equal(["start:Banner@1", "tick@2", "end:Banner@4"], log);

        log.Clear();
        a.SetTrigger("Again");
        host.Step(5);
        Assert.Equal(["start:Banner@9", "tick@10", "end:Banner@12"], log);

        log.Clear();
        loop.AddEvent(new AnimationEvent { Time = 0.25f, Handler = _ => log.Add($"pulse@{Time.FrameCount}") });
        a.SetTrigger("Pulse");
        host.Step(4);
        Assert.Equal(["pulse@14", "pulse@16"], log); // entered and advanced in frame 14; once per cycle
    }

    [Fact]
    public void Enabling_restarts_the_default_state_with_default_parameters()
    {
        using var host = Host();
        var a = Make(Curtain(out _));
        a.SetBool("TransitionIdle", true);
        a.SetTrigger("TransitionStart");
        host.Step(6);
        Assert.Equal("Idle", a.CurrentStateName);
        a.GameObject.SetActive(false);
        host.Step(2);
        a.GameObject.SetActive(true);
        Assert.Equal("Hidden", a.CurrentStateName);
        Assert.False(a.GetBool("TransitionIdle"));
        a.Enabled = false;
        a.SetTrigger("TransitionStart");
        host.Step(2);
        Assert.Equal("Hidden", a.CurrentStateName); // a disabled animator does not run
        a.Enabled = true;
        host.Step();
        Assert.Equal("Hidden", a.CurrentStateName); // and enabling reset the trigger
    }

    [Fact]
    public void Tracks_write_children_by_path_root_motion_follows_its_flag_and_clip_length_by_name()
    {
        using var host = Host();
        var c = new AnimatorController();
        var clip = new AnimationClip("Walk")
            .AddTrack(ClipProperty.LocalPositionY, AnimationCurve.Linear(0f, 0f, 1f, 4f), "body/head")
            .AddTrack(ClipProperty.RootMotionZ, AnimationCurve.Linear(0f, 0f, 1f, 3f));
        c.AddState("Walk", clip);
        var go = new GameObject("walker");
        var body = new GameObject("body"); body.Transform.SetParent(go.Transform);
        var head = new GameObject("head"); head.Transform.SetParent(body.Transform);
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        host.Step(2);
        Assert.Equal(2f, head.Transform.LocalPosition.Y, 4);
        Assert.Equal(0f, go.Transform.Position.Z);   // root motion off
        a.ApplyRootMotion = true;
        host.Step(2);
        Assert.Equal(1.5f, go.Transform.Position.Z, 4);
        Assert.Equal(1f, a.GetClipLength("Walk"));
        Assert.Equal(0f, a.GetClipLength("Nope"));
    }

    [Fact]
    public void Unknown_parameters_warn_and_change_nothing()
    {
        using var host = Host();
        using var logs = new LogCapture();
        var a = Make(Curtain(out _));
        a.SetTrigger("Nope");
        a.SetFloat("TransitionIdle", 3f);
        host.Step();
        Assert.Equal("Hidden", a.CurrentStateName);
        Assert.Equal(2, logs.Lines.Count(l => l.Type == LogType.Warning));
    }
}

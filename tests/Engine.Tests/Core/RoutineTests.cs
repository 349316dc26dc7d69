/*
 * Tests coroutines, delayed calls and the catch-up of physics steps against a host whose frames
 * last 0.1 s. StartCoroutine runs a routine up to its first yield at once, and host.Step then
 * resumes it whenever its wait is over. The routines log what they do with the frame number, so a
 * test can check both the order and the frame. Routines and owned delayed calls end with the
 * object that started them.
 */
using System.Collections;
using Sinkhole.Engine;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    readonly TestHost _host = TestHost.Create(frameTime: 0.1f);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Has no code of its own: it is there to own the routines and delayed calls.
    /// </summary>
    sealed class Runner : Behaviour { }

    static Runner MakeRunner() => new GameObject("r").AddComponent<Runner>();

    /// <summary>
    /// Yields the same wait object after each step, and logs "end" only when it is resumed after
    /// the last one.
    /// </summary>
    static IEnumerator Steps(List<string> log, object? wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"step{i}@{Time.FrameCount}");
            yield return wait;
        }
        log.Add("end");
    }

    [Fact]
    public void First_step_is_synchronous_and_null_waits_one_frame()
    {
        var log = new List<string>();
        MakeRunner().StartCoroutine(Steps(log, null));
        Assert.Equal(["step0@0"], log);
        _host.Step();
        Assert.Equal(["step0@0", "step1@1"], log);
        _host.Step();
        Assert.Equal("end", log[^1]);
    }

    [Theory]
    [InlineData(1f, false, true)]
    [InlineData(0f, false, false)]   // scaled waits freeze at time scale 0
    [InlineData(0f, true, true)]     // unscaled ones do not
    public void Timed_waits_follow_the_time_scale(float scale, bool realtime, bool expectDone)
    {
        var log = new List<string>();
        Time.TimeScale = scale;
        object wait = realtime ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f);
        MakeRunner().StartCoroutine(Steps(log, wait, 1));
        // Four frames make 0.4 s, short of the 0.5 s wait. Three more make 0.7 s, far enough past
        // it that float rounding cannot matter.
        _host.Step(4);
        Assert.DoesNotContain("end", log);
        _host.Step(3);
        Assert.Equal(expectDone, log.Contains("end"));
    }

    [Fact]
    public void Wait_until_nested_routines_and_stop_on_deactivate()
    {
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-end"); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            // Yielding an enumerator runs it as a nested routine. It starts at once, so "inner" is
            // logged in the same frame as "flag", and the outer routine goes on in the frame in
            // which the inner one ends.
            yield return Inner();
            log.Add("outer-end");
        }
        var r = MakeRunner();
        r.StartCoroutine(Outer());
        _host.Step(3);
        Assert.Empty(log);
        flag = true;
        _host.Step();
        Assert.Equal(["flag", "inner"], log);
        _host.Step();
        Assert.Equal(["flag", "inner", "inner-end", "outer-end"], log);

        log.Clear();
        var c = r.StartCoroutine(Steps(log, null, 5));
        // Deactivating ends the routine for good. Activating again does not resume it, so the one
        // entry left is the step0 that ran inside StartCoroutine.
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        _host.Step(3);
        Assert.Single(log);
        Assert.True(c!.IsDone);
    }

    [Fact]
    public void Routine_dies_with_its_object_and_end_of_frame_runs_same_frame()
    {
        var log = new List<string>();
        var r = MakeRunner();
        r.StartCoroutine(Steps(log, new WaitForEndOfFrame(), 5));
        _host.Step();
        Assert.Equal(["step0@0", "step1@1"], log);
        EngineObject.Destroy(r.GameObject);
        _host.Step(3);
        Assert.Equal(["step0@0", "step1@1", "step2@2"], log);   // the destroy frame's end still runs
    }

    [Fact]
    public void Delayed_calls_run_once_repeat_and_die_with_owner()
    {
        var r = MakeRunner();
        int once = 0, rep = 0, unbound = 0;
        r.Invoke(() => once++, 0.25f);
        r.InvokeRepeating(() => rep++, 0f, 0.2f);
        // With a null owner the call is not tied to the life of an object.
        Scheduler.Delay(null, 0.05f, () => unbound++);
        _host.Step(5);   // 0.5 s
        Assert.Equal(1, once);
        // In 0.5 s a call every 0.2 s fits at about 0, 0.2 and 0.4 s. The range allows for the
        // last one slipping past the end.
        Assert.InRange(rep, 2, 3);
        Assert.Equal(1, unbound);
        EngineObject.Destroy(r.GameObject);
        // Destruction is deferred to the end of the frame, so a last call may still come in this
        // Step. The count is read after it.
        _host.Step();
        int before = rep;
        _host.Step(5);
        Assert.Equal(before, rep);
    }

    [Fact]
    public void Physics_steps_catch_up_but_no_more_than_a_third_of_a_second()
    {
        int steps = 0;
        var go = new GameObject("f");
        go.AddComponent<FixedCounter>().OnStep = () => steps++;
        _host.Host.FrameTime = 1f;   // one long frame
        _host.Step();
        // The 1 s frame is cut to 1/3 s, which holds 16 whole steps (0.32 s). Uncapped it would be
        // 50, and a slow frame would make the next one slower still.
        Assert.Equal(16, steps);      // 1/3 s of 0.02 s steps
    }

    sealed class FixedCounter : Behaviour
    {
        public Action? OnStep;
        protected override void FixedUpdate() => OnStep?.Invoke();
    }
}

/*
 * Drives the SDK's event, pipeline, coroutine and timer code with simulated frames and checks what
 * listeners and callbacks see. Most tests start an SdkHost, move time on with Step, RunFor or
 * Background, and then compare counts, key lists or elapsed times. The SDK is reached through
 * static members, so hosts are disposed and the engine loop is reset between tests to keep
 * listeners and bindings from leaking. Listeners that must hear start-up events have to be added
 * in the callback that runs before the hooks, because ON_AWAKE is sent while the host is still
 * starting.
 */
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;
using Timer = Sinkhole.Sdk.Core.Timer;

namespace Sinkhole.Sdk.Tests.Core;

public class RuntimeTests : IDisposable
{
    /// <summary>
    /// Keys in the order their listeners ran. Tests compare the whole list, so a repeated or
    /// misplaced event fails as surely as a missing one.
    /// </summary>
    readonly List<string> _sent = new();
    /// <summary>
    /// Stays null until a test calls Start, which is why Dispose uses a null check.
    /// </summary>
    SdkHost? _host;

    /// <summary>
    /// Listeners added in beforeHooks are in place when the start-up hooks run; added after this
    /// returns, they would miss ON_AWAKE.
    /// </summary>
    SdkHost Start(Action? beforeHooks = null) => _host = SdkHost.Start(beforeHooks: beforeHooks);

    public void Dispose()
    {
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Adds the key once per delivery, not once per key, so duplicates stay visible in _sent.
    /// </summary>
    void Record(string key) => QuorlenSDK.AddListener(key, () => _sent.Add(key));

    [Fact]
    public void Lifecycle_keys_count_as_emitted_from_start_up_and_frames_become_events()
    {
        var host = Start(() =>
        {
            Record(QuorlenEvent.Kestro.ON_AWAKE);
            Record(QuorlenEvent.Kestro.ON_START);
            Record(QuorlenEvent.Kestro.ON_UPDATE);
            Record(QuorlenEvent.Kestro.ON_LATE_UPDATE);
        });
        Assert.True(QuorlenSDK.IsEventEmitted(QuorlenEvent.Kestro.ON_UPDATE));
        Assert.True(QuorlenSDK.IsEventEmitted(QuorlenEvent.Kestro.ON_APPLICATION_RESUME));
        // ON_UPDATE already counts as emitted, yet its listener has not run. The emitted flag
        // therefore does not prove that a frame has passed.
        Assert.Equal([QuorlenEvent.Kestro.ON_AWAKE], _sent);
        var go = GameObject.Find("QuorlenRuntime");
        Assert.NotNull(go);
        Assert.NotNull(go!.GetComponent<QuorlenRuntime>());

        host.Step(2);
        // Two frames give one ON_START ahead of the first update, then an update and late update
        // pair per frame.
        Assert.Equal([QuorlenEvent.Kestro.ON_AWAKE, QuorlenEvent.Kestro.ON_START,
            QuorlenEvent.Kestro.ON_UPDATE, QuorlenEvent.Kestro.ON_LATE_UPDATE,
            QuorlenEvent.Kestro.ON_UPDATE, QuorlenEvent.Kestro.ON_LATE_UPDATE], _sent);
    }

    [Fact]
    public void Focus_pause_and_quit_become_events_and_background_fires_once_per_transition()
    {
        var host = Start(() =>
        {
            Record(QuorlenEvent.Kestro.ON_APPLICATION_FOCUS_FALSE);
            Record(QuorlenEvent.Kestro.ON_APPLICATION_FOCUS_TRUE);
            Record(QuorlenEvent.BackgroundHandling.APP_WENT_BACKGROUND);
            Record(QuorlenEvent.BackgroundHandling.APP_CAME_FOREGROUND);
            Record(QuorlenEvent.Kestro.ON_APPLICATION_QUIT);
        });
        host.Step();
        Application.SetFocus(false);
        Application.SetFocus(true);
        // This hand-sent pause already moves the app to the background, so the SetPaused(true)
        // that follows is the repeat. Only one APP_WENT_BACKGROUND may result.
        QuorlenSDK.SendSDKEvent(QuorlenEvent.Kestro.ON_APPLICATION_PAUSE_TRUE); // a second pause callback
        Application.SetPaused(true);
        Assert.True(QuorlenBackgroundTracking.IsInBackground);
        Application.SetPaused(false);
        // The same check in the other direction: the app is in the foreground again by now, so
        // this must not add a second APP_CAME_FOREGROUND.
        QuorlenSDK.SendSDKEvent(QuorlenEvent.Kestro.ON_APPLICATION_PAUSE_FALSE);
        Assert.Equal([QuorlenEvent.Kestro.ON_APPLICATION_FOCUS_FALSE, QuorlenEvent.Kestro.ON_APPLICATION_FOCUS_TRUE,
            QuorlenEvent.BackgroundHandling.APP_WENT_BACKGROUND, QuorlenEvent.BackgroundHandling.APP_CAME_FOREGROUND], _sent);

        host.Test.Host.Quit();
        Assert.Contains(QuorlenEvent.Kestro.ON_APPLICATION_QUIT, _sent);
    }

    /// <summary>
    /// Loading another scene would normally destroy the objects of the old one, so both SDK objects
    /// have to be kept across the load.
    /// </summary>
    [Fact]
    public void Runtime_survives_scene_loads()
    {
        var host = Start();
        SceneManager.Register(1, "Other", _ => { });
        SceneManager.LoadScene(1);
        host.Step(2);
        Assert.NotNull(GameObject.Find("QuorlenRuntime"));
        Assert.NotNull(GameObject.Find("QuorlenCoroutineRunner"));
    }

    [Fact]
    public void A_failing_frame_listener_ends_that_frames_run_and_the_next_frame_runs_again()
    {
        int after = 0, fails = 0;
        var host = Start(() =>
        {
            // Registered first, so its exception cuts off the second listener in the same frame.
            // Three frames give three failures and no call of the second, and the exception does
            // not escape from Step.
            QuorlenSDK.AddListener(QuorlenEvent.Kestro.ON_UPDATE, () => { fails++; throw new InvalidOperationException(); });
            QuorlenSDK.AddListener(QuorlenEvent.Kestro.ON_UPDATE, () => after++);
        });
        host.Step(3);
        Assert.Equal(3, fails);
        Assert.Equal(0, after);
    }

    [Fact]
    public void SDK_ready_is_sent_once_at_the_first_frame_with_all_four_keys_also_when_some_came_early()
    {
        int ready = 0;
        var host = Start(() =>
        {
            // Sent before the hooks run, so nothing is waiting for it yet. It must still count
            // later, which works only if readiness looks at remembered events and not just at new
            // ones.
            QuorlenSDK.SendSDKEvent(QuorlenEvent.Advertisement.ON_SDK_INITIALIZED_EVENT);
            QuorlenSDK.AddListener(QuorlenEvent.ON_SDK_READY, () => ready++);
        });
        host.Step(3);
        QuorlenSDK.SendSDKEvent(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED);
        QuorlenSDK.SendSDKEvent(QuorlenEvent.InternalAppTracking.APP_TRACKER_INITIALIZED);
        // Three of the four keys are present now, and further frames must not report ready.
        host.Step(3);
        Assert.Equal(0, ready);
        QuorlenSDK.SendSDKEvent(QuorlenEvent.Analytics.ANALYTICS_INITIALIZED);
        host.Step();
        Assert.Equal(1, ready);
        // The readiness pipeline has left the bound list after succeeding, so the five frames
        // below cannot send the event again.
        Assert.Empty(QuorlenSDK.Pipeline.Bound);
        host.Step(5);
        Assert.Equal(1, ready);
    }
}

public class PipelineAndRunnerTests : IDisposable
{
    SdkHost? _host;

    /// <summary>
    /// Resets before each test as well as after it, since some tests here need a state without a
    /// host: the runner test expects the lookup to fail until its own host starts.
    /// </summary>
    public PipelineAndRunnerTests() => EngineLoop.Reset();

    public void Dispose()
    {
        _host?.Dispose();
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Empty_pipeline_succeeds_on_its_first_evaluation()
    {
        int ok = 0;
        // With no conditions there is nothing to fail, so the pipeline succeeds. The null callback
        // is tolerated and does not disturb the count.
        QuorlenSDK.Pipeline.Create().AddSuccessCallback(() => ok++).AddSuccessCallback(null).Evaluate();
        Assert.Equal(1, ok);
    }

    /// <summary>
    /// Without SetRunRepeatedly a failed evaluation uses up the pipeline too: the second Evaluate
    /// does nothing although the condition now holds, leaving 0 successes and 1 failure.
    /// </summary>
    [Fact]
    public void Run_once_pipeline_that_failed_never_succeeds_later()
    {
        bool cond = false;
        int ok = 0, fail = 0;
        var p = QuorlenSDK.Pipeline.Create().AddSuccessCondition(() => cond)
            .AddSuccessCallback(() => ok++).AddFailCallback(() => fail++);
        p.Evaluate();
        cond = true;
        p.Evaluate();
        Assert.Equal((0, 1), (ok, fail));
    }

    /// <summary>
    /// Fail conditions are tried before success conditions. The first one returns false and the
    /// second true, which settles the outcome, so asked stays 0.
    /// </summary>
    [Fact]
    public void A_holding_fail_condition_means_success_conditions_are_not_asked()
    {
        int asked = 0, fail = 0;
        QuorlenSDK.Pipeline.Create()
            .AddFailCondition(() => false).AddFailCondition(() => true)
            .AddSuccessCondition(() => { asked++; return true; })
            .AddFailCallback(() => fail++).Evaluate();
        Assert.Equal((0, 1), (asked, fail));
    }

    [Fact]
    public void Success_conditions_stop_at_the_first_false()
    {
        var asked = new List<int>();
        QuorlenSDK.Pipeline.Create()
            .AddSuccessCondition(() => { asked.Add(1); return false; })
            .AddSuccessCondition(() => { asked.Add(2); return true; }).Evaluate();
        Assert.Equal([1], asked);
    }

    /// <summary>
    /// The two paths mark the pipeline at different moments: on success before the callbacks run,
    /// on failure only after them. A throwing success callback thus leaves it evaluated, and a
    /// throwing fail callback does not.
    /// </summary>
    [Fact]
    public void Failure_in_a_success_callback_goes_to_the_caller_after_marking_evaluated_but_not_in_a_fail_callback()
    {
        var p = QuorlenSDK.Pipeline.Create().AddSuccessCallback(() => throw new InvalidOperationException());
        Assert.Throws<InvalidOperationException>(p.Evaluate);
        Assert.True(p.IsEvaluated);

        var q = QuorlenSDK.Pipeline.Create().AddFailCondition(() => true).AddFailCallback(() => throw new InvalidOperationException());
        Assert.Throws<InvalidOperationException>(q.Evaluate);
        Assert.False(q.IsEvaluated);
        // The lambda covers the whole chain, so this pins the exception type but not whether
        // adding or evaluating raises it.
        Assert.Throws<NullReferenceException>(() => QuorlenSDK.Pipeline.Create().AddSuccessCondition(null!).Evaluate());
    }

    [Fact]
    public void Repeated_pipeline_bound_to_frames_runs_its_callbacks_each_frame_until_unbound()
    {
        _host = SdkHost.Start();
        bool cond = false;
        int ok = 0, fail = 0;
        var p = QuorlenSDK.Pipeline.Create().AddSuccessCondition(() => cond)
            .AddSuccessCallback(() => ok++).AddFailCallback(() => fail++)
            .SetRunRepeatedly().BindEvaluationToKestroUpdate();
        _host.Step(2);
        cond = true;
        _host.Step(2);
        p.UnbindEvaluationFromKestroUpdate();
        _host.Step(2);
        // Two frames with the condition false give two failures, two with it true give two
        // successes, and the two frames after unbinding add nothing.
        Assert.Equal((2, 2), (ok, fail));
        Assert.DoesNotContain(p, QuorlenSDK.Pipeline.Bound);

        // Bound twice: evaluated twice per frame.
        p.BindEvaluationToKestroUpdate().BindEvaluationToKestroUpdate();
        _host.Step();
        // The condition is still true, so one frame with two bindings takes the count from 2 to 4.
        Assert.Equal(4, ok);
    }

    [Fact]
    public void Runner_is_reachable_only_after_its_hook_and_announces_itself()
    {
        Assert.Throws<KeyNotFoundException>(() => QuorlenSDK.CoroutineRunner);
        _host = SdkHost.Start();
        Assert.NotNull(QuorlenSDK.CoroutineRunner);
        Assert.True(QuorlenSDK.IsEventEmitted(QuorlenEvent.Kestro.CoroutineRunner.ON_COROUTINE_RUNNER_READY));
    }

    [Fact]
    public void Game_time_delay_waits_while_time_scale_is_zero_but_real_time_delay_completes()
    {
        _host = SdkHost.Start();
        var runner = QuorlenSDK.CoroutineRunner;
        bool game = false, real = false;
        // Stops scaled time only; RunFor still moves real time on. The one-second run is longer
        // than both half-second delays, so only the kind of clock decides which finishes.
        Time.TimeScale = 0;
        runner.DoAfterSeconds(0.5f, () => game = true);
        runner.DoAfterSecondsRealtime(0.5f, () => real = true);
        _host.RunFor(1f);
        Assert.True(real);
        Assert.False(game);
        Time.TimeScale = 1;
        _host.RunFor(1f);
        Assert.True(game);
    }

    [Fact]
    public void Condition_delay_completes_on_the_next_resumption_not_synchronously_and_can_be_stopped()
    {
        _host = SdkHost.Start();
        var runner = QuorlenSDK.CoroutineRunner;
        int done = 0, stopped = 0;
        // The condition already holds, but the callback must wait for a later frame, so callers
        // can rely on it not running inside this call.
        runner.DoAfterCondition(() => true, () => done++);
        Assert.Equal(0, done);
        var handle = runner.DoAfterSeconds(0.1f, () => stopped++);
        // Stopped before any frame has run, so the frames below must never reach its callback.
        runner.StopCoroutine(handle);
        _host.Step(20);
        Assert.Equal((1, 0), (done, stopped));
    }
}

public class TimerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own started host.
    /// </summary>
    readonly SdkHost _host = SdkHost.Start();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Counts the callbacks registered without a filter for a key, giving 0 when the key or its
    /// unfiltered entry does not exist.
    /// </summary>
    static int Subscribed(string key) =>
        QuorlenSDK.EventListeners.TryGetValue(key, out var f) && f.TryGetValue(QuorlenSDK.NO_FILTER_KEY, out var s) ? s.CallbackCount : 0;

    [Fact]
    public void Background_time_is_left_out()
    {
        float doneAt = -1;
        var t = Timer.Create().SetDuration(10).SetOnComplete(() => doneAt = Time.UnscaledTime);
        float start = Time.UnscaledTime;
        _host.RunFor(3);
        _host.Background(5);
        _host.RunUntil(t.IsDone, 2000);
        // 3 seconds counted, 5 in the background and the remaining 7 make 15 seconds on the
        // unscaled clock for a 10 second timer. The margin allows for frame steps.
        Assert.InRange(doneAt - start, 14.9f, 15.1f);
    }

    [Fact]
    public void Pausing_freezes_elapsed_time_and_resuming_continues_from_there()
    {
        var t = Timer.Create().SetDuration(10);
        _host.RunFor(4);
        t.PauseTimer();
        float frozen = t.ElapsedTime;
        _host.RunFor(20);
        Assert.Equal(frozen, t.ElapsedTime);
        Assert.False(t.IsDone());
        t.ResumeTimer();
        Assert.InRange(t.ElapsedTime, 3.95f, 4.05f);
        // About 4 + 5 = 9 of 10 seconds are used here, and the next 1.2 bring it past the end. The
        // 20 paused seconds would have finished it long before.
        _host.RunFor(5);
        Assert.False(t.IsDone());
        _host.RunFor(1.2f);
        Assert.True(t.IsDone());
    }

    [Fact]
    public void Retry_ladder_uses_the_callers_duration_first_then_wraps_from_the_second_entry()
    {
        var durations = new List<float>();
        // Declared before it is assigned so that the completion callback can capture it and read
        // the duration of the run that just ended.
        Timer? t = null;
        t = Timer.Create().SetDuration(3).SetRetryDurationsOnFail([1, 2, 4])
            .SetOnComplete(() => durations.Add(t!.Duration)).SetOnComplete(() => false);
        // The runs last 3, 2, 4, 1, 2 and 4 seconds: the caller's 3 stands in for the first entry,
        // and the wrap then includes the 1. The extra half second absorbs frame rounding but is
        // too short for a seventh run of 1 second to end.
        _host.RunFor(3 + 2 + 4 + 1 + 2 + 4 + 0.5f);
        Assert.Equal([3f, 2f, 4f, 1f, 2f, 4f], durations);
    }

    [Fact]
    public void Retry_stops_when_the_completion_check_succeeds()
    {
        int runs = 0;
        // The check returns false on the first run and true on the second, so five seconds must
        // not produce a third run.
        var t = Timer.Create().SetDuration(1).RetryOnFail().SetOnComplete(() => ++runs >= 2);
        _host.RunFor(5);
        Assert.Equal(2, runs);
        Assert.True(t.IsDone());
    }

    [Fact]
    public void AlterDuration_below_elapsed_completes_next_frame_and_above_elapsed_revives_a_done_timer()
    {
        var t = Timer.Create().SetDuration(10);
        _host.RunFor(2);
        t.AlterDuration(1);
        Assert.False(t.IsDone());
        _host.Step();
        Assert.True(t.IsDone());
        // Elapsed time is kept at about 2 seconds, so 2 more reach 4 of 5 and the further 1.2
        // finish it.
        t.AlterDuration(5);
        Assert.False(t.IsDone());
        _host.RunFor(2);
        Assert.False(t.IsDone());
        _host.RunFor(1.2f);
        Assert.True(t.IsDone());
    }

    [Fact]
    public void Start_restart_resume_and_alter_never_subscribe_a_timer_twice()
    {
        // Other code may listen to the same event, so the test measures growth against this count
        // instead of expecting exactly 1.
        int before = Subscribed(QuorlenEvent.BackgroundHandling.APP_WENT_BACKGROUND);
        var t = Timer.Create().SetDuration(20);
        t.Start();
        t.Restart();
        t.AlterDuration(30);
        t.PauseTimer();
        t.ResumeTimer();
        t.ResumeTimer();
        Assert.Equal(before + 1, Subscribed(QuorlenEvent.BackgroundHandling.APP_WENT_BACKGROUND));
        Assert.Equal(before + 1, Subscribed(QuorlenEvent.BackgroundHandling.APP_CAME_FOREGROUND));

        // With one subscription a background spell counts once.
        _host.RunFor(2);
        _host.Background(4);
        Assert.InRange(t.ElapsedTime, 1.9f, 2.1f);
    }

    [Fact]
    public void A_timer_started_in_the_background_counts_only_from_its_start()
    {
        Application.SetPaused(true);
        _host.RunFor(30);
        var t = Timer.Create().SetDuration(10);
        _host.RunFor(2);
        Application.SetPaused(false);
        // Neither the 30 seconds before the start nor the 2 after it may count. Subtracting the
        // whole background spell would push elapsed time far below zero.
        Assert.InRange(t.ElapsedTime, -0.05f, 0.05f);
        _host.RunFor(3);
        Assert.InRange(t.ElapsedTime, 2.9f, 3.1f);
        Assert.False(t.IsDone());
    }

    [Fact]
    public void Timers_count_unscaled_time()
    {
        Time.TimeScale = 0;
        var t = Timer.Create().SetDuration(1);
        _host.RunFor(1.1f);
        Time.TimeScale = 1;
        Assert.True(t.IsDone());
        // Finishing does not remove a timer from the cache.
        Assert.Contains(t, Timer.Cache);
    }
}

/// <summary>
/// Boots through TestHost with the SDK assembly itself, so its hooks are found and run the way a
/// real start would run them.
/// </summary>
public class StartupHookTests : IDisposable
{
    public StartupHookTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Booting_with_the_sdk_assembly_runs_the_core_hooks_in_their_phases()
    {
        using var test = Sinkhole.TestKit.TestHost.Create(
            hookAssemblies: [typeof(QuorlenSDK).Assembly], firstScene: null);
        Assert.Equal(System.Globalization.CultureInfo.InvariantCulture, System.Globalization.CultureInfo.CurrentCulture);
        Assert.True(QuorlenSDK.IsEventEmitted(QuorlenEvent.Kestro.ON_UPDATE));
        Assert.True(QuorlenSDK.IsEventEmitted(QuorlenEvent.Kestro.ON_AWAKE));
        Assert.True(QuorlenSDK.IsEventEmitted(QuorlenEvent.Kestro.CoroutineRunner.ON_COROUTINE_RUNNER_READY));
        Assert.NotNull(GameObject.Find("QuorlenRuntime"));
        Assert.NotNull(GameObject.Find("~TouchTrackingInstance"));
        Assert.Equal(Path.Combine(test.DataDir, UserData.FileName), UserData.DataPath);
        // Save alone does not promise a file: a frame has to pass and the writer has to finish
        // before the file can be checked.
        UserData.Save("k", 1);
        test.Step();
        UserData.WaitForWriterForTests();
        Assert.True(File.Exists(UserData.DataPath));
    }
}

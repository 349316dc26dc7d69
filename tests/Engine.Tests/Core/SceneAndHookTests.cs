/*
 * Tests scene loading and the order of startup hooks. Scenes are registered in a callback given to
 * TestHost.Create, which loads the first one before it returns. Later loads are only requested by
 * the call and take effect in host.Step, so the tests step frames and then look at the active
 * scene and the objects. The hook test records calls in a static list while the host is being
 * created.
 */
using Sinkhole.Engine;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    readonly TestHost _host;
    /// <summary>
    /// Scene 0 becomes the active one during Create, so its Recorder exists before a test begins.
    /// </summary>
    public SceneTests() => _host = TestHost.Create(registerScenes: () =>
    {
        SceneManager.Register(0, "First", _ => { Recorder.NextTag = "f"; new GameObject("first-obj").AddComponent<Recorder>(); });
        SceneManager.Register(1, "Second", _ => new GameObject("second-obj"));
    });
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Single_load_destroys_all_but_kept_objects_at_frame_end()
    {
        Assert.Equal("First", SceneManager.GetActiveScene().Name);
        var kept = new GameObject("kept");
        // Marks the object to survive the single load, which destroys the other objects of the old
        // scene.
        GameObject.DontDestroyOnLoad(kept);
        var first = GameObject.Find("first-obj")!;
        Recorder.Calls.Clear();
        SceneManager.LoadScene(1);
        Assert.Equal("First", SceneManager.GetActiveScene().Name);   // not before the frame ends
        _host.Step();
        Assert.Equal("Second", SceneManager.GetActiveScene().Name);
        Assert.True(first.IsDestroyed);
        Assert.Contains("f.OnDestroy", Recorder.Calls);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(GameObject.Find("second-obj"));
        Assert.NotNull(GameObject.Find("kept"));
    }

    [Fact]
    public void Async_load_reports_progress_then_done_and_additive_keeps_old_scene()
    {
        var op = SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
        var seen = new List<float>();
        bool completed = false;
        op.Completed += _ => completed = true;
        // The limit of 10 frames makes a load that never finishes fail an assertion and not hang
        // the run.
        for (int i = 0; i < 10 && !op.IsDone; i++) { _host.Step(); seen.Add(op.Progress); }
        Assert.True(op.IsDone && completed);
        Assert.True(seen.Count >= 2);
        // Equal to its own sorted copy, so progress never went down.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.NotNull(GameObject.Find("first-obj"));
        Assert.NotNull(GameObject.Find("second-obj"));
    }

    [Fact]
    public void Activation_can_be_held_back()
    {
        var op = SceneManager.LoadSceneAsync("Second");
        op.AllowSceneActivation = false;
        _host.Step(10);
        Assert.False(op.IsDone);
        // While activation is held back, progress waits at 0.9 however many frames pass; the last
        // tenth comes with activation.
        Assert.Equal(0.9f, op.Progress, 3);
        op.AllowSceneActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
    }
}

/// <summary>
/// The hooks are declared in the reverse of the order they should run in, so plain declaration
/// order cannot pass the test.
/// </summary>
public static class HookLog
{
    public static readonly List<string> Calls = new();
    [StartupHook(StartupPhase.AfterSceneLoad)] static void E() => Calls.Add("AfterSceneLoad");
    [StartupHook(StartupPhase.BeforeSceneLoad)] static void D() => Calls.Add("BeforeSceneLoad");
    [StartupHook(StartupPhase.BeforeSplashScreen)] static void C() => Calls.Add("BeforeSplashScreen");
    [StartupHook(StartupPhase.AfterAssembliesLoaded)] static void B() => Calls.Add("AfterAssembliesLoaded");
    [StartupHook(StartupPhase.SubsystemRegistration)] static void A() => Calls.Add("SubsystemRegistration");
    /// <summary>
    /// Same phase as A and declared after it, but the lower Order puts it first.
    /// </summary>
    [StartupHook(StartupPhase.SubsystemRegistration, Order = -1)] static void A0() => Calls.Add("SubsystemRegistration-first");
}

public class StartupHookTests
{
    [Fact]
    public void Hooks_run_in_phase_order_with_the_scene_loaded_between()
    {
        // Has to come before Create, because the hooks run inside that call.
        HookLog.Calls.Clear();
        using var host = TestHost.Create(hookAssemblies: [typeof(HookLog).Assembly],
            registerScenes: () => SceneManager.Register(0, "S", _ => HookLog.Calls.Add("scene")));
        Assert.Equal(["SubsystemRegistration-first", "SubsystemRegistration", "AfterAssembliesLoaded",
            "BeforeSplashScreen", "BeforeSceneLoad", "scene", "AfterSceneLoad"], HookLog.Calls);
    }
}

/*
 * Checks that EngineLoop.Reset runs the resets registered with StaticState by stage, then by owner
 * name, once per owner, and that a reset which throws is logged and passed over. The first two
 * tests register closures under private marker types and, since the registry is static and
 * outlives a test, end by replacing them with empty ones. The last test works on real engine
 * state: it changes it under a host, disposes the host, resets and reads the defaults back.
 */
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Core;

public sealed class StaticStateTests
{
    // Owners of this test only; their names sort as the letters say.
    static class OwnerA { }
    static class OwnerB { }
    static class OwnerC { }
    static class OwnerD { }

    [Fact]
    public void The_engine_reset_runs_every_owner_by_stage_then_name_whatever_the_registration_order()
    {
        // One list is shared by the closures, so its order is the order in which the resets ran.
        var ran = new List<string>();
        // Registered out of order: the Engine stage last, the Game stage first, names shuffled within a stage.
        StaticState.Register(ResetStage.Engine, typeof(OwnerA), () => ran.Add("engine A"));
        StaticState.Register(ResetStage.Game, typeof(OwnerD), () => ran.Add("game D"));
        StaticState.Register(ResetStage.SdkCore, typeof(OwnerB), () => ran.Add("sdk core B"));
        StaticState.Register(ResetStage.Game, typeof(OwnerC), () => ran.Add("game C"));
        try
        {
            EngineLoop.Reset();
            Assert.Equal(["game C", "game D", "sdk core B", "engine A"], ran);

            // A second registration of an owner replaces its reset; it runs once.
            ran.Clear();
            StaticState.Register(ResetStage.Game, typeof(OwnerC), () => ran.Add("game C again"));
            EngineLoop.Reset();
            Assert.Equal(["game C again", "game D", "sdk core B", "engine A"], ran);
        }
        finally
        {
            // Registering replaces by owner, so an empty reset under each marker type drops the
            // closures over the list.
            foreach (var owner in new[] { typeof(OwnerA), typeof(OwnerB), typeof(OwnerC), typeof(OwnerD) })
                StaticState.Register(ResetStage.Game, owner, static () => { });
        }
    }

    [Fact]
    public void A_reset_that_throws_is_logged_and_the_others_still_run()
    {
        bool later = false;
        // The throwing reset sits in the Game stage and the flag in the Engine stage, which runs
        // later, so the flag is set only if the loop went on after the exception.
        StaticState.Register(ResetStage.Game, typeof(OwnerA), static () => throw new InvalidOperationException("broken reset"));
        StaticState.Register(ResetStage.Engine, typeof(OwnerB), () => later = true);
        var lines = new List<string>();
        try
        {
            // The log's own reset drops its listeners, so the line is caught on the way in.
            LogCallback onLog = (m, _, t) => { if (t == LogType.Exception) lines.Add(m); };
            Log.MessageReceivedThreaded += onLog;
            EngineLoop.Reset();
            Log.MessageReceivedThreaded -= onLog;
        }
        finally
        {
            StaticState.Register(ResetStage.Game, typeof(OwnerA), static () => { });
            StaticState.Register(ResetStage.Game, typeof(OwnerB), static () => { });
        }
        Assert.True(later);
        Assert.Contains(lines, l => l.Contains("broken reset"));
    }

    [Fact]
    public void Engine_state_changed_under_a_host_is_back_to_its_defaults_after_the_reset()
    {
        using (var host = TestHost.Create(seed: 5))
        {
            Time.TimeScale = 0.25f;
            Application.TargetFrameRate = 24;
            Screen.SetResolution(640, 480, false);
            Rng.InitState(99);
            host.Step(3);
        }
        // The host is already disposed here, so the values below are what the reset left and not
        // what a running host wrote.
        EngineLoop.Reset();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Equal(0, Rng.Seed);
        Assert.Contains(typeof(Time).FullName!, StaticState.Owners);
    }
}

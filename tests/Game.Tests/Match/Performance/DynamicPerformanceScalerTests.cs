/*
 * Tests a scaler that lowers shadow and render quality at low frame rates and takes the steps back
 * at good ones. Each test fixes the frame time, loads a scene, starts the scaler and lets a fake
 * remote configuration switch it on; evaluations then follow on a timer, the first after 5 seconds
 * and the next every half second. Each lowering goes on a static command stack, and recovery pops
 * one command per evaluation. The render settings, the configuration source and the city override
 * are static too, so tests compare settings directly and Dispose resets what this class replaces.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.Performance;
using Sinkhole.Game.Shell;
using Sinkhole.Game.Tests.Shell;
using Scaler = Sinkhole.Game.Match.Performance.DynamicPerformanceScaler;

namespace Sinkhole.Game.Tests.Match.Performance;

/// <summary>The scaler's steps and undos at steady frame rates, its scene gate and its switch.</summary>
public sealed class DynamicPerformanceScalerTests : MatchTestBase
{
    readonly FakeRemoteConfig _remote = new();

    /// <summary>
    /// The fake source has to be in place before a fetch, and the switch must be on for the scaler
    /// to act at all.
    /// </summary>
    public DynamicPerformanceScalerTests()
    {
        ConfigManager.Source = _remote;
        _remote.Values[Scaler.UseDynamicOptimizerKey] = true;
    }

    public override void Dispose()
    {
        MatchScene.CityOverride = null;
        ConfigManager.Source = FacadeRemoteConfigSource.Instance;
        base.Dispose();
    }

    /// <summary>
    /// Registers an empty scene under the wanted name, since the scaler's gate looks at the active
    /// scene's name. The step lets the load finish, and the assertion confirms it before the test
    /// goes on.
    /// </summary>
    void InScene(string name)
    {
        SceneManager.Register(7, name, _ => { });
        SceneManager.LoadScene(7);
        Host.Step(1);
        Assert.Equal(name, SceneManager.GetActiveScene().Name);
    }

    /// <summary>
    /// The frame after Init comes before the fetch, so the scaler is already listening when the
    /// answer arrives. Passing fetch false leaves the answer to the caller.
    /// </summary>
    Scaler Start(float fps, bool fetch = true)
    {
        Host.Host.FrameTime = 1f / fps;
        Scaler.Init();
        Host.Step(1);
        if (fetch) _remote.Fetch();
        return Scaler.Instance!;
    }

    /// <summary>Runs until just after evaluation number <paramref name="n"/> (the first comes 5 s after switch-on).</summary>
    void RunToEvaluation(ref float clock, int n)
    {
        // The clock holds the time already run since switch-on, so only the difference is run.
        // Evaluation 3 is due at 5 + 2 * 0.5 = 6 seconds, and the extra 0.01 lands just after it.
        float at = 5f + (n - 1) * 0.5f + 0.01f;
        Host.RunFor(at - clock);
        clock = at;
    }

    /// <summary>
    /// Rounding lets repeated steps of 0.1, which gather small float errors, compare equal inside a
    /// tuple.
    /// </summary>
    static (float Distance, int Resolution, float Scale) Settings() =>
        (MathF.Round(RenderSettings.ShadowDistance, 3), RenderSettings.ShadowResolution, MathF.Round(RenderSettings.RenderScale, 3));

    /// <summary>
    /// At this rate only shadows are lowered. Eight steps bring the distance from 80 to 0, two more
    /// halve the map from 1024 to 256, and evaluations 11 to 14 add nothing, so the stack ends at
    /// ten commands.
    /// </summary>
    [Fact]
    public void At_20_fps_the_shadow_distance_falls_by_10_each_evaluation_then_the_shadow_map_to_256_and_then_nothing()
    {
        InScene(Scaler.ActiveSceneName);
        var scaler = Start(20f);
        Assert.True(scaler.IsInitialized);
        float clock = 0f;
        Host.RunFor(4.9f);
        clock = 4.9f;
        Assert.Equal((80f, 1024, 1f), Settings());
        for (int n = 1; n <= 8; n++)
        {
            RunToEvaluation(ref clock, n);
            Assert.Equal((80f - 10f * n, 1024, 1f), Settings());
        }
        RunToEvaluation(ref clock, 9);
        Assert.Equal((0f, 512, 1f), Settings());
        RunToEvaluation(ref clock, 10);
        Assert.Equal((0f, 256, 1f), Settings());
        RunToEvaluation(ref clock, 14);
        Assert.Equal((0f, 256, 1f), Settings());
        Assert.Equal(10, Scaler.Command.CommandStack.Count);
    }

    /// <summary>
    /// The render scale reaches its minimum of 0.4 after six evaluations, so the seventh lowers
    /// only the shadow distance. In all that makes eight distance steps, two map steps and six
    /// scale steps: 16 commands.
    /// </summary>
    [Fact]
    public void At_10_fps_each_evaluation_takes_a_shadow_and_a_render_scale_step_and_at_30_fps_they_are_undone_newest_first()
    {
        InScene(Scaler.ActiveSceneName);
        Start(10f);
        float clock = 0f;
        for (int n = 1; n <= 6; n++)
        {
            RunToEvaluation(ref clock, n);
            Assert.Equal((80f - 10f * n, 1024, MathF.Round(1f - 0.1f * n, 3)), Settings());
        }
        RunToEvaluation(ref clock, 7);
        Assert.Equal((10f, 1024, 0.4f), Settings());
        RunToEvaluation(ref clock, 12);
        Assert.Equal((0f, 256, 0.4f), Settings());
        Assert.Equal(16, Scaler.Command.CommandStack.Count);

        // Back at a good rate: one step taken back per evaluation, the newest first.
        Host.Host.FrameTime = 1f / 30f;
        RunToEvaluation(ref clock, 13);
        Assert.Equal((0f, 512, 0.4f), Settings());
        RunToEvaluation(ref clock, 14);
        Assert.Equal((0f, 1024, 0.4f), Settings());
        RunToEvaluation(ref clock, 15);
        Assert.Equal((10f, 1024, 0.4f), Settings());
        RunToEvaluation(ref clock, 16);
        Assert.Equal((20f, 1024, 0.4f), Settings());
        // The two commands on top of the stack from evaluation 6 are its scale step and, below it,
        // its shadow step, so the scale comes back first.
        RunToEvaluation(ref clock, 17);
        Assert.Equal((20f, 1024, 0.5f), Settings());
        // Sixteen undos from evaluation 13 on end at evaluation 28; running to 40 also shows that
        // an empty stack causes no further change.
        RunToEvaluation(ref clock, 40);
        Assert.Equal((80f, 1024, 1f), Settings());
        Assert.Empty(Scaler.Command.CommandStack);
    }

    [Fact]
    public void Outside_the_match_scene_nothing_is_lowered_or_restored()
    {
        InScene("MainMenu");
        Start(10f);
        Host.RunFor(8f);
        Assert.Equal((80f, 1024, 1f), Settings());
        // Applies 0.5 at once and records 1 as the value to return to. Were the scene gate not
        // checked for undoing as well, the good frame rate below would restore it.
        Scaler.Command.Create(v => RenderSettings.RenderScale = v, 1f, 0.5f);
        Host.Host.FrameTime = 1f / 60f;
        Host.RunFor(2f);
        Assert.Equal(0.5f, RenderSettings.RenderScale, 3);
    }

    [Fact]
    public void Switched_off_by_remote_configuration_the_scaler_records_and_changes_nothing()
    {
        // Replaces the constructor's value before Start fetches it, so the scaler receives a
        // refusal.
        _remote.Values[Scaler.UseDynamicOptimizerKey] = false;
        InScene(Scaler.ActiveSceneName);
        var scaler = Start(10f);
        Host.RunFor(8f);
        Assert.False(scaler.IsInitialized);
        Assert.Equal(0, scaler.RecordedFrames);
        Assert.Equal((80f, 1024, 1f), Settings());
    }

    [Fact]
    public void A_second_answer_starts_no_second_timer_and_an_answer_sent_before_the_scaler_listened_still_switches_it_on()
    {
        InScene(Scaler.ActiveSceneName);
        Start(10f);
        _remote.Fetch();
        float clock = 0f;
        RunToEvaluation(ref clock, 1);
        // This stops at 5.31 seconds, before the second evaluation at 5.5. A second timer would
        // already have taken another step, to 60 and 0.8.
        Host.RunFor(0.3f);
        // One evaluation so far, not two.
        Assert.Equal((70f, 1024, 0.9f), Settings());
    }

    /// <summary>
    /// The only fetch happens before Init, so the scaler has to pick up an answer that has already
    /// arrived instead of waiting for a new one.
    /// </summary>
    [Fact]
    public void An_answer_before_the_scaler_exists_switches_it_on_when_it_starts()
    {
        ConfigManager.Initialize();
        _remote.Fetch();
        Assert.Equal(1, ConfigManager.FetchCount);
        InScene(Scaler.ActiveSceneName);
        var scaler = Start(10f, fetch: false);
        Assert.True(scaler.IsInitialized);
        Host.RunFor(5.1f);
        Assert.Equal((70f, 1024, 0.9f), Settings());
    }

    /// <summary>
    /// In the first row the last steps are shortened: the distance goes from 10 to 5 and the scale
    /// from 0.5 to 0.45, though full steps would reach 0 and 0.4.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.45f, 5f, 0.45f)]     // minimums off the step grid are met, not passed
    [InlineData(-40f, -3f, 0f, 0.1f)]      // remote numbers out of range are clamped
    [InlineData(float.NaN, float.NaN, 0f, 0.4f)] // numbers that are not numbers give the defaults
    public void Lowering_stops_at_the_minimums(float minShadow, float minScale, float expectedShadow, float expectedScale)
    {
        _remote.Values[Scaler.MinimumShadowDistanceKey] = minShadow;
        _remote.Values[Scaler.MinimumRenderScaleKey] = minScale;
        _remote.Values[Scaler.FPSSampleDurationKey] = 0f;  // clamped to a short period, not a timer every frame
        InScene(Scaler.ActiveSceneName);
        Start(10f);
        Host.RunFor(20f);
        Assert.Equal(expectedShadow, RenderSettings.ShadowDistance, 3);
        Assert.Equal(expectedScale, RenderSettings.RenderScale, 3);
        Assert.Equal(256, RenderSettings.ShadowResolution);
    }

    /// <summary>
    /// Size 1024 reads as level 3 and 2048 as level 4. An unlisted size such as 700 counts as level
    /// 0, from which nothing can be lowered, and setting an unknown level such as 9 leaves the size
    /// unchanged.
    /// </summary>
    [Fact]
    public void The_shadow_map_size_reads_as_levels_and_an_odd_size_as_level_zero()
    {
        var scaler = Start(60f, fetch: false);
        Assert.Equal(3, scaler.GetShadowResolution());
        RenderSettings.ShadowResolution = 700;
        Assert.Equal(0, scaler.GetShadowResolution());
        Assert.False(scaler.LowerShadowResolution());
        scaler.SetShadowResolution(4);
        Assert.Equal(2048, RenderSettings.ShadowResolution);
        scaler.SetShadowResolution(9);
        Assert.Equal(2048, RenderSettings.ShadowResolution);
        Assert.True(float.IsNaN(scaler.GetFPS()));
    }

    /// <summary>
    /// The scaler is switched on before the match scene loads, so its timer runs across the load.
    /// Evaluations at 5, 5.5, 6, 6.5 and 7 seconds lie within the first 7.1.
    /// </summary>
    [Fact]
    public void In_a_real_match_at_a_low_frame_rate_the_settings_go_down_and_come_back_at_a_good_one()
    {
        SceneManager.Register(4, SceneTable.MatchSceneName, MatchScene.Build);
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
        MatchScene.CityOverride = 0;
        Start(12f);
        SceneManager.LoadScene(4);
        Host.RunFor(7.1f);
        Assert.NotNull(GameManager.Instance?.CurrentLevel);
        Assert.Equal("GameHolder", SceneManager.GetActiveScene().Name);
        // At 12 fps: five evaluations so far, each a shadow and a render-scale step.
        Assert.Equal((30f, 1024, 0.5f), Settings());

        Host.Host.FrameTime = 1f / 60f;
        // Ten commands are waiting and one is undone every half second, so 5 seconds would do; 6
        // leave a margin.
        Host.RunFor(6f);
        Assert.Equal((80f, 1024, 1f), Settings());
        Assert.Empty(Scaler.Command.CommandStack);
    }
}

/*
 * Checks the scene-loading components against three tiny scenes whose builders only add their name
 * to a list. Each test starts a load, steps the host until it has had time to finish, and compares
 * the list with the expected build order, so a wrong or repeated build shows up.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Shell;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly TestHost _host;
    /// <summary>
    /// Names in build order; "Root" comes first because the host boots into that scene.
    /// </summary>
    private readonly List<string> _built = new();

    public SceneLoaderTests()
    {
        _host = TestHost.Create(registerScenes: () =>
        {
            SceneManager.Register(0, "Root", _ => _built.Add("Root"));
            SceneManager.Register(5, "City", _ => _built.Add("City"));
            SceneManager.Register(6, "TestCity", _ => _built.Add("TestCity"));
        });
    }

    public void Dispose() => _host.Dispose();

    private static T Runner<T>() where T : Behaviour, new()
    {
        var go = new GameObject("Runner");
        // A scene change destroys the old scene's objects, so the loader sits on one that survives
        // the load it is running.
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }

    [Fact]
    public void Scene_data_reports_progress_every_frame_and_loaded_once()
    {
        var data = new SceneData("City", LoadSceneMode.Additive);
        var progress = new List<float>();
        int loaded = 0;
        data.OnSceneLoading += progress.Add;
        data.OnSceneLoaded += () => loaded++;

        data.Load(Runner<SceneLoader>());
        Assert.True(_host.RunUntil(() => loaded > 0, 30));
        // Five more frames give a second loaded event the chance to show.
        _host.Step(5);

        Assert.Equal(1, loaded);
        Assert.NotEmpty(progress);
        // Comparing with the sorted copy proves the values never fall: 0, 50, 50, 100 passes, 0,
        // 60, 50 fails.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 100f));
        Assert.Equal(new[] { "Root", "City" }, _built); // additive: the first scene stays
        Assert.Equal(2, SceneManager.LoadedSceneCount);
    }

    [Theory]
    [InlineData(false, "City")]
    [InlineData(true, "TestCity")]
    public void The_game_scene_loader_loads_the_test_scene_in_test_mode(bool testMode, string expected)
    {
        var loader = Runner<GameSceneLoader>();
        // Both scenes are set in both cases, so the flag alone decides which one loads.
        loader._sceneData = new SceneData("City");
        loader._gameScene = new SceneData("TestCity");
        loader._isTestMod = testMode;
        loader.Load();
        _host.Step(10);
        Assert.Equal(new[] { "Root", expected }, _built);
    }

    [Fact]
    public void A_test_loader_loads_its_scene_when_it_starts_and_a_missing_scene_is_logged()
    {
        var loader = new GameObject("Test").AddComponent<TestLoader>();
        // Assigned after AddComponent but before the first step, in time for the component to load
        // it without a call from here.
        loader._data = new SceneData("City");
        _host.Step(10);
        Assert.Equal(new[] { "Root", "City" }, _built);

        using var log = new LogCapture();
        new SceneData("Nowhere").Load(Runner<SceneLoader>());
        _host.Step(3);
        Assert.Single(log.Errors);
    }
}

using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Game.Shell;

/// <summary>
/// The game's scenes by build index. The shell builds the loading scene; the menu and the match set
/// their own builders with <see cref="Set"/> (at start-up, before the scene is first loaded). A scene whose
/// builder is not set (shell tests) is an empty scene that hands over like the real one would.
/// </summary>
public static class SceneTable
{
    public const string LoadingSceneName = "Loading";
    public const string MenuSceneName = "MainMenu";
    public const string MatchSceneName = "GameHolder";

    private static readonly Dictionary<int, Action<Scene>> Builders = new();

    /// <summary>Replaces the builder of a scene of the table.</summary>
    public static void Set(int buildIndex, Action<Scene> build) => Builders[buildIndex] = build;

    internal static void ClearBuilders() => Builders.Clear();

    internal static Action<Scene> MenuBuilderForTests => s => BuildStandIn(s, isMenu: true);

    /// <summary>The build indices the table holds.</summary>
    public static readonly int[] BuildIndices = [BuildIndex.Loading, BuildIndex.Menu, BuildIndex.Match];

    public static bool Has(int buildIndex) => Array.IndexOf(BuildIndices, buildIndex) >= 0;

    /// <summary>Registers every scene of the table with the scene manager.</summary>
    public static void RegisterAll()
    {
        Register(BuildIndex.Loading, LoadingSceneName, BuildLoadingScene);
        Register(BuildIndex.Menu, MenuSceneName, s => BuildStandIn(s, isMenu: true));
        Register(BuildIndex.Match, MatchSceneName, s => BuildStandIn(s, isMenu: false));
    }

    private static void Register(int index, string name, Action<Scene> fallback)
    {
        // The builder is looked up at load time, so a later Set still takes effect.
        SceneManager.Register(index, name, scene =>
        {
            if (Builders.TryGetValue(index, out var build)) build(scene);
            else fallback(scene);
        });
    }

    /// <summary>The loading scene: the loading screen with its bar, text and offline popup.</summary>
    public static void BuildLoadingScene(Scene scene) => ShellUi.BuildLoadingScreen();

    /// <summary>Adds the scene's curtain, inactive until a change starts.</summary>
    public static TransitionController AddCurtain(string name = "Curtain") => ShellUi.BuildCurtain(name);

    private static void BuildStandIn(Scene scene, bool isMenu)
    {
        var go = new GameObject(isMenu ? "MenuStandIn" : "MatchStandIn");
        var standIn = go.AddComponent<StandInScene>();
        standIn.IsMenu = isMenu;
        standIn.Transform.LocalPosition = Vector3.Zero;
        AddCurtain();
    }
}

/// <summary>Stand-in for a scene whose builder is not set: hands over like the real scene.</summary>
internal sealed class StandInScene : Behaviour
{
    public bool IsMenu;

    protected override void Start()
    {
        if (IsMenu)
        {
            Invoke(() => LoadingScreenController.Instance?.FinishLoading(), 0.1f);
            Invoke(() => DataCenterManager.GameSceneReady = true, 0.3f);
        }
        else
        {
            DataCenterManager.GameSceneReady = true;
        }
    }
}

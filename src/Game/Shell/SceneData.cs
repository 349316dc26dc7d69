using System.Collections;
using Sinkhole.Engine;

namespace Sinkhole.Game.Shell;

/// <summary>A scene by name and load mode, loaded asynchronously with progress and loaded events.</summary>
public sealed class SceneData
{
    public string SceneName = "";
    public LoadSceneMode LoadMod = LoadSceneMode.Single;

    public event Action? OnSceneLoaded;

    /// <summary>Load progress in percent (0..100), every frame until done.</summary>
    public event Action<float>? OnSceneLoading;

#pragma warning disable CS0067 // kept for listeners; nothing unloads through this asset
    public event Action? OnSceneUnloaded;
#pragma warning restore CS0067

    public SceneData() { }

    public SceneData(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        SceneName = sceneName;
        LoadMod = mode;
    }

    /// <summary>Loads the scene in a routine run by <paramref name="caller"/>.</summary>
    public Coroutine? Load(Behaviour caller) => caller.StartCoroutine(LoadRoutine());

    private IEnumerator LoadRoutine()
    {
        AsyncOperation op;
        try
        {
            op = SceneManager.LoadSceneAsync(SceneName, LoadMod);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Scene \"{SceneName}\" cannot be loaded: {e.Message}");
            yield break;
        }
        while (!op.IsDone)
        {
            OnSceneLoading?.Invoke(op.Progress * 100f);
            yield return null;
        }
        OnSceneLoaded?.Invoke();
    }
}

/// <summary>Loads a <see cref="SceneData"/> scene.</summary>
public class SceneLoader : Behaviour
{
    public SceneData? _sceneData;

    public virtual void Load() => LoadData(_sceneData);

    protected void LoadData(SceneData? data)
    {
        if (data == null)
        {
            Log.Error($"{GetType().Name} on \"{GameObject.Name}\" has no scene to load.");
            return;
        }
        data.OnSceneLoaded += Loaded;
        data.Load(this);
    }

    private static void Loaded() { }
}

/// <summary>The match's scene loader: in test mode it loads the game scene instead.</summary>
public sealed class GameSceneLoader : SceneLoader
{
    public SceneData? _gameScene;
    public bool _isTestMod;

    public override void Load()
    {
        if (_isTestMod) LoadData(_gameScene);
        else base.Load();
    }
}

/// <summary>Loads its scene as soon as it starts (test scenes).</summary>
public sealed class TestLoader : Behaviour
{
    public SceneData? _data;

    protected override void Start()
    {
        if (_data == null) Log.Error("TestLoader has no scene to load.");
        else _data.Load(this);
    }
}

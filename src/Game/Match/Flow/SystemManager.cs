using Sinkhole.Engine;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match;

/// <summary>The match's root kept across scene loads: owns the spawn registry and the scene-wide statics.</summary>
[ExecutionOrder(-200)]
public sealed class SystemManager : Behaviour
{
    public GameSceneLoader? _gameSceneLoader;

    public static SystemManager? Instance { get; private set; }
    public static SpawnSystem? SpawnSystem { get; private set; }
    static Ground.Grid? s_grid;
    static InputController? s_inputController;
    static GameCamera.CameraController? s_cameraController;

    /// <summary>The match's ground grid; set by the grid itself when it initialises.</summary>
    public static Ground.Grid? Grid { get => s_grid; internal set => s_grid = value; }
    /// <summary>The player's steering; set by the input controller itself when it initialises.</summary>
    public static InputController? InputController { get => s_inputController; internal set => s_inputController = value; }
    /// <summary>The match's follow camera; set by the match set-up.</summary>
    public static GameCamera.CameraController? CameraController { get => s_cameraController; internal set => s_cameraController = value; }

    // The scene-wide statics are forgotten with the engine, whoever set them first.
    static SystemManager() => StaticState.Register(ResetStage.Game, typeof(SystemManager), s_reset);

    static readonly Action s_reset = static () => { Instance = null; s_grid = null; s_inputController = null; s_cameraController = null; };

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        _gameSceneLoader?.Load();
        InitSystem();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Tears the match down: hides every registered object and starts a fresh registry.</summary>
    public static void ResetSystem()
    {
        GameManager.Instance?.SoundPlayer?.ResetSounds();
        SpawnSystem.ResetSystem();
        InitSystem();
    }

    public static void InitSystem()
    {
        SpawnSystem = new SpawnSystem();
        SpawnSystem.InitSystem();
    }
}

/*
 * Starts the menu in two steps. Awake sets the frame rate and asks the catalogue to load;
 * Initialize runs when the catalogue reports that it is complete, or at once if there is none.
 * Initialize then publishes Instance and starts the camera, the tab controller and the character
 * in that order.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Menu;

/// <summary>The menu scene's start: waits for the catalogue, then brings the camera, the tabs and the stage up.</summary>
public sealed class UISceneManager : Behaviour
{
    static UISceneManager() => StaticState.Register(ResetStage.Game, typeof(UISceneManager), ResetStatics);

    public const int MenuFrameRate = 30;
    public const float SceneReadyDelay = 0.3f;

    public static UISceneManager? Instance { get; private set; }

    public UI_MainMenuController? _mainMenuController;
    public CameraFollower? _cameraFollower;
    public GameObject? _player;
    public TransitionController? _TransitionController;
    public MainMenu_CharacterHandler? _characterHandler;
    public SOCenterManager? _soCenterManager;

    public MainMenu_CharacterHandler? MenuCharHandler => _characterHandler;
    public TransitionController? TransitionController => _TransitionController;

    static void ResetStatics() => Instance = null;

    protected override void Awake()
    {
        Application.TargetFrameRate = MenuFrameRate;
        if (_soCenterManager == null)
        {
            Log.Error("UISceneManager: no catalogue to wait for; the menu starts from nothing.");
            Initialize();
            return;
        }
        // Subscribed before the load starts, so a catalogue that completes inside its own
        // Initialize call is still heard.
        _soCenterManager.OnJSONFetchesComplete += Initialize;
        _soCenterManager.Initialize();
    }

    protected override void OnDestroy()
    {
        if (_soCenterManager != null) _soCenterManager.OnJSONFetchesComplete -= Initialize;
        if (Instance == this) Instance = null;
    }

    public void Initialize()
    {
        // Set here and not in Awake, so Instance stays null while the catalogue loads; callers
        // must allow for that.
        Instance = this;
        if (_cameraFollower != null && _player != null) _cameraFollower.Initialize(_player.Transform, TabType.HomeTab);
        bool returning = DataCenterManager.IsReturningFromLevel;
        // A player coming back from a level lands on the level end tab instead of home.
        _mainMenuController?.Initialize(OnPlayButtonClicked, returning ? TabType.LevelEndTab : TabType.HomeTab);
        _characterHandler?.RefreshSkins();
        Tween.DelayedCall(this, SceneReadyDelay, () => DataCenterManager.GameSceneReady = true);
    }

    public void OnPlayButtonClicked() => _mainMenuController?.ShowTab(TabType.SkillSelectionTab);
}

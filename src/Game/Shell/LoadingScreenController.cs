/*
 * Two gates hold back the next scene: the network flag set by OnNetworkValid, and a fetch result,
 * which is true from the configuration event or false from the time-out. Update checks both each
 * frame and starts the load, then TrackLoad copies its progress to the bar and hands over to
 * MainSceneLoaded, which schedules the SDK notification. The screen outlives the scene change and
 * goes away only through FinishLoading, called from outside or, for some override targets, by the
 * screen itself. Awake reads the widget and checker fields, so they must be assigned before the
 * object becomes active.
 */
using System.Collections;
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Scenes;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Game.Shell;

/// <summary>
/// The first scene's loading screen: waits for the network and the remote configuration (or its time-out),
/// loads the next scene with a filling bar, tells the SDK the app can be used, and stays until the menu
/// finishes it. Build its object inactive, wire the widgets and the checker, then activate it.
/// </summary>
public sealed class LoadingScreenController : Behaviour
{
    public const string CheckingText = "Checking for updates...";
    public const string UpdatingText = "Updating...";
    public const string FinalizingText = "Finalizing...";
    public const float FinishDuration = 0.75f;

    public static LoadingScreenController? Instance { get; private set; }

    /// <summary>
    /// Hooks Instance into the game-stage reset, so a reset leaves no reference to an old screen.
    /// </summary>
    static LoadingScreenController() => StaticState.Register(ResetStage.Game, typeof(LoadingScreenController), static () => Instance = null);

    public Image? _fillingBar;
    public Text? _loadingText;
    public NetworkConnectionChecker? _networkConnectionChecker;
    public int _sceneLoadIndex = BuildIndex.AfterLoading;
    public float _fetchWaitDuration = 12f;

    /// <summary>
    /// Null while waiting, true after a fetch, false after the time-out. Update asks only whether
    /// there is a value, so a time-out opens the gate just as a fetch does.
    /// </summary>
    private bool? _fetchComplete;
    /// <summary>
    /// Set once the network counts as available, before any load starts; the loaded scene is
    /// recorded in _gameLoaded.
    /// </summary>
    private bool _mainSceneLoaded;
    /// <summary>
    /// True while a load may still be started. IsLoading is its inverse and therefore stays true
    /// after the load has ended.
    /// </summary>
    private bool runOnce = true;
    private float _startTime;
    private AsyncOperation? operation;
    private bool _gameLoaded;
    private bool _readySent;
    private bool _finishing;
    private bool _finishesItself;

    public bool? FetchComplete => _fetchComplete;
    public bool IsNetworkValid => _mainSceneLoaded;
    public bool IsLoading => !runOnce;
    public bool GameLoaded => _gameLoaded;
    public AsyncOperation? Operation => operation;
    public float FillAmount => _fillingBar?.FillAmount ?? _fill;
    public string LoadingText => _loadingText?.Value ?? _text;

    /// <summary>
    /// Own copies of the fill and the text, so FillAmount and LoadingText also work when no widgets
    /// are wired.
    /// </summary>
    private float _fill;
    private string _text = "";

    private void SetFill(float value)
    {
        _fill = Math.Clamp(value, 0f, 1f);
        if (_fillingBar != null) _fillingBar.FillAmount = _fill;
    }

    protected override void Awake()
    {
        Instance = this;
        // Fixes number and date formats whatever the device's region, so 0.5 is written with a
        // point and not a comma.
        var culture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;

        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        // Comes after the four flags, so only the two landscape directions are allowed once
        // auto-rotation begins.
        Screen.Orientation = ScreenOrientation.AutoRotation;

        // Keeps the whole hierarchy through the scene change; TrackLoad has to go on running and
        // the bar must stay visible until FinishRoutine.
        GameObject.DontDestroyOnLoad(Transform.Root.GameObject);
        UpdateLoadingText(CheckingText);

        var checker = _networkConnectionChecker;
        if (checker != null)
        {
            // Subscribed before the check because OnNetworkValid removes the subscription again.
            // When offline it stays, and the popup's button raises the event later.
            checker.OnNetworkAvailable += OnNetworkValid;
            if (checker.IsInternetAvailable()) OnNetworkValid();
            else checker.OpenPopup();
        }
        else
        {
            OnNetworkValid();
        }
        ConfigManager.OnFetched += OnRCFetchingComplete;
        if (ConfigManager.FetchCount > 0) _fetchComplete = true; // handled before this screen existed
        _startTime = Time.UnscaledTime;

        // An override to the loading scene keeps the default index, one to the menu waits for the
        // menu's FinishLoading call, and one to the match sets _finishesItself.
        if (LaunchOptions.SceneOverride == BuildIndex.Loading)
            Log.Warning("Loading screen: the loading scene cannot follow itself; loading the menu.");
        else if (LaunchOptions.SceneOverride is int target)
        {
            _sceneLoadIndex = target;
            // Only the menu finishes the loading screen; any other target gets it out of the way itself.
            _finishesItself = target != BuildIndex.Menu;
        }
    }

    protected override void Start()
    {
        try
        {
            DataCenterManager.Init();
        }
        catch (Exception)
        {
            // The save layer has logged it and goes on from defaults; the menu still needs the launch flag
            // to finish this screen.
            Log.Warning("Loading screen: starting without the saved progress.");
        }
        DataCenterManager.IsAppJustOpened = true;
    }

    private void OnNetworkValid()
    {
        // One answer is enough, so later popup closings no longer reach this screen. Removing a
        // handler that was not added does nothing.
        if (_networkConnectionChecker != null) _networkConnectionChecker.OnNetworkAvailable -= OnNetworkValid;
        _mainSceneLoaded = true;
    }

    private void OnRCFetchingComplete() => _fetchComplete = true;

    protected override void Update()
    {
        if (_fetchComplete.HasValue && _mainSceneLoaded && runOnce)
        {
            // Cleared before the attempt, so the following frames cannot start a second load.
            runOnce = false;
            try
            {
                operation = SceneManager.LoadSceneAsync(_sceneLoadIndex);
                StartCoroutine(TrackLoad(operation));
            }
            catch (ArgumentException e)
            {
                Log.Error($"Loading screen: scene {_sceneLoadIndex} cannot be loaded ({e.Message}); loading the menu.");
                _sceneLoadIndex = BuildIndex.Menu;
                _finishesItself = false;
                // The menu is tried on the next Update only if it is registered; otherwise runOnce
                // stays false and no further load starts.
                runOnce = SceneManager.IsRegistered(BuildIndex.Menu);
            }
        }
        // Counted from Awake in unscaled time, including time spent at the offline popup: after 20
        // seconds offline the 12 second wait is already over, and the load starts once the network
        // is valid. Standing below the load check, a time-out takes effect one frame later.
        if (Time.UnscaledTime - _startTime > _fetchWaitDuration && !_fetchComplete.HasValue)
            _fetchComplete = false;
    }

    private IEnumerator TrackLoad(AsyncOperation op)
    {
        while (!op.IsDone)
        {
            SetFill(op.Progress);
            yield return null;
        }
        // The loop ends without showing the last progress value, so it is written here.
        SetFill(op.Progress);
        MainSceneLoaded();
    }

    private void MainSceneLoaded()
    {
        _gameLoaded = true;
        StartCoroutine(NotifyAppReady());
        UpdateLoadingText(UpdatingText);
        if (_finishesItself) FinishLoading();
    }

    private IEnumerator NotifyAppReady()
    {
        // Waits until the current frame has ended before telling the SDK, and _readySent keeps the
        // message to one per screen.
        yield return new WaitForEndOfFrame();
        if (_readySent) yield break;
        _readySent = true;
        QuorlenSDK.TrackAppBecameAvailableToInteract();
    }

    /// <summary>Called by the menu after its first content refresh: fills the bar and removes the screen.</summary>
    public void FinishLoading()
    {
        // A repeated call would start a second routine on the same bar, and a late one would reach
        // a destroyed object.
        if (_finishing || IsDestroyed) return;
        _finishing = true;
        UpdateLoadingText(FinalizingText);
        StartCoroutine(FinishRoutine());
    }

    private IEnumerator FinishRoutine()
    {
        // Continues from the fill already shown, so the bar does not jump. From 0.9, half of the
        // 0.75 seconds gives 0.95; a last step past the end is clamped by SetFill.
        float from = FillAmount;
        float t = 0f;
        while (t < FinishDuration)
        {
            yield return null;
            t += Time.UnscaledDeltaTime;
            SetFill(Mathx.Lerp(from, 1f, t / FinishDuration));
        }
        SetFill(1f);
        Destroy(GameObject);
    }

    public void UpdateLoadingText(string text)
    {
        _text = text ?? "";
        if (_loadingText != null) _loadingText.Value = _text;
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep the destroyed screen referenced.
        ConfigManager.OnFetched -= OnRCFetchingComplete;
        if (_networkConnectionChecker != null) _networkConnectionChecker.OnNetworkAvailable -= OnNetworkValid;
        // A newer screen may have taken over Instance in its Awake, and that reference must
        // survive.
        if (Instance == this) Instance = null;
    }
}

using System.Collections;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Shell;

/// <summary>
/// The scene-change curtain. It closes, loads the target scene, waits until the new scene sets
/// "GameSceneReady", opens and removes itself. One sits, inactive, in every scene; the one that starts
/// a change is kept across the load.
/// </summary>
public sealed class TransitionController : Behaviour
{
    public const string StartTrigger = "TransitionStart";
    public const string EndTrigger = "TransitionEnd";
    public const string IdleBool = "TransitionIdle";
    public const float DestroyDelay = 2f;

    public Animator? _animator;
    public Animator? _hintAnimator;
    public float _delayTimeToSpendOnIdle = 0.5f;
    public bool _isThereIdleAnim = true;

    private int _sceneToLoad = -1;
    private bool _isLoadingOn;
    private ScreenOrientation _targetOrientation;
    private AsyncOperation? operation;
    private bool _changeStarted;
    private bool _loadScheduled;
    private bool _targetLoaded;
    private bool _opening;
    private bool _listening;

    public int SceneToLoad => _sceneToLoad;
    public bool IsLoadingOn => _isLoadingOn;
    public bool IsChanging => _changeStarted;
    public bool IsOpening => _opening;
    public ScreenOrientation TargetOrientation => _targetOrientation;

    protected override void Awake()
    {
        // Runs when the object first becomes active, that is when a change starts.
        GameObject.DontDestroyOnLoad(Transform.Root.GameObject);
    }

    /// <summary>The inactive curtain of the active scene (the one the next change uses), if any.</summary>
    public static TransitionController? ForActiveScene()
    {
        var scene = SceneManager.GetActiveScene();
        foreach (var root in scene.GetRootGameObjects())
        {
            var c = root.GetComponentInChildren<TransitionController>(includeInactive: true);
            if (c != null && !c._changeStarted) return c;
        }
        return null;
    }

    /// <summary>Closes the curtain and changes to <paramref name="sceneID"/>.</summary>
    public void StartLoad(int sceneID, ScreenOrientation orientation)
    {
        if (_isLoadingOn)
        {
            Log.Warning($"Curtain: scene {_sceneToLoad} is already loading; ignoring the change to {sceneID}.");
            return;
        }
        DataCenterManager.GameSceneReady = false;
        _targetOrientation = orientation;
        _sceneToLoad = sceneID;
        if (_changeStarted) return; // still closing: only the target changes

        _changeStarted = true;
        GameObject.SetActive(true);
        foreach (var particles in GameObject.FindObjectsOfType<UIParticleEmitter>(includeInactive: true))
            if (particles.GameObject.Scene == SceneManager.GetActiveScene()) Destroy(particles.GameObject);
        _animator?.SetTrigger(StartTrigger);
        _hintAnimator?.SetTrigger(StartTrigger);
        _animator?.SetBool(IdleBool, _isThereIdleAnim);
    }

    /// <summary>Called by the closing clip's event when the curtain is fully closed.</summary>
    public void LoadTheSceneAsync()
    {
        if (_loadScheduled || !_changeStarted) return;
        _loadScheduled = true;
        Invoke(LoadNow, _delayTimeToSpendOnIdle, unscaled: true);
    }

    private void LoadNow()
    {
        _isLoadingOn = true;
        // Writers from the scene being left must not open the curtain over the new one.
        DataCenterManager.GameSceneReady = false;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        _listening = true;
        try
        {
            SceneManager.LoadScene(_sceneToLoad, LoadSceneMode.Single);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Curtain: scene {_sceneToLoad} cannot be loaded ({e.Message}); opening again.");
            Open();
            return;
        }
        StartCoroutine(WaitForSceneReady());
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (!_targetLoaded) DataCenterManager.GameSceneReady = false;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.BuildIndex == _sceneToLoad) _targetLoaded = true;
    }

    private IEnumerator WaitForSceneReady()
    {
        yield return new WaitUntil(() => _targetLoaded && DataCenterManager.GameSceneReady);
        Open();
    }

    private void Open()
    {
        if (_opening) return;
        _opening = true;
        StopListening();
        _animator?.SetTrigger(EndTrigger);
        _hintAnimator?.SetTrigger(EndTrigger);
        var root = Transform.Root.GameObject;
        Scheduler.Delay(null, DestroyDelay, () =>
        {
            if (!root.IsDestroyed) Destroy(root);
        }, unscaled: true);
    }

    /// <summary>Opens once <paramref name="op"/> is done or the new scene is ready.</summary>
    public Coroutine? WaitUntilLoad(AsyncOperation op)
    {
        operation = op;
        return StartCoroutine(WaitUntilLoadRoutine(op));
    }

    private IEnumerator WaitUntilLoadRoutine(AsyncOperation op)
    {
        while (true)
        {
            if (op.IsDone || DataCenterManager.GameSceneReady)
            {
                _animator?.SetTrigger(EndTrigger);
                yield break;
            }
            yield return null;
        }
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    protected override void OnDestroy() => StopListening();
}

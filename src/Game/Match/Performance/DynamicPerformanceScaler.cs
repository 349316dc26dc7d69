using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match.Performance;

/// <summary>The render settings the scaler trades for speed: render scale, shadow distance and shadow-map size.</summary>
public sealed class ScalableRenderSettings
{
    public float RenderScale { get => RenderSettings.RenderScale; set => RenderSettings.RenderScale = value; }
    public float ShadowDistance { get => RenderSettings.ShadowDistance; set => RenderSettings.ShadowDistance = value; }
    /// <summary>The main light's shadow-map size in texels.</summary>
    public int MainLightShadowResolution { get => RenderSettings.ShadowResolution; set => RenderSettings.ShadowResolution = value; }
}

/// <summary>
/// When remote configuration switches it on, measures the frame rate during matches and trades rendering quality
/// for speed in undoable steps: below one threshold it shortens the shadow distance, then lowers the shadow-map
/// size; below a second, lower one it also lowers the render scale; at a good rate it undoes the newest step.
/// </summary>
public sealed class DynamicPerformanceScaler : Behaviour
{
    public const string ObjectName = "DynamicScaler";
    /// <summary>The only scene in which steps are taken or undone: the match's.</summary>
    public const string ActiveSceneName = SceneTable.MatchSceneName;

    public const string UseDynamicOptimizerKey = "UseDynamicOptimizer";
    public const string FPSSampleDurationKey = "FPSSampleDuration";
    public const string ShadowDistanceThresholdKey = "ShadowDistanceThreshold";
    public const string RenderScaleThresholdKey = "RenderScaleThreshold";
    public const string MinimumRenderScaleKey = "MinimumRenderScale";
    public const string MinimumShadowDistanceKey = "MinimumShadowDistance";

    public const float FirstEvaluationDelay = 5f;
    public const float ShadowDistanceStep = 10f;
    public const float RenderScaleStep = 0.1f;

    static readonly int[] s_shadowResolutions = [256, 512, 1024, 2048];

    public ScalableRenderSettings pipelineAsset = new();
    public bool returnLowerFPSForTesting;
    readonly List<Func<bool>> _shadowDistancePipeline = new();
    readonly List<Func<bool>> _renderScalePipeline = new();
    readonly List<float> _frameTimes = new(128);
    bool _initialized;
    bool _listening;
    DelayedCall? _timer;

    public static DynamicPerformanceScaler? Instance { get; private set; }
    static DynamicPerformanceScaler() => StaticState.Register(ResetStage.Game, typeof(DynamicPerformanceScaler), s_reset);
    static readonly Action s_reset = static () => { Instance = null; Command.CommandStack.Clear(); };

    public bool IsInitialized => _initialized;
    public int RecordedFrames => _frameTimes.Count;

    /// <summary>Creates the persistent scaler once the first scene has loaded.</summary>
    [StartupHook(StartupPhase.AfterSceneLoad)]
    public static void Init()
    {
        if (Instance.IsAlive()) return;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<DynamicPerformanceScaler>();
    }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Start()
    {
        ConfigManager.Source.AddFetchCompletedListener(Initialize);
        _listening = true;
        // An answer sent before the scaler listened is not sent again.
        if (ConfigManager.FetchCount > 0) Initialize();
    }

    protected override void OnDestroy()
    {
        if (_listening) ConfigManager.Source.RemoveFetchCompletedListener(Initialize);
        _timer?.Cancel();
        if (Instance == this) Instance = null;
    }

    /// <summary>Switches the scaler on when remote configuration allows it; a second answer changes nothing.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        if (!Remote.GetBool(UseDynamicOptimizerKey, false)) return;
        _initialized = true;
        _shadowDistancePipeline.Add(LowerShadowDistance);
        _shadowDistancePipeline.Add(LowerShadowResolution);
        _renderScalePipeline.Add(LowerRenderScale);
        float period = Positive(Remote.GetFloat(FPSSampleDurationKey, 0.5f), 0.5f, 0.05f, 60f);
        _timer = InvokeRepeating(OptimizeRendering, FirstEvaluationDelay, period, unscaled: true);
    }

    protected override void Update()
    {
        if (_initialized) _frameTimes.Add(Time.UnscaledDeltaTime);
    }

    /// <summary>The mean frame rate since the last evaluation; NaN when no time was recorded.</summary>
    public float GetFPS()
    {
        float sum = 0f;
        foreach (var t in _frameTimes) sum += t;
        return _frameTimes.Count > 0 && sum > 0f ? _frameTimes.Count / sum : float.NaN;
    }

    public void OptimizeRendering()
    {
        float fps = GetFPS();
        _frameTimes.Clear();
        float shadowThreshold = Positive(Remote.GetFloat(ShadowDistanceThresholdKey, 25f), 25f, 0f, 1000f);
        float renderThreshold = Positive(Remote.GetFloat(RenderScaleThresholdKey, 15f), 15f, 0f, 1000f);
        if (SceneManager.GetActiveScene().Name != ActiveSceneName) return;
        int before = Command.CommandStack.Count;
        if (fps >= renderThreshold && fps < shadowThreshold)
        {
            RunUntilChanged(_shadowDistancePipeline);
        }
        else if (fps < renderThreshold)
        {
            RunUntilChanged(_shadowDistancePipeline);
            RunUntilChanged(_renderScalePipeline);
        }
        else
        {
            Command.Undo();
        }
        if (Command.CommandStack.Count != before)
            Log.Info($"Performance: {fps:F1} fps; shadow distance {pipelineAsset.ShadowDistance:F0}, shadow map {pipelineAsset.MainLightShadowResolution}, render scale {pipelineAsset.RenderScale:F1}.");
    }

    static void RunUntilChanged(List<Func<bool>> pipeline)
    {
        foreach (var step in pipeline)
            if (step()) return;
    }

    public bool LowerShadowDistance() =>
        Lower(pipelineAsset.ShadowDistance, v => pipelineAsset.ShadowDistance = v, ShadowDistanceStep,
            Positive(Remote.GetFloat(MinimumShadowDistanceKey, 0f), 0f, 0f, 10000f));

    public bool LowerShadowResolution()
    {
        int level = GetShadowResolution();
        if (level <= 1) return false;
        Command.Create(SetShadowResolution, level, level - 1);
        return true;
    }

    public bool LowerRenderScale() =>
        Lower(pipelineAsset.RenderScale, v => pipelineAsset.RenderScale = v, RenderScaleStep,
            Positive(Remote.GetFloat(MinimumRenderScaleKey, 0.4f), 0.4f, 0.1f, 1f));

    /// <summary>One step down towards <paramref name="min"/>; a minimum off the step grid is met by a last, shorter step.</summary>
    static bool Lower(float current, Action<float> apply, float step, float min)
    {
        if (current - min < 0.01f) return false;
        Command.Create(apply, current, Math.Max(current - step, min));
        return true;
    }

    /// <summary>Levels 1 to 4 set the main light's shadow map to 256, 512, 1024 or 2048 texels; others do nothing.</summary>
    public void SetShadowResolution(int level)
    {
        if (level is >= 1 and <= 4) pipelineAsset.MainLightShadowResolution = s_shadowResolutions[level - 1];
    }

    /// <summary>The level of the main light's shadow-map size (1 = 256 .. 4 = 2048), 0 for any other size.</summary>
    public int GetShadowResolution() => Array.IndexOf(s_shadowResolutions, pipelineAsset.MainLightShadowResolution) + 1;

    static IRemoteConfigSource Remote => ConfigManager.Source;

    /// <summary>A remote number within [min, max]; one that is not a number gives the default.</summary>
    static float Positive(float value, float fallback, float min, float max) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    /// <summary>One recorded change of a setting, able to restore the value it replaced.</summary>
    public sealed class Command
    {
        CommandBase<float>? _floatCommand;
        CommandBase<int>? _intCommand;

        /// <summary>The changes made so far, newest on top; kept for the process.</summary>
        public static readonly Stack<Command> CommandStack = new();

        public static void Create(Action<float> operation, float oldValue, float newValue) =>
            CommandStack.Push(new Command { _floatCommand = new CommandBase<float>(operation, oldValue, newValue) });

        public static void Create(Action<int> operation, int oldValue, int newValue) =>
            CommandStack.Push(new Command { _intCommand = new CommandBase<int>(operation, oldValue, newValue) });

        /// <summary>Takes back the newest change, if any.</summary>
        public static void Undo()
        {
            if (CommandStack.Count > 0) CommandStack.Pop().UndoCommand();
        }

        public void UndoCommand()
        {
            _floatCommand?.Undo();
            _intCommand?.Undo();
        }
    }

    /// <summary>Applies a new value at creation; <see cref="Undo"/> applies the old one.</summary>
    public sealed class CommandBase<T>
    {
        readonly Action<T> _action;
        public T OldValue { get; }

        public CommandBase(Action<T> action, T oldValue, T newValue)
        {
            _action = action;
            OldValue = oldValue;
            _action(newValue);
        }

        public void Undo() => _action(OldValue);
    }
}

namespace Sinkhole.Engine.Hosting;

/// <summary>What both hosts share: reset, boot through the start-up phases, the quit sequence.</summary>
public abstract class Host : IDisposable
{
    protected readonly HostOptions Options;
    List<StartupHooks.Hook> _hooks = new();
    bool _quitDone;

    protected Host(HostOptions? options, bool headless)
    {
        Options = options ?? new HostOptions();
        EngineLoop.Reset();
        Log.ResetCallbacks();
        Resources.ClearCache();
        LayerMask.ResetNames();
        Application.IsHeadless = headless;
        if (Options.DataDir != null) Application.SetDataPath(Options.DataDir);
        else _ = Application.PersistentDataPath;
        Rng.InitState(Options.Seed);
    }

    public bool IsBooted { get; private set; }
    public bool HasQuit => _quitDone;

    /// <summary>Runs the start-up phases and loads the first scene.</summary>
    public void Boot()
    {
        if (IsBooted) return;
        IsBooted = true;
        Options.RegisterScenes?.Invoke();
        _hooks = Options.HookAssemblies == null ? new() : StartupHooks.Find(Options.HookAssemblies);
        StartupHooks.Run(_hooks, StartupPhase.SubsystemRegistration);
        StartupHooks.Run(_hooks, StartupPhase.AfterAssembliesLoaded);
        StartupHooks.Run(_hooks, StartupPhase.BeforeSplashScreen);
        StartupHooks.Run(_hooks, StartupPhase.BeforeSceneLoad);
        if (Options.FirstScene is int first && SceneManager.IsRegistered(first)) SceneManager.LoadNow(first);
        StartupHooks.Run(_hooks, StartupPhase.AfterSceneLoad);
    }

    /// <summary>Runs the quit sequence once (focus loss, pause, quit calls, stores flushed).</summary>
    public void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        Application.RunQuitSequence();
        OnQuit();
    }

    protected virtual void OnQuit() { }

    public virtual void Dispose()
    {
        Quit();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// No window, no GPU, no audio device, a fixed frame time: the same frame order as the window host.
/// Tests call <see cref="Step"/> on one thread.
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(HostOptions? options = null) : base(options, headless: true)
    {
        FrameTime = Options.FrameTime;
        Scripted = new ScriptedInput();
        Input.Source = Scripted;
    }

    public float FrameTime { get; set; }
    public ScriptedInput Scripted { get; }

    /// <summary>Runs frames; stops early once the game has quit. Boots first if needed.</summary>
    public void Step(int frames = 1)
    {
        if (!IsBooted) Boot();
        for (int i = 0; i < frames && !HasQuit; i++)
        {
            EngineLoop.RunFrame(FrameTime);
            if (Application.QuitRequested) Quit();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        if (!IsBooted) Boot();
        for (int i = 0; i < maxFrames && !HasQuit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps for <paramref name="seconds"/> of unscaled time.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));
}

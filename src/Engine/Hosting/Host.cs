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

using Sinkhole.Engine;
using Sinkhole.Platform.Ads;
using Sinkhole.Platform.Analytics;
using Sinkhole.Platform.Attribution;
using Sinkhole.Platform.Country;
using Sinkhole.Platform.Dialog;
using Sinkhole.Platform.RemoteConfig;
using Sinkhole.Platform.Review;

namespace Sinkhole.Platform;

/// <summary>
/// Where the SDK finds the outside services. Each one is a local stand-in made on first use from
/// <see cref="Settings"/>; tests may put their own in place. The stand-ins are advanced once per frame by an engine
/// system registered on first use, and dropped when the engine resets.
/// </summary>
public static class PlatformServices
{
    static PlatformServices() => StaticState.Register(ResetStage.Platform, typeof(PlatformServices), Reset);

    static PlatformSettings? _settings;
    static IAdMediation? _ads;
    static IPrimaryAnalytics? _primary;
    static IDesignAnalytics? _design;
    static IRemoteConfigService? _remoteConfig;
    static IAttribution? _attribution;
    static IStoreReview? _review;
    static IAlertDialog? _dialog;
    static ICountryLookup? _country;
    static Ticker? _ticker;
    static Painter? _painter;
    static readonly OverlayLayer s_overlayLayer = new();
    static readonly DelayedActions _timed = new();
    static readonly Action<Action> s_run = Run;
    static readonly List<Action> _nextFrame = [];

    public static PlatformSettings Settings
    {
        get => _settings ??= PlatformSettings.Load(Application.PersistentDataPath);
        set => _settings = value;
    }

    public static IAdMediation Ads
    {
        get { Ensure(); return _ads ??= new LocalAdMediation(Settings.Ads); }
        set { Ensure(); _ads = value; }
    }

    public static IPrimaryAnalytics PrimaryAnalytics
    {
        get { Ensure(); return _primary ??= new LocalPrimaryAnalytics(Recorder(LocalPrimaryAnalytics.FileName), Settings.Analytics.DependencyStatus, NextFrame); }
        set { Ensure(); _primary = value; }
    }

    public static IDesignAnalytics DesignAnalytics
    {
        get { Ensure(); return _design ??= new LocalDesignAnalytics(Recorder(LocalDesignAnalytics.FileName)); }
        set { Ensure(); _design = value; }
    }

    public static IRemoteConfigService RemoteConfig
    {
        get
        {
            Ensure();
            return _remoteConfig ??= new LocalRemoteConfig(Settings.RemoteConfig,
                () => LocalRemoteConfig.ReadSource(Application.PersistentDataPath), After);
        }
        set { Ensure(); _remoteConfig = value; }
    }

    public static IAttribution Attribution
    {
        get { Ensure(); return _attribution ??= new LocalAttribution(Settings.Attribution, Recorder(LocalAttribution.FileName)); }
        set { Ensure(); _attribution = value; }
    }

    public static IStoreReview Review
    {
        get { Ensure(); return _review ??= new LocalStoreReview(); }
        set { Ensure(); _review = value; }
    }

    public static IAlertDialog Dialog
    {
        get { Ensure(); return _dialog ??= new ModalAlertDialog(); }
        set { Ensure(); _dialog = value; }
    }

    public static ICountryLookup Country
    {
        get
        {
            Ensure();
            return _country ??= new HttpCountryLookup(Settings.Country.Endpoint, TimeSpan.FromSeconds(Settings.Country.TimeoutSeconds));
        }
        set { Ensure(); _country = value; }
    }

    /// <summary>Runs an action on the next frame (main thread).</summary>
    public static void NextFrame(Action action)
    {
        Ensure();
        _nextFrame.Add(action);
    }

    /// <summary>Runs an action after the given seconds of unscaled time (main thread).</summary>
    public static void After(float seconds, Action action)
    {
        Ensure();
        _timed.Add(seconds, action);
    }

    /// <summary>Drops every service, settings and pending action.</summary>
    public static void Reset()
    {
        _settings = null;
        _ads = null; _primary = null; _design = null; _remoteConfig = null; _attribution = null;
        _review = null; _dialog = null; _country = null;
        _timed.Clear();
        _nextFrame.Clear();
        if (_ticker != null)
        {
            EngineLoop.RemoveSystem(_ticker);
            _ticker = null;
        }
        if (_painter != null)
        {
            EngineLoop.RemoveSystem(_painter);
            _painter = null;
            Engine.UI.PointerLayers.Remove(s_overlayLayer);
        }
    }

    static JsonLinesRecorder Recorder(string fileName) => new(Path.Combine(Application.PersistentDataPath, fileName));

    static void Ensure()
    {
        if (_ticker != null) return;
        _ticker = new Ticker();
        _painter = new Painter();
        EngineLoop.AddSystem(_ticker);
        EngineLoop.AddSystem(_painter);
        // Presses on the overlay or the alert are theirs, not the GUI's or the canvases' beneath.
        Engine.UI.PointerLayers.Add(s_overlayLayer);
    }

    static void Tick(float dt)
    {
        _timed.MoveClock(dt);
        if (_nextFrame.Count > 0)
        {
            var due = _nextFrame.ToArray();
            _nextFrame.Clear();
            foreach (var a in due) Run(a);
        }
        _timed.RunDue(s_run);
        AdOverlayDrawer.HandleInput(_ads as LocalAdMediation, _dialog as ModalAlertDialog, s_overlayLayer);
        if (_ads is LocalAdMediation ads) ads.Tick(dt);
        if (_attribution is LocalAttribution attribution) attribution.Tick();
    }

    /// <summary>True when a screen point (origin bottom-left) lies on the overlay or the alert.</summary>
    internal static bool OverlayCovers(System.Numerics.Vector2 p) =>
        OverlayIsModal || (_ads is LocalAdMediation { BannerOnScreen: true } && p.Y < AdOverlayDrawer.BannerPixels);

    /// <summary>True while the alert or a full-screen ad is up: nothing beneath gets input.</summary>
    internal static bool OverlayIsModal =>
        _dialog is ModalAlertDialog { Current: not null } || _ads is LocalAdMediation { Overlay.IsFullScreen: true };

    // Topmost of the layers over the canvases: drawn last in the GUI pass.
    sealed class OverlayLayer : Engine.UI.IPointerLayer
    {
        public int LayerOrder => 1000;
        public bool BlocksAll => OverlayIsModal;
        public bool TakesPress(System.Numerics.Vector2 screenPoint) => OverlayCovers(screenPoint);
    }

    static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    sealed class Ticker : IEngineSystem
    {
        // Early, so answers are in place before the SDK's own per-frame work of the same frame.
        public int Order => -1000;
        public void Update() => Tick(Time.UnscaledDeltaTime);
    }

    // In the GUI pass after every OnGUI call and just before the GUI's own pass draws them all, so the overlay
    // covers every other control.
    sealed class Painter : IEngineSystem
    {
        public int Order => 199;
        public void Gui() => AdOverlayDrawer.Draw(_ads as LocalAdMediation, _dialog as ModalAlertDialog);
    }
}

/*
 * Boots a headless engine host with short ad and config delays and gives tests typed access to the
 * platform services, the recorded bus events and the event files. Start fixes the order: create
 * the host unbooted, publish the settings, run the caller's beforeHooks, boot, then accept the
 * dialogs if asked. After that, tests advance frames with Step, RunFor or RunUntil and read Events
 * or the files in DataDir. Settings and services are reached through static members, so two live
 * hosts would share them.
 */
using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Platform.Ads;
using Sinkhole.Platform.Analytics;
using Sinkhole.Platform.Attribution;
using Sinkhole.Platform.Dialog;
using Sinkhole.Sdk.Core;
using Sinkhole.TestKit;

namespace Sinkhole.Sdk.Tests.Services;

/// <summary>A headless host with every SDK start-up hook run in its phase and the local stand-ins scripted.</summary>
public sealed class ServicesHost : IDisposable
{
    public TestHost Test { get; }
    public PlatformSettings Settings { get; }
    public string DataDir => Test.DataDir;
    readonly List<(string key, Delegate handler, bool data)> _recorders = [];

    /// <summary>Bus events seen by <see cref="Record"/>, in order: (key, data or null for a no-data send).</summary>
    public List<(string Key, object? Data)> Events { get; } = [];

    ServicesHost(TestHost test, PlatformSettings settings)
    {
        Test = test;
        Settings = settings;
    }

    public static ServicesHost Start(Action<PlatformSettings>? configure = null, string? dataDir = null,
        Action? beforeHooks = null, bool acceptConsent = true)
    {
        // Boot is held back so that the settings and beforeHooks are in place when the start-up
        // hooks run.
        var test = TestHost.Create(dataDir, boot: false, firstScene: null, hookAssemblies: [typeof(QuorlenSDK).Assembly]);
        var s = new PlatformSettings();
        s.Ads.InitDelaySeconds = 0.1f;
        s.Ads.LoadDelaySeconds = 0.5f;
        s.Ads.RewardedSeconds = 1f;
        s.Ads.InterstitialSeconds = 1f;
        s.RemoteConfig.FetchDelaySeconds = 0.2f;
        // Runs after the short defaults, so a test can override them.
        configure?.Invoke(s);
        PlatformServices.Settings = s;
        var host = new ServicesHost(test, s);
        beforeHooks?.Invoke();
        test.Host.Boot();
        if (acceptConsent)
        {
            // One frame gives a dialog the chance to appear. The loop then presses button 0 until
            // none is left, which also covers a dialog that opens another; it steps no frames
            // itself.
            host.Step();
            while (host.Dialog.Current != null) host.Dialog.Press(0);
        }
        return host;
    }

    public LocalAdMediation Ads => (LocalAdMediation)PlatformServices.Ads;
    public ModalAlertDialog Dialog => (ModalAlertDialog)PlatformServices.Dialog;
    public LocalPrimaryAnalytics Primary => (LocalPrimaryAnalytics)PlatformServices.PrimaryAnalytics;
    public LocalDesignAnalytics Design => (LocalDesignAnalytics)PlatformServices.DesignAnalytics;
    public LocalAttribution Attribution => (LocalAttribution)PlatformServices.Attribution;

    /// <summary>Starts recording sends of the keys (data and no-data).</summary>
    public ServicesHost Record(params string[] keys)
    {
        // Each key gets a handler of both shapes, so a send is recorded whether or not it carries
        // data.
        foreach (var k in keys)
        {
            string key = k;
            Action<object> d = o => Events.Add((key, o));
            Action n = () => Events.Add((key, null));
            QuorlenSDK.AddListener(key, d);
            QuorlenSDK.AddListener(key, n);
        }
        return this;
    }

    /// <summary>
    /// Counts sends with and without data, while DataOf drops the null entries, so the two can
    /// differ for the same key.
    /// </summary>
    public int Count(string key) => Events.Count(e => e.Key == key);
    public IEnumerable<object?> DataOf(string key) => Events.Where(e => e.Key == key && e.Data != null).Select(e => e.Data);

    public void Step(int frames = 1) => Test.Step(frames);
    public void RunFor(float seconds) => Test.RunFor(seconds);
    public bool RunUntil(Func<bool> cond, int maxFrames = 10_000) => Test.RunUntil(cond, maxFrames);

    /// <summary>Lines of the first back-end's file that are events.</summary>
    public List<string> PrimaryEvents() => Lines(LocalPrimaryAnalytics.FileName).Where(l => l.Contains("\"kind\":\"event\"")).ToList();
    /// <summary>
    /// Matches raw text, so it relies on the file being written without spaces around the colon.
    /// </summary>
    public List<string> DesignEvents() => Lines(LocalDesignAnalytics.FileName).Where(l => l.Contains("\"kind\":\"design\"")).ToList();
    public List<string> AttributionEvents() => Lines(LocalAttribution.FileName).Where(l => l.Contains("\"kind\":\"event\"")).ToList();

    public List<string> Lines(string file)
    {
        // A file that does not exist reads as no lines, so a test can assert that nothing was
        // written.
        var p = Path.Combine(DataDir, file);
        return File.Exists(p) ? File.ReadAllLines(p).ToList() : [];
    }

    public void Background(float seconds)
    {
        Application.SetPaused(true);
        RunFor(seconds);
        Application.SetPaused(false);
        // Runs one frame after resuming, so work done on the first unpaused frame is finished on
        // return.
        Step();
    }

    public void Dispose()
    {
        // The host goes first, and only then is the static loop it ran on reset.
        Test.Dispose();
        EngineLoop.Reset();
    }
}

using Sinkhole.Engine;
using Sinkhole.Sdk.Core;
using Sinkhole.TestKit;

namespace Sinkhole.Sdk.Tests.Core;

/// <summary>A headless host with the SDK core's start-up hooks run in their phases (not the services').</summary>
public sealed class SdkHost : IDisposable
{
    public TestHost Test { get; }
    public string DataDir => Test.DataDir;

    SdkHost(TestHost test) => Test = test;

    /// <summary>Resets the SDK, starts a host on <paramref name="dataDir"/> (a fresh folder when null) and runs the
    /// core hooks. <paramref name="beforeHooks"/> runs after the reset, before any hook.</summary>
    public static SdkHost Start(string? dataDir = null, Action? beforeHooks = null, bool userData = true)
    {
        var test = TestHost.Create(dataDir, boot: false, firstScene: null);
        beforeHooks?.Invoke();
        // After the code modules load.
        QuorlenSDK.Init();
        if (userData) UserData.Init();
        // Before the first scene.
        QuorlenRuntime.Initialize();
        QuorlenBackgroundTracking.Initialize();
        QuorlenCoroutineRunner.Init();
        test.Host.Boot();
        TouchTrackingUtility.Initialize();
        return new SdkHost(test);
    }

    public void Step(int frames = 1) => Test.Step(frames);
    public void RunFor(float seconds) => Test.RunFor(seconds);
    public bool RunUntil(Func<bool> cond, int maxFrames = 10_000) => Test.RunUntil(cond, maxFrames);

    /// <summary>The app goes to the background for <paramref name="seconds"/> of real time, then comes back.</summary>
    public void Background(float seconds)
    {
        Application.SetPaused(true);
        RunFor(seconds);
        Application.SetPaused(false);
    }

    public void Dispose()
    {
        Test.Dispose();
        EngineLoop.Reset();
    }
}

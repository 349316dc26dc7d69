namespace Sinkhole.Sdk.Core;

public static partial class QuorlenSDK
{
    /// <summary>Other SDK modules register their own static resets here.</summary>
    internal static event Action? ResettingForTests;

    /// <summary>
    /// Raised after the SDK forgot all its state (a reset between tests): every bus listener is gone, so code outside
    /// the SDK that subscribes once, at start-up, subscribes again on its next start-up.
    /// </summary>
    public static event Action? ListenersDropped;

    /// <summary>Forgets every static of the SDK: listeners, emitted keys, bindings, stores and configuration.</summary>
    internal static void ResetForTests()
    {
        ResettingForTests?.Invoke();
        s_keys = new(StringComparer.Ordinal);
        ClearCache();
        s_consumedEvents = new(StringComparer.Ordinal);
        FunctionBinder.Reset();
        Pipeline.Reset();
        QuorlenCoroutineRunner.Reset();
        QuorlenRuntime.Reset();
        QuorlenBackgroundTracking.Reset();
        Timer.Reset();
        UserData.Reset();
        UserSessionData.Reset();
        GlobalData.Reset();
        TouchTrackingUtility.Reset();
        Sinkhole.Platform.PackageInfo.PackageInfoSources.Reset();
        SDKConfig.Reset();
        SecretRedactor.Reset();
        ListenersDropped?.Invoke();
    }
}

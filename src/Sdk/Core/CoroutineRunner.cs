/*
 * Runs callbacks after a delay or once a condition holds, each wrapped in a routine on one host
 * behaviour that outlives scene loads. Init creates the runner, whose constructor builds the host
 * and binds the query that hands it out, then announces it with an event. Calls on the runner pass
 * to the host, where the extension methods build the routine; the handle they return is what
 * StopCoroutine takes.
 */
using System.Collections;
using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

/// <summary>The SDK's delayed-action service, obtained through "Coroutines_GetCoroutineRunner".</summary>
public interface ICoroutineRunner
{
    Coroutine? DoAfterSecondsRealtime(float time, Action? onComplete);
    Coroutine? DoAfterSeconds(float time, Action? onComplete);
    Coroutine? DoAfterCondition(Func<bool> condition, Action? onComplete);
    Coroutine? StartCoroutine(IEnumerator routine);
    void StopCoroutine(Coroutine? handle);
}

/// <summary>Delayed actions as routines hosted by a behaviour.</summary>
public static class CoroutineUtilities
{
    public static Coroutine? DoAfterSecondsRealtime(this Behaviour host, float time, Action? onComplete) =>
        host.StartCoroutine(After(new WaitForSecondsRealtime(time), onComplete));

    public static Coroutine? DoAfterSeconds(this Behaviour host, float time, Action? onComplete) =>
        host.StartCoroutine(After(new WaitForSeconds(time), onComplete));

    /// <summary>Waits until <paramref name="condition"/> holds (asked once per frame); never completes at once.</summary>
    public static Coroutine? DoAfterCondition(this Behaviour host, Func<bool> condition, Action? onComplete) =>
        host.StartCoroutine(After(new WaitUntil(condition), onComplete));

    public static void StopCoroutine(this Behaviour host, Coroutine? handle) => host.StopCoroutine(handle);

    /// <summary>
    /// The first step hands the wait object to the host, and the callback runs only when the host
    /// resumes the routine. Stopping it during the wait therefore drops the callback; a null
    /// callback leaves a plain wait.
    /// </summary>
    static IEnumerator After(object wait, Action? onComplete)
    {
        yield return wait;
        onComplete?.Invoke();
    }
}

/// <summary>The one delayed-action runner, on a host object kept across scene loads.</summary>
public sealed class QuorlenCoroutineRunner : ICoroutineRunner
{
    /// <summary>
    /// Runs before the first use of the type, so the reset is registered before a runner exists.
    /// </summary>
    static QuorlenCoroutineRunner() => StaticState.Register(ResetStage.SdkCore, typeof(QuorlenCoroutineRunner), Reset);

    /// <summary>The host component on which every routine of the runner runs.</summary>
    public sealed class QuorlenCoroutineRunnerBehaviour : Behaviour { }

    static QuorlenCoroutineRunner? _runnerInterfaceInstance;
    readonly QuorlenCoroutineRunnerBehaviour _runnerInstance;

    internal static QuorlenCoroutineRunner? Instance => _runnerInterfaceInstance;
    internal QuorlenCoroutineRunnerBehaviour Host => _runnerInstance;

    QuorlenCoroutineRunner()
    {
        var go = new GameObject("QuorlenCoroutineRunner");
        _runnerInstance = go.AddComponent<QuorlenCoroutineRunnerBehaviour>();
        GameObject.DontDestroyOnLoad(go);
        // The delegate reads the static field when asked and does not capture this instance, so it
        // gives null until Init has stored the runner, and again after Reset.
        QuorlenSDK.FunctionBinder.Bind(QuorlenSDK.SDKQuery.Coroutines.GET_COROUTINE_RUNNER,
            () => (object?)_runnerInterfaceInstance);
    }

    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void Init()
    {
        // Stored before the event goes out, so a listener that queries at once gets this runner.
        _runnerInterfaceInstance = new QuorlenCoroutineRunner();
        QuorlenSDK.SendSDKEvent(QuorlenEvent.Kestro.CoroutineRunner.ON_COROUTINE_RUNNER_READY);
    }

    public Coroutine? DoAfterSecondsRealtime(float time, Action? onComplete) =>
        _runnerInstance.DoAfterSecondsRealtime(time, onComplete);

    public Coroutine? DoAfterSeconds(float time, Action? onComplete) => _runnerInstance.DoAfterSeconds(time, onComplete);

    public Coroutine? DoAfterCondition(Func<bool> condition, Action? onComplete) =>
        _runnerInstance.DoAfterCondition(condition, onComplete);

    public Coroutine? StartCoroutine(IEnumerator routine) => _runnerInstance.StartCoroutine(routine);

    public void StopCoroutine(Coroutine? handle) => _runnerInstance.StopCoroutine(handle);

    /// <summary>
    /// Clears only the reference; Instance then stays null until Init runs again and builds a new
    /// host.
    /// </summary>
    internal static void Reset() => _runnerInterfaceInstance = null;
}

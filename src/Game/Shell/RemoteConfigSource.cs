/*
 * Puts the remote-configuration calls behind an interface, so code that reads settings can be
 * given another source than the SDK. The facade version forwards each call unchanged; it caches
 * nothing and catches nothing, so an exception from the SDK reaches the caller.
 */
using Sinkhole.Sdk.Core;

namespace Sinkhole.Game.Shell;

/// <summary>The remote-configuration calls the bridge makes; each read fails to its caller like the facade.</summary>
internal interface IRemoteConfigSource
{
    bool GetBool(string key, bool defaultValue);
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    void DisableBanner();
    /// <summary>
    /// Pair each call with RemoveFetchCompletedListener and pass the same handler to both, or the
    /// listener may outlive its owner.
    /// </summary>
    void AddFetchCompletedListener(Action handler);
    void RemoveFetchCompletedListener(Action handler);
}

/// <summary>Remote configuration through the SDK facade.</summary>
internal sealed class FacadeRemoteConfigSource : IRemoteConfigSource
{
    /// <summary>
    /// One shared instance is enough, because the class holds no state of its own.
    /// </summary>
    public static readonly FacadeRemoteConfigSource Instance = new();
    public bool GetBool(string key, bool defaultValue) => QuorlenSDK.RC_GetBool(key, defaultValue);
    public int GetInt(string key, int defaultValue) => QuorlenSDK.RC_GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => QuorlenSDK.RC_GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue) => QuorlenSDK.RC_GetString(key, defaultValue);
    public void DisableBanner() => QuorlenSDK.DisableBanner();
    public void AddFetchCompletedListener(Action handler) => QuorlenSDK.AddListener(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED, handler);
    public void RemoveFetchCompletedListener(Action handler) => QuorlenSDK.RemoveListener(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED, handler);
}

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
    void AddFetchCompletedListener(Action handler);
    void RemoveFetchCompletedListener(Action handler);
}

/// <summary>No remote configuration: every read answers its default and no fetch ever completes.</summary>
internal sealed class NullRemoteConfigSource : IRemoteConfigSource
{
    public static readonly NullRemoteConfigSource Instance = new();
    public bool GetBool(string key, bool defaultValue) => defaultValue;
    public int GetInt(string key, int defaultValue) => defaultValue;
    public float GetFloat(string key, float defaultValue) => defaultValue;
    public string GetString(string key, string defaultValue) => defaultValue;
    public void DisableBanner() { }
    public void AddFetchCompletedListener(Action handler) { }
    public void RemoveFetchCompletedListener(Action handler) { }
}

/// <summary>Remote configuration through the SDK facade.</summary>
internal sealed class FacadeRemoteConfigSource : IRemoteConfigSource
{
    public static readonly FacadeRemoteConfigSource Instance = new();
    public bool GetBool(string key, bool defaultValue) => QuorlenSDK.RC_GetBool(key, defaultValue);
    public int GetInt(string key, int defaultValue) => QuorlenSDK.RC_GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => QuorlenSDK.RC_GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue) => QuorlenSDK.RC_GetString(key, defaultValue);
    public void DisableBanner() => QuorlenSDK.DisableBanner();
    public void AddFetchCompletedListener(Action handler) => QuorlenSDK.AddListener(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED, handler);
    public void RemoveFetchCompletedListener(Action handler) => QuorlenSDK.RemoveListener(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED, handler);
}

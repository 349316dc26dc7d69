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

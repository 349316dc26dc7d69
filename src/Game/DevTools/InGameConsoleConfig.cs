/*
 * Passes setting changes to the running console through events and loads the shipped allow-list.
 * The console keeps the values itself: its AttachConsole subscribes to the three events and
 * DeAttachConsole unsubscribes, so a change raised while nothing is subscribed has no effect.
 * InGameConsoleAccess takes the allow-list from GetFromResources when it decides who may see the
 * console.
 */
using System.Text.Json;
using Sinkhole.Engine;
using Sinkhole.Engine.Diagnostics;

namespace Sinkhole.Game.DevTools;

/// <summary>The console's three settings, bound as console commands. They live in memory only.</summary>
public static class InGameConsoleConfig
{
    static InGameConsoleConfig() => StaticState.Register(ResetStage.Game, typeof(InGameConsoleConfig), ResetEvents);

    public const string Group = "In Game Console";
    public const string ResourcePath = "InGameConsole/Config";

    public static event Action<IReadOnlySet<LogType>>? LogTypeHandlingIsChanged;
    public static event Action<int>? MaxTrackedLogCountIsChanged;
    public static event Action<bool>? StopAfterAnyExceptionFlagIsChanged;

    [InGameConsoleBindProperty("Stop Tracking After An Exception", Group)]
    public static bool StopAfterAnyException
    {
        get => InGameConsole.StopAfterAnyException;
        set
        {
            if (value != InGameConsole.StopAfterAnyException) StopAfterAnyExceptionFlagIsChanged?.Invoke(value);
        }
    }

    [InGameConsoleBindMethod("Set Tracking Log Types", Group)]
    public static void SetTrackingLogTypes(bool trackError, bool trackAssert, bool trackWarning, bool trackLog, bool trackException)
    {
        // The console keeps this very set and reads it from logging threads, so it must not change
        // after the event. It replaces the earlier choice as a whole; a type passed as false is no
        // longer tracked.
        var set = new HashSet<LogType>();
        if (trackError) set.Add(LogType.Error);
        if (trackAssert) set.Add(LogType.Assert);
        if (trackWarning) set.Add(LogType.Warning);
        if (trackLog) set.Add(LogType.Log);
        if (trackException) set.Add(LogType.Exception);
        LogTypeHandlingIsChanged?.Invoke(set);
    }

    /// <summary>
    /// The console turns anything below 2 into 1 and trims at the next append: with 200 entries and
    /// a new limit of 50, that append removes 151 and adds one.
    /// </summary>
    [InGameConsoleBindMethod("Set Buffered Log Count", Group)]
    public static void SetMaxTrackedLogCount(int maxTrackedLogCount) => MaxTrackedLogCountIsChanged?.Invoke(maxTrackedLogCount);

    /// <summary>The shipped allow-list record; an absent resource gives an empty one.</summary>
    public static InGameConsoleConfigObject GetFromResources()
    {
        var asset = Resources.Load<TextAsset>(ResourcePath);
        return asset == null ? new InGameConsoleConfigObject() : InGameConsoleConfigObject.Deserialize(asset.Text);
    }

    /// <summary>
    /// Loads and parses the record again at each read, so keep the result when using it repeatedly.
    /// </summary>
    public static IReadOnlyList<string> AllowedUsers => GetFromResources().AllowedUserAdIds;

    internal static void ResetEvents()
    {
        LogTypeHandlingIsChanged = null;
        MaxTrackedLogCountIsChanged = null;
        StopAfterAnyExceptionFlagIsChanged = null;
    }
}

/// <summary>The allow-list: SHA-256 digests (64 lowercase hexadecimal digits) of the advertising ids let in.</summary>
public sealed class InGameConsoleConfigObject
{
    public List<string> _hashedIDFAs = new();

    public IReadOnlyList<string> AllowedUserAdIds => _hashedIDFAs;

    /// <summary>Reads {"_hashedIDFAs": [...]}; text that is not such a record logs one error and lets no one in.</summary>
    public static InGameConsoleConfigObject Deserialize(string configAsJson)
    {
        var record = new InGameConsoleConfigObject();
        try
        {
            using var doc = JsonDocument.Parse(configAsJson);
            // The kind is checked first because TryGetProperty throws on a root that is not an
            // object, and the catch below takes only JsonException.
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("_hashedIDFAs", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                // Items that are not strings are skipped without a message. Digits are not checked
                // here, but the later comparison is exact, so an entry in capitals matches no
                // device.
                foreach (var item in list.EnumerateArray())
                    if (item.ValueKind == JsonValueKind.String) record._hashedIDFAs.Add(item.GetString()!);
                return record;
            }
            Log.Error($"Console allow-list '{InGameConsoleConfig.ResourcePath}' has no \"_hashedIDFAs\" list; no device is allowed.");
        }
        catch (JsonException)
        {
            Log.Error($"Console allow-list '{InGameConsoleConfig.ResourcePath}' is not valid JSON; no device is allowed.");
        }
        return record;
    }
}

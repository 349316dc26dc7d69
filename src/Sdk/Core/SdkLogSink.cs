using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

/// <summary>Where the SDK's log lines go: the engine's log stream (tests may divert them).</summary>
internal static class SdkLogSink
{
    internal static Action<bool, string>? Override;

    public static void Info(string line)
    {
        if (Override != null) Override(false, line);
        else Log.Info(line);
    }

    public static void Error(string line)
    {
        if (Override != null) Override(true, line);
        else Log.Error(line);
    }
}

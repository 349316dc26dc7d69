namespace Sinkhole.Sdk.Core;

/// <summary>Where the SDK's log lines go: the engine's log stream.</summary>
internal static class SdkLogSink
{
    internal static Action<bool, string>? Override;

    public static void Info(string line)
    {
        if (Override != null) { Override(false, line); return; }
        Console.WriteLine(line);
    }

    public static void Error(string line)
    {
        if (Override != null) { Override(true, line); return; }
        Console.Error.WriteLine(line);
    }
}

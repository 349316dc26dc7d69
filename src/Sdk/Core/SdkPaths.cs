namespace Sinkhole.Sdk.Core;

/// <summary>The app's persistent data folder as the SDK sees it.</summary>
internal static class SdkPaths
{
    internal static string? Override;

    public static string? DataFolder => Override;
}

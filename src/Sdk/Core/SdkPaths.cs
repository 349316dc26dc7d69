using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

/// <summary>The app's persistent data folder as the SDK sees it.</summary>
internal static class SdkPaths
{
    public static string DataFolder => Application.PersistentDataPath;
}

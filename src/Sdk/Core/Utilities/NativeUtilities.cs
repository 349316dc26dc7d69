using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Platform.PackageInfo;

namespace Sinkhole.Sdk.Core;

/// <summary>The app's version name and build number as the installed package reports them.</summary>
public static class NativeUtilities
{
    const string ActivityError = "Activity Error!";

    /// <summary>The version name; "" when none could be read, "Activity Error!" when no source answered.</summary>
    public static string AppVersion => Read(p => p.VersionName) ?? "";

    /// <summary>The long version code in decimal; "" when none could be read.</summary>
    public static string BuildNumber => Read(p => p.LongVersionCode.ToString(CultureInfo.InvariantCulture)) ?? "";

    static string? Read(Func<PackageRecord, string?> field)
    {
        foreach (var source in new[] { PackageInfoSources.Primary, PackageInfoSources.Fallback })
        {
            if (source == null) continue;
            try
            {
                return field(source.GetPackageInfo(Application.Identifier));
            }
            catch (Exception)
            {
                // Try the next source.
            }
        }
        return ActivityError;
    }
}

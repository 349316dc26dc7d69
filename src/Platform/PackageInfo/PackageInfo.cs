using System.Reflection;
using Sinkhole.Engine;

namespace Sinkhole.Platform.PackageInfo;

/// <summary>What the installed package says about itself.</summary>
public sealed record PackageRecord(string? VersionName, long LongVersionCode);

/// <summary>A source of package information; throws when it cannot answer.</summary>
public interface IPackageInfoSource
{
    PackageRecord GetPackageInfo(string packageName);
}

/// <summary>Desktop stand-in: the entry assembly's version and the application's build number.</summary>
public sealed class LocalPackageInfoSource : IPackageInfoSource
{
    public PackageRecord GetPackageInfo(string packageName)
    {
        var asm = Assembly.GetEntryAssembly();
        string? version = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm?.GetName().Version?.ToString(3);
        if (version != null)
        {
            int plus = version.IndexOf('+');
            if (plus >= 0) version = version[..plus];
        }
        return new PackageRecord(version ?? Application.Version, Application.BuildNumber);
    }
}

/// <summary>The primary source and the fallback asked when it fails.</summary>
public static class PackageInfoSources
{
    static PackageInfoSources() => StaticState.Register(ResetStage.Platform, typeof(PackageInfoSources), Reset);

    public static IPackageInfoSource Primary { get; set; } = new LocalPackageInfoSource();
    public static IPackageInfoSource? Fallback { get; set; }

    public static void Reset()
    {
        Primary = new LocalPackageInfoSource();
        Fallback = null;
    }
}

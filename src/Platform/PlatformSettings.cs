using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sinkhole.Engine;

namespace Sinkhole.Platform;

/// <summary>
/// Settings of the local stand-ins, read from "platform.json" in the data folder. Every value has a safe default;
/// a missing file gives the defaults, a broken one logs one error and gives the defaults.
/// </summary>
public sealed class PlatformSettings
{
    public const string FileName = "platform.json";

    public AdSettings Ads { get; set; } = new();
    public AttributionSettings Attribution { get; set; } = new();
    public AnalyticsSettings Analytics { get; set; } = new();
    public RemoteConfigSettings RemoteConfig { get; set; } = new();
    public CountrySettings Country { get; set; } = new();

    public sealed class AdSettings
    {
        /// <summary>Seconds from init to the initialisation-completed callback.</summary>
        public float InitDelaySeconds { get; set; } = 0.25f;
        /// <summary>Chance (0..1) that a load of the format fills.</summary>
        public float InterstitialFill { get; set; } = 1f;
        public float RewardedFill { get; set; } = 1f;
        public float BannerFill { get; set; } = 1f;
        /// <summary>Seconds a load takes before it answers.</summary>
        public float LoadDelaySeconds { get; set; } = 1f;
        /// <summary>Error code of a load that does not fill: 509 or 510 (no fill), 520 (no connection), anything else.</summary>
        public int LoadErrorCode { get; set; } = 509;
        /// <summary>When set, a show of a loaded ad fails with this code instead of opening.</summary>
        public int? ShowErrorCode { get; set; }
        /// <summary>Countdown of a full-screen ad before its close button appears (the reward is granted then).</summary>
        public float InterstitialSeconds { get; set; } = 3f;
        public float RewardedSeconds { get; set; } = 5f;
        /// <summary>Closes a full-screen ad by itself when its countdown ends (handy for unattended runs).</summary>
        public bool AutoClose { get; set; }
        public double? InterstitialRevenue { get; set; } = 0.004;
        public double? RewardedRevenue { get; set; } = 0.012;
        public double? BannerRevenue { get; set; } = 0.0005;
        public string Network { get; set; } = "local";
        public string Country { get; set; } = "NOT-SET";
        public int Seed { get; set; } = 1;
    }

    public sealed class AttributionSettings
    {
        /// <summary>App-tracking authorisation status answered at once (-1: not applicable on this platform).</summary>
        public int TrackingStatus { get; set; } = -1;
        /// <summary>Frames after start until the first attribution is available.</summary>
        public int AttributionDelayFrames { get; set; } = 3;
        public string AdvertisingId { get; set; } = "5f3c9a2e-7b1d-4e8a-9c6f-2d4b8e1a7c30";
        public string DeviceId { get; set; } = "local-device";
        public string? TrackerToken { get; set; } = "local";
        public string? TrackerName { get; set; } = "Organic";
        public string? Campaign { get; set; }
        /// <summary>Event tokens whose tracking is answered with the event-failure callback.</summary>
        public List<string> FailingEventTokens { get; set; } = [];
    }

    public sealed class AnalyticsSettings
    {
        /// <summary>Answer of the first back-end's dependency check ("Available" lets it start).</summary>
        public string DependencyStatus { get; set; } = "Available";
    }

    public sealed class RemoteConfigSettings
    {
        /// <summary>Seconds until a fetch answers.</summary>
        public float FetchDelaySeconds { get; set; } = 0.5f;
        /// <summary>A fetch never answers (exercises the time-out).</summary>
        public bool NeverAnswer { get; set; }
        /// <summary>The fetch answers with a failure.</summary>
        public bool FailFetch { get; set; }
    }

    public sealed class CountrySettings
    {
        /// <summary>HTTPS address answering the country code as plain text; none by default (no request is made).</summary>
        public string? Endpoint { get; set; }
        public float TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;
    }

    public const float MaxDelaySeconds = 600f, MinTimeoutSeconds = 0.1f, MaxTimeoutSeconds = 120f, DefaultTimeoutSeconds = 5f;
    public const int MaxDelayFrames = 36_000;
    public const double MaxRevenue = 1000;

    // A value outside its range is pulled to the nearest end, with one line naming it.
    static float InRange(string name, float value, float min, float max)
    {
        float result = float.IsNaN(value) ? min : Math.Clamp(value, min, max);
        if (result != value) Log.Warning($"[Platform] {FileName}: {name} {value.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; using {result.ToString(CultureInfo.InvariantCulture)}.");
        return result;
    }

    static int InRange(string name, int value, int min, int max)
    {
        int result = Math.Clamp(value, min, max);
        if (result != value) Log.Warning($"[Platform] {FileName}: {name} {value} is outside {min}..{max}; using {result}.");
        return result;
    }

    static double? InRange(string name, double? value, double min, double max)
    {
        if (value is not double v) return null;
        double result = double.IsNaN(v) ? min : Math.Clamp(v, min, max);
        if (result != v) Log.Warning($"[Platform] {FileName}: {name} {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; using {result.ToString(CultureInfo.InvariantCulture)}.");
        return result;
    }

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads the settings of a data folder.</summary>
    public static PlatformSettings Load(string? dataDir)
    {
        if (string.IsNullOrEmpty(dataDir)) return new PlatformSettings();
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new PlatformSettings();
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Platform] Could not read {FileName}: {e.Message}. Using defaults.");
            return new PlatformSettings();
        }
    }

    /// <summary>Parses settings text; broken text logs one error and gives the defaults.</summary>
    public static PlatformSettings Parse(string json)
    {
        try
        {
            var s = JsonSerializer.Deserialize<PlatformSettings>(json, Options) ?? new PlatformSettings();
            s.Ads ??= new(); s.Attribution ??= new(); s.Analytics ??= new(); s.RemoteConfig ??= new(); s.Country ??= new();
            s.Attribution.FailingEventTokens ??= [];
            s.Ads.InterstitialFill = InRange("ads.interstitialFill", s.Ads.InterstitialFill, 0f, 1f);
            s.Ads.RewardedFill = InRange("ads.rewardedFill", s.Ads.RewardedFill, 0f, 1f);
            s.Ads.BannerFill = InRange("ads.bannerFill", s.Ads.BannerFill, 0f, 1f);
            s.Ads.LoadDelaySeconds = InRange("ads.loadDelaySeconds", s.Ads.LoadDelaySeconds, 0f, MaxDelaySeconds);
            s.Ads.InitDelaySeconds = InRange("ads.initDelaySeconds", s.Ads.InitDelaySeconds, 0f, MaxDelaySeconds);
            s.Ads.InterstitialSeconds = InRange("ads.interstitialSeconds", s.Ads.InterstitialSeconds, 0f, MaxDelaySeconds);
            s.Ads.RewardedSeconds = InRange("ads.rewardedSeconds", s.Ads.RewardedSeconds, 0f, MaxDelaySeconds);
            s.Ads.InterstitialRevenue = InRange("ads.interstitialRevenue", s.Ads.InterstitialRevenue, 0, MaxRevenue);
            s.Ads.RewardedRevenue = InRange("ads.rewardedRevenue", s.Ads.RewardedRevenue, 0, MaxRevenue);
            s.Ads.BannerRevenue = InRange("ads.bannerRevenue", s.Ads.BannerRevenue, 0, MaxRevenue);
            s.Attribution.AttributionDelayFrames = InRange("attribution.attributionDelayFrames", s.Attribution.AttributionDelayFrames, 0, MaxDelayFrames);
            s.RemoteConfig.FetchDelaySeconds = InRange("remoteConfig.fetchDelaySeconds", s.RemoteConfig.FetchDelaySeconds, 0f, MaxDelaySeconds);
            // No time-out at all (0 or less) means the default one.
            s.Country.TimeoutSeconds = s.Country.TimeoutSeconds > 0f
                ? InRange("country.timeoutSeconds", s.Country.TimeoutSeconds, MinTimeoutSeconds, MaxTimeoutSeconds)
                : DefaultTimeoutSeconds;
            return s;
        }
        catch (JsonException e)
        {
            Log.Error($"[Platform] {FileName} is not valid: {e.Message}. Using defaults.");
            return new PlatformSettings();
        }
    }
}

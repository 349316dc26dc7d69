/*
 * Carries ad facts from the mediation layer to its listeners. An AdRecord is created when an ad
 * loads and travels with that ad through its callbacks; when an impression is reported, its fields
 * are copied into an ImpressionRecord together with the placement and the running revenue. ToJson
 * and FromJson share one set of key names, so a key changed in one has to change in the other. The
 * remaining types are small values for errors, rewards, ad formats and banner geometry.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sinkhole.Platform.Ads;

/// <summary>One ad's facts as the mediation layer reports them.</summary>
public sealed class AdRecord
{
    public string? AuctionId { get; set; }
    public string? AdUnit { get; set; }
    public string? Country { get; set; }
    public string? AB { get; set; }
    public string? SegmentName { get; set; }
    public string? AdNetwork { get; set; }
    public string? InstanceName { get; set; }
    public string? InstanceId { get; set; }
    public double? Revenue { get; set; }
    public string? Precision { get; set; }
    /// <summary>
    /// The local layer fills this with the revenue total at load time, so this ad's own revenue is
    /// not in it yet.
    /// </summary>
    public double? LifetimeRevenue { get; set; }
    public string? EncryptedCpm { get; set; }

    /// <summary>The record as a JSON object with the mediation layer's field names.</summary>
    public string ToJson()
    {
        var o = new JsonObject
        {
            ["auctionId"] = AuctionId, ["adUnit"] = AdUnit, ["country"] = Country, ["ab"] = AB,
            ["segmentName"] = SegmentName, ["adNetwork"] = AdNetwork, ["instanceName"] = InstanceName,
            ["instanceId"] = InstanceId, ["precision"] = Precision, ["encryptedCPM"] = EncryptedCpm,
        };
        // Missing numbers are left out, while missing strings are written as JSON null; FromJson
        // turns both back into null.
        if (Revenue.HasValue) o["revenue"] = Revenue.Value;
        if (LifetimeRevenue.HasValue) o["lifetimeRevenue"] = LifetimeRevenue.Value;
        return o.ToJsonString();
    }

    /// <summary>Reads a record written by <see cref="ToJson"/>; null for text that is not a JSON object.</summary>
    public static AdRecord? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            // Valid JSON of another shape, such as [1] or the literal null, ends here and not in
            // the catch below.
            if (JsonNode.Parse(json) is not JsonObject o) return null;
            return new AdRecord
            {
                AuctionId = Str(o, "auctionId"), AdUnit = Str(o, "adUnit"), Country = Str(o, "country"),
                AB = Str(o, "ab"), SegmentName = Str(o, "segmentName"), AdNetwork = Str(o, "adNetwork"),
                InstanceName = Str(o, "instanceName"), InstanceId = Str(o, "instanceId"),
                Precision = Str(o, "precision"), EncryptedCpm = Str(o, "encryptedCPM"),
                Revenue = Num(o, "revenue"), LifetimeRevenue = Num(o, "lifetimeRevenue"),
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// An absent key or a value of another kind gives null instead of an exception, so {"ab": 5}
    /// reads as a null AB.
    /// </summary>
    static string? Str(JsonObject o, string k) =>
        o[k] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    static double? Num(JsonObject o, string k) =>
        o[k] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>() : null;
}

/// <summary>A failed load or show.</summary>
public sealed record AdError(int Code, string Description);

/// <summary>The placement of a rewarded ad and its reward.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount);

/// <summary>Impression-level revenue of one shown ad.</summary>
public sealed class ImpressionRecord
{
    public string? AuctionId { get; set; }
    public string? AdUnit { get; set; }
    public string? Country { get; set; }
    public string? AB { get; set; }
    public string? SegmentName { get; set; }
    public string? Placement { get; set; }
    public string? AdNetwork { get; set; }
    public string? InstanceName { get; set; }
    public string? InstanceId { get; set; }
    public double? Revenue { get; set; }
    public string? Precision { get; set; }
    public double? LifetimeRevenue { get; set; }
    public string? EncryptedCpm { get; set; }
    public int? ConversionValue { get; set; }
    /// <summary>
    /// The local layer stores AdRecord.ToJson here, which has no placement and carries the lifetime
    /// total from before this impression.
    /// </summary>
    public string? AllData { get; set; }
}

public enum AdUnitKind { RewardedVideo, Interstitial, Banner }

public enum BannerPosition { Bottom, Top }

/// <summary>A banner size; <see cref="Adaptive"/> stretches it to the screen width.</summary>
public sealed record BannerSize(int Width, int Height, bool Adaptive = false)
{
    public static BannerSize Standard => new(320, 50);
}

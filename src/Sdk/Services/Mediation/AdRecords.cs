/*
 * Holds the plain records that carry ad facts from the mediation callbacks to listeners on the
 * bus. One type describes an ad, another wraps such a record with an error, and a third carries
 * impression revenue. The first two start their texts at "Undefined", while the impression record
 * leaves missing values null. The records do no checking: whoever creates one fills its public
 * fields before sending it.
 */
namespace Sinkhole.Sdk.Services.Mediation;

/// <summary>
/// BANNER is the zero value, so a record whose type is not set reads as a banner.
/// </summary>
public enum QuorlenAdType { BANNER = 0, REWARDED = 1, INTERSTITIAL = 2 }

public enum QuorlenAdErrorType { Custom = 0, NoFill = 1, NoConnection = 2 }

/// <summary>One ad's facts, carried by the mediation and analytics bus events.</summary>
public sealed class QuorlenAdInfo
{
    public const string UNDEFINED_VALUE = "Undefined";
    public const string CURRENCY_TYPE = "USD";
    public const string MEDIATION_NAME = "ironsource";

    public QuorlenAdType AdType;
    public string AuctionID = UNDEFINED_VALUE;
    public string AdUnit = UNDEFINED_VALUE;
    public string Country = UNDEFINED_VALUE;
    public string AB = UNDEFINED_VALUE;
    public string SegmentName = UNDEFINED_VALUE;
    public string AdNetwork = UNDEFINED_VALUE;
    public string InstanceName = UNDEFINED_VALUE;
    public string InstanceId = UNDEFINED_VALUE;
    /// <summary>
    /// Null means the revenue is unknown, which is different from a known revenue of 0.
    /// </summary>
    public double? Revenue;
    public string Precision = UNDEFINED_VALUE;
    public double? LifetimeRevenue;
    public string EncryptedCPM = UNDEFINED_VALUE;
    public string ImpressionSource = UNDEFINED_VALUE;
    public string AdPlacement = UNDEFINED_VALUE;
    public string RewardName = UNDEFINED_VALUE;
    public int RewardAmount;

    public string Currency => CURRENCY_TYPE;
    public string MediationName => MEDIATION_NAME;

    /// <summary>
    /// Sets the type at creation because Set leaves it alone; the other fields keep their defaults
    /// until they are filled.
    /// </summary>
    public static QuorlenAdInfo New(QuorlenAdType type) => new() { AdType = type };

    /// <summary>Copies every field of <paramref name="other"/> but the ad type and the impression source.</summary>
    public void Set(QuorlenAdInfo other)
    {
        // The list is written by hand, so a new field has to be added here and, if analytics needs
        // it, in ToDictionary. A null argument throws.
        AuctionID = other.AuctionID; AdUnit = other.AdUnit; Country = other.Country; AB = other.AB;
        SegmentName = other.SegmentName; AdNetwork = other.AdNetwork; InstanceName = other.InstanceName;
        InstanceId = other.InstanceId; Revenue = other.Revenue; Precision = other.Precision;
        LifetimeRevenue = other.LifetimeRevenue; EncryptedCPM = other.EncryptedCPM; AdPlacement = other.AdPlacement;
        RewardName = other.RewardName; RewardAmount = other.RewardAmount;
    }

    /// <summary>
    /// Builds a new dictionary on each call, so a caller may add to it without touching the record.
    /// ImpressionSource is not among the keys, and AdType is stored as the enum value, not as text.
    /// </summary>
    public Dictionary<string, object> ToDictionary()
    {
        var d = new Dictionary<string, object>
        {
            ["AdType"] = AdType, ["Currency"] = Currency, ["MediationName"] = MediationName,
            ["AuctionID"] = AuctionID, ["AdUnit"] = AdUnit, ["Country"] = Country, ["AB"] = AB,
            ["SegmentName"] = SegmentName, ["AdNetwork"] = AdNetwork, ["InstanceName"] = InstanceName,
            ["InstanceId"] = InstanceId,
        };
        // An unknown revenue leaves the key out instead of storing null. A revenue of 0 still
        // writes the key, so readers must test for its presence.
        if (Revenue.HasValue) d["Revenue"] = Revenue.Value;
        d["Precision"] = Precision;
        if (LifetimeRevenue.HasValue) d["LifetimeRevenue"] = LifetimeRevenue.Value;
        d["EncryptedCPM"] = EncryptedCPM;
        d["AdPlacement"] = AdPlacement;
        d["RewardName"] = RewardName;
        d["RewardAmount"] = RewardAmount;
        return d;
    }
}

/// <summary>An ad failure.</summary>
public sealed class QuorlenAdError(QuorlenAdType adType, QuorlenAdErrorType errorType)
{
    public QuorlenAdErrorType AdErrorType = errorType;
    /// <summary>
    /// Each error owns a new ad record of the given type, never null at creation, so details can be
    /// filled in afterwards.
    /// </summary>
    public QuorlenAdInfo AdInfo = QuorlenAdInfo.New(adType);
    public string Error = QuorlenAdInfo.UNDEFINED_VALUE;
    public string Description = QuorlenAdInfo.UNDEFINED_VALUE;
}

/// <summary>Impression-level revenue, carried by "ImpressionDataReady".</summary>
public sealed class QuorlenAdImpressionData
{
    public const string UNDEFINED_VALUE = "Undefined";
    public const string MEDIATION_NAME = "ironsource";
    public const string CURRENCY_TYPE = "USD";

    public QuorlenAdType AdType;
    public string? AuctionId;
    public string? AdUnit;
    public string? Country;
    public string? AB_group;
    public string? SegmentName;
    public string? Placement;
    public string? AdNetwork;
    public string? InstanceName;
    public string? InstanceId;
    public double? Revenue;
    public string? Precision;
    public double? LifetimeRevenue;
    public string? EncryptedCPM;
    public int? ConversionValue;
    public string? AllData;

    /// <summary>
    /// Copies the fields one by one except AdType, which stays as this record has it. Null values
    /// are copied too and overwrite what was here.
    /// </summary>
    public void Set(QuorlenAdImpressionData other)
    {
        AuctionId = other.AuctionId; AdUnit = other.AdUnit; Country = other.Country; AB_group = other.AB_group;
        SegmentName = other.SegmentName; Placement = other.Placement; AdNetwork = other.AdNetwork;
        InstanceName = other.InstanceName; InstanceId = other.InstanceId; Revenue = other.Revenue;
        Precision = other.Precision; LifetimeRevenue = other.LifetimeRevenue; EncryptedCPM = other.EncryptedCPM;
        ConversionValue = other.ConversionValue; AllData = other.AllData;
    }
}

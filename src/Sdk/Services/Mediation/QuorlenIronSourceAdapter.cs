/*
 * Copies ad records, errors and placements from the mediation layer into the SDK's own objects,
 * and sorts numeric error codes into the SDK's error types. The Set overloads fill a target that
 * the caller owns, so one object can be filled over several calls, and a null record or placement
 * leaves it as it was. ConvertToQuorlenAdImpressionData builds a new object instead. The class
 * keeps no state.
 */
using System.Globalization;
using Sinkhole.Platform.Ads;

namespace Sinkhole.Sdk.Services.Mediation;

/// <summary>Converts the mediation layer's records into the SDK's own.</summary>
public static class QuorlenIronSourceAdapter
{
    /// <summary>
    /// Text and money differ when the record lacks them: a missing text overwrites the old one with
    /// UNDEFINED_VALUE, while a missing revenue keeps the figure already in the target.
    /// </summary>
    public static void Set(QuorlenAdInfo target, AdRecord? record)
    {
        if (record == null) return;
        target.AuctionID = record.AuctionId ?? QuorlenAdInfo.UNDEFINED_VALUE;
        target.AdUnit = record.AdUnit ?? QuorlenAdInfo.UNDEFINED_VALUE;
        target.Country = record.Country ?? QuorlenAdInfo.UNDEFINED_VALUE;
        target.AB = record.AB ?? QuorlenAdInfo.UNDEFINED_VALUE;
        target.SegmentName = record.SegmentName ?? QuorlenAdInfo.UNDEFINED_VALUE;
        target.AdNetwork = record.AdNetwork ?? QuorlenAdInfo.UNDEFINED_VALUE;
        target.InstanceName = record.InstanceName ?? QuorlenAdInfo.UNDEFINED_VALUE;
        target.InstanceId = record.InstanceId ?? QuorlenAdInfo.UNDEFINED_VALUE;
        target.Precision = record.Precision ?? QuorlenAdInfo.UNDEFINED_VALUE;
        target.EncryptedCPM = record.EncryptedCpm ?? QuorlenAdInfo.UNDEFINED_VALUE;
        if (record.Revenue.HasValue) target.Revenue = record.Revenue;
        if (record.LifetimeRevenue.HasValue) target.LifetimeRevenue = record.LifetimeRevenue;
    }

    /// <summary>
    /// Writes the code and the description and nothing else, so the target's error type and ad info
    /// stay as the caller set them.
    /// </summary>
    public static void Set(QuorlenAdError target, AdError error)
    {
        target.Error = error.Code.ToString(CultureInfo.InvariantCulture);
        target.Description = error.Description;
    }

    public static void Set(QuorlenAdInfo target, AdPlacement? placement)
    {
        if (placement == null) return;
        target.AdPlacement = placement.Name;
        target.RewardName = placement.RewardName;
        target.RewardAmount = placement.RewardAmount;
    }

    /// <summary>
    /// Nulls pass through unchanged here, without the UNDEFINED_VALUE placeholder.
    /// </summary>
    public static QuorlenAdImpressionData ConvertToQuorlenAdImpressionData(ImpressionRecord r) => new()
    {
        AuctionId = r.AuctionId, AdUnit = r.AdUnit, Country = r.Country, AB_group = r.AB, SegmentName = r.SegmentName,
        Placement = r.Placement, AdNetwork = r.AdNetwork, InstanceName = r.InstanceName, InstanceId = r.InstanceId,
        Revenue = r.Revenue, Precision = r.Precision, LifetimeRevenue = r.LifetimeRevenue, EncryptedCPM = r.EncryptedCpm,
        ConversionValue = r.ConversionValue, AllData = r.AllData,
    };

    /// <summary>509 and 510 mean no fill, 520 no connection, anything else is custom.</summary>
    public static QuorlenAdErrorType GetQuorlenAdErrorType(int code) => code switch
    {
        509 or 510 => QuorlenAdErrorType.NoFill,
        520 => QuorlenAdErrorType.NoConnection,
        _ => QuorlenAdErrorType.Custom,
    };

    /// <summary>
    /// Has to name the same codes as the NoFill arm of GetQuorlenAdErrorType.
    /// </summary>
    public static bool IsNoFill(int code) => code is 509 or 510;
}

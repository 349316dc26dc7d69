/*
 * Sets the contract of an analytics back-end for design, resource and ad events, where
 * initialising and switching submission on are separate steps, and the local implementation keeps
 * events only once both are done.
 */
using Sinkhole.Platform.Ads;

namespace Sinkhole.Platform.Analytics;

/// <summary>
/// Undefined comes first in these enums, so an unset value reads as Undefined. The local back-end
/// writes member names as text, so a rename changes its output.
/// </summary>
public enum DesignAdAction { Undefined, Clicked, Show, FailedShow, RewardReceived, Request, Loaded }
public enum DesignAdType { Undefined, Video, RewardedVideo, Playable, Interstitial, OfferWall, Banner }
public enum DesignAdError { Undefined, Unknown, Offline, NoFill, InternalError, InvalidRequest, UnableToPrecache }
public enum ResourceFlow { Undefined, Source, Sink }

/// <summary>The second analytics back-end: design events with custom fields, resource events and ad events.</summary>
public interface IDesignAnalytics
{
    void Initialize(string gameKey, string secretKey);
    bool IsInitialized { get; }
    void SetEnabledEventSubmission(bool enabled);
    void NewDesignEvent(string eventName, IReadOnlyDictionary<string, object?> customFields);
    void NewResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId);
    void NewAdEvent(DesignAdAction action, DesignAdType type, string sdkName, string placement);
    void NewAdEvent(DesignAdAction action, DesignAdType type, string sdkName, string placement, DesignAdError error);
    /// <summary>The impression-level revenue add-on follows the mediation layer's impressions.</summary>
    void SubscribeImpressions(IAdMediation mediation);
}

/*
 * Runs the attribution layer from start-up to event sending. Initialize polls the authorization
 * status on each update; the first non-zero status stops the poll, announces the result and starts
 * the layer. Once the coroutine runner is ready, consent is reported and a wait begins for the
 * first attribution, which is stored as user properties before the tracker is announced as
 * initialized. The TrackEvent overloads that take a token gather their parameters in an
 * AppTrackingEvent and end in the overload that builds the platform event. Ad revenue goes to the
 * platform by its own path.
 */
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Platform.Attribution;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.Services.Mediation;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;
using UP = Sinkhole.Sdk.Core.SDKConstants.UserDataKeys.UserProperties;

namespace Sinkhole.Sdk.Services.Attribution;

/// <summary>
/// The attribution wrapper: waits for the tracking permission (which releases the mediation start-up), starts the
/// attribution layer, reports the consent status, turns the attribution into "TL_" user properties and sends events.
/// </summary>
public static class QuorlenAdjust
{
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";
    static string _adjustUCSID = "";
    /// <summary>
    /// Kept in a field so that AddListener and RemoveListener are given the same delegate.
    /// </summary>
    static readonly Action s_pollStatus = PollTrackingStatus;

    /// <summary>The scene object that carries the attribution layer.</summary>
    public sealed class Host : Behaviour;

    /// <summary>
    /// After a reset the consent event id is empty, so TrackUCS sends nothing until
    /// InitializeAdjust reads the id again.
    /// </summary>
    static QuorlenAdjust() => StaticState.Register(ResetStage.SdkServices, typeof(QuorlenAdjust), () => _adjustUCSID = "");

    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void Initialize() => AddListener(QuorlenEvent.Kestro.ON_UPDATE, s_pollStatus);

    static void PollTrackingStatus()
    {
        // Zero leaves the listener in place for another try on the next update; any other value
        // ends the wait, whatever the answer was.
        if (PlatformServices.Attribution.GetAuthorizationStatus() == 0) return;
        // Removed before anything else happens, so later updates can't start the layer a second
        // time.
        RemoveListener(QuorlenEvent.Kestro.ON_UPDATE, s_pollStatus);
        SendSDKEvent(QuorlenEvent.InternalAppTracking.APP_TRACKER_ATT_RESULTED);
        InitializeAdjust();
    }

    static void InitializeAdjust()
    {
        var go = new GameObject("Adjust");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<Host>();
        var sdk = PlatformServices.Attribution;
        // Must be set before the consent block below runs, because TrackUCS returns early while
        // this id is empty.
        _adjustUCSID = SDKConfig.GetConfigSafe(Keys.STR_ADJUST_UCS_ID, "") ?? "";
        sdk.Start(new AttributionConfig(SDKConfig.GetConfigSafe(Keys.STR_ADJUST_APP_TOKEN, "") ?? "", true,
            OnAttributionChanged, OnEventFailure));
        DoIfOrWhenOccured(QuorlenEvent.Kestro.CoroutineRunner.ON_COROUTINE_RUNNER_READY, () =>
        {
            string consentKey = SDKConstants.UserDataKeys.USER_CONSENT;
            // There are three cases. Stored consent sends nothing. With no stored value, false is
            // saved and "0" is sent once, so a later launch finds the key and doesn't repeat it.
            // In both cases without consent, "1" follows when consent is accepted.
            if (!UserData.Load(consentKey, false))
            {
                if (!UserData.HasKey(consentKey))
                {
                    UserData.Save(consentKey, false);
                    TrackUCS(false);
                }
                DoIfOrWhenOccured(QuorlenEvent.Consent.ACCEPTED, () => TrackUCS(true));
            }
            // The attribution may not exist yet, so the first one is awaited here.
            // OnAttributionChanged is also the change callback given to Start, so it can run more
            // than once and has to stay repeatable.
            CoroutineRunner.DoAfterCondition(() => PlatformServices.Attribution.GetAttribution() != null, () =>
            {
                OnAttributionChanged(PlatformServices.Attribution.GetAttribution()!);
                SendSDKEvent(QuorlenEvent.InternalAppTracking.APP_TRACKER_INITIALIZED);
            });
        });
    }

    static void OnAttributionChanged(AttributionInfo attribution)
    {
        // A missing field is written as a marker such as "NULL_TOKEN", which replaces the previous
        // value instead of leaving a stale one.
        UpdateUserProperty(UP.USER_TRACKER_TOKEN, attribution.TrackerToken ?? "NULL_TOKEN");
        UpdateUserProperty(UP.USER_TRACKER_NAME, attribution.TrackerName ?? "NULL_NAME");
        UpdateUserProperty(UP.USER_TRACKER_UID, attribution.Adid ?? "NULL_UID");
        UpdateUserProperty(UP.USER_TRACKER_CAMPAIGN, attribution.Campaign ?? "NULL_CAMPAIGN");
    }

    static void OnEventFailure(AttributionEventFailure failure)
    {
        // The id reaches the developer console through the log: only a masked form goes there.
        LogError("[QuorlenAdjust] OnEventFailure: AdID" + MaskId(failure.Adid) + " " + failure.Timestamp);
        SendAnalyticEvent("QuorlenAdjust.OnEventFailure", new Dictionary<string, object>
        {
            ["AdID"] = failure.Adid ?? "",
            ["Timestamp"] = failure.Timestamp ?? "",
            ["Message"] = failure.Message ?? "",
            ["CallbackId"] = failure.CallbackId ?? "",
            ["EventToken"] = failure.EventToken ?? "",
        }, new Dictionary<string, object> { ["WithGameProgress"] = true });
    }

    /// <summary>The id with all but its last four characters hidden; all of it when it is eight or shorter.</summary>
    internal static string MaskId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "";
        // For 12 characters, keep is 4: eight stars and the last four characters. For 8
        // characters, keep is 0, the range id[^0..] is empty and eight stars remain.
        int keep = id.Length > 8 ? 4 : 0;
        return new string('*', id.Length - keep) + id[^keep..];
    }

    /// <summary>
    /// Builds the platform event from the collected data. Exceptions leave this overload; the one
    /// that takes a token and an object dictionary catches and logs them.
    /// </summary>
    public static void TrackEvent(AppTrackingEvent e, IEnumerable<KeyValuePair<string, object>>? additional)
    {
        var ev = new AttributionEvent(e.EventToken);
        // A copy, so the additional pairs go out with this call without being added to the
        // caller's event.
        var callbacks = new List<string>(e.CallbackList ?? []);
        if (additional != null)
            foreach (var (k, v) in additional) callbacks.AddRange([k, Text(v)]);
        if (!string.IsNullOrEmpty(e.Currency) && e.Revenue.HasValue) ev.SetRevenue(e.Revenue.Value, e.Currency);
        // Steps through key and value two at a time: with four entries, i is 0 and then 2. The i +
        // 1 bound keeps a key without a value from being read past the end.
        for (int i = 0; i + 1 < callbacks.Count; i += 2) ev.AddCallbackParameter(callbacks[i], callbacks[i + 1]);
        var partners = e.PartnerList ?? [];
        for (int i = 0; i + 1 < partners.Count; i += 2) ev.AddPartnerParameter(partners[i], partners[i + 1]);
        if (!string.IsNullOrEmpty(e.TransactionId)) ev.TransactionId = e.TransactionId;
        if (!string.IsNullOrEmpty(e.CallbackId)) ev.CallbackId = e.CallbackId;
        PlatformServices.Attribution.TrackEvent(ev);
    }

    public static void TrackEvent(string token, Dictionary<string, object>? parameters)
    {
        try
        {
            var e = new AppTrackingEvent(token);
            if (parameters != null)
                foreach (var (k, v) in parameters) e.addCallbackParameter(k, Text(v));
            TrackEvent(e, null);
        }
        catch (Exception ex)
        {
            LogError("Exception in QuorlenAdjust.TrackEvent -> " + ex.Message + " " + ex.StackTrace);
        }
    }

    /// <summary>
    /// The cast to object makes the result fit the overload above, which also does the error
    /// handling. Null parameters stay null and mean an event without callback parameters.
    /// </summary>
    public static void TrackEvent(string token, Dictionary<string, string>? parameters) =>
        TrackEvent(token, parameters?.ToDictionary(kv => kv.Key, kv => (object)kv.Value));

    public static void TrackRevenue(QuorlenAdImpressionData data)
    {
        var r = new AdRevenueRecord("ironsource_sdk");
        // Without a revenue value the record is still sent, only without an amount. This source
        // has its currency fixed to USD, while the overload below takes it from the ad info.
        if (data.Revenue.HasValue) r.SetRevenue(data.Revenue.Value, "USD");
        r.Network = data.AdNetwork;
        r.Unit = data.AdUnit;
        r.Placement = data.Placement;
        PlatformServices.Attribution.TrackAdRevenue(r);
    }

    public static void TrackRevenue(QuorlenAdInfo info)
    {
        var r = new AdRevenueRecord("ironsource_sdk");
        if (info.Revenue.HasValue) r.SetRevenue(info.Revenue.Value, info.Currency);
        r.Network = info.AdNetwork;
        r.Unit = info.AdUnit;
        PlatformServices.Attribution.TrackAdRevenue(r);
    }

    /// <summary>
    /// The answer arrives through the platform's callback. A null or empty id and ZeroAdvertisingId
    /// all count as not gatherable.
    /// </summary>
    public static void RetrieveIfInformationIsGatherable(Action<bool> callback) =>
        PlatformServices.Attribution.GetAdvertisingId(id =>
            callback(!string.IsNullOrEmpty(id) && id != ZeroAdvertisingId));

    public static void TrackUCS(bool status)
    {
        // With no consent event configured, reporting is off and the call does nothing.
        if (string.IsNullOrEmpty(_adjustUCSID)) return;
        var e = new AppTrackingEvent(_adjustUCSID);
        e.addCallbackParameter("consent_status", status ? "1" : "0");
        TrackEvent(e, null);
    }

    /// <summary>
    /// Answers synchronously with -1, without asking the attribution layer.
    /// </summary>
    public static void RequestATT(Action<int> callback) => callback(-1);

    public static void UpdateConversionValue(int value) { }

    /// <summary>
    /// Uses the invariant culture, so 1.5 is sent as "1.5" whatever the device language. Null
    /// becomes an empty string.
    /// </summary>
    internal static string Text(object? v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
}

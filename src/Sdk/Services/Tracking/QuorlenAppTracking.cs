/*
 * Listens to the SDK's ad, purchase and custom events and turns them into attribution,
 * design-analytics and analytics calls. The start-up hooks mostly subscribe; the work happens in
 * the handlers. Ad starts and banner revenue raise per-type lifetime values in UserData, whose
 * altering callbacks lead to ReCalculateLTVSum, and that stores the total and sends one conversion
 * event for each ladder step newly reached. The user ids, the last banner and the last step sent
 * are static state shared by the handlers and cleared by ResetStatics.
 */
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Platform.Analytics;
using Sinkhole.Platform.Attribution;
using Sinkhole.Sdk.Core;
using Timer = Sinkhole.Sdk.Core.Timer;
using Sinkhole.Sdk.Services.Attribution;
using Sinkhole.Sdk.Services.GameProgress;
using Sinkhole.Sdk.Services.Mediation;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;
using IA = Sinkhole.Sdk.Core.QuorlenEvent.InternalAnalytics;
using Ev = Sinkhole.Sdk.Core.QuorlenEvent.Advertisement;
using UP = Sinkhole.Sdk.Core.SDKConstants.UserDataKeys.UserProperties;
using SK = Sinkhole.Sdk.Core.SDKConstants.UserSessionDataKeys;

namespace Sinkhole.Sdk.Services.Tracking;

/// <summary>
/// Reports ad opportunities, starts and revenue to attribution and analytics, keeps the estimated lifetime value
/// per ad type and climbs the "TL_conv_est_" ladder with their sum.
/// </summary>
public static class QuorlenAppTracking
{
    public enum AdType { Banner = 0, Interstitial = 1, Rewarded = 2 }

    /// <summary>
    /// Band limits of the ladder in whole currency units. IncreaseAmount and ProcessThousandths
    /// write the same limits as 50, 100 and 600 thousandths, so a change has to reach all three
    /// places.
    /// </summary>
    public const double _0_001_TILL = 0.05, _0_002_TILL = 0.1, _0_005_TILL = 0.6;
    public const string LAST_SENT_EST_LTV = "_lastSentEstLTV";
    public const string EVENT_PREFIX = "TL_conv_est_";
    /// <summary>
    /// One thousandth below zero, so that the first step computed is 0 and a new user's ladder
    /// starts with the 0.000 event.
    /// </summary>
    const double DefaultLastSent = -0.001;

    /// <summary>
    /// The game-progress keys that may travel with attribution events; a key absent from the
    /// current progress is skipped.
    /// </summary>
    static readonly string[] TrackingSubset = ["LevelIndex", "LevelTag", "TriggerAction", "PrevOppLevelIndex"];

    /// <summary>
    /// The key has to match a name in _optionalExecutions, or ApplyOptions passes over it.
    /// </summary>
    static Dictionary<string, object> _options_WithProgressTracking = new() { ["WithGameProgress"] = true };
    static string _ironSourceAppWiseUserID = "NOT-SET";
    static string _adjustAdID = "NOT-SET";
    static Timer _timer = new();
    /// <summary>
    /// Set at banner start and read when banner revenue arrives, because the start report for
    /// banners is sent only then.
    /// </summary>
    static QuorlenAdInfo? _lastBannerData;
    /// <summary>
    /// Null means not read yet, which is different from DefaultLastSent, the value for a user with
    /// no step saved.
    /// </summary>
    static double? _lastSentEstLTV;
    /// <summary>
    /// Stays null without a configured token. The one instance is reused, with its revenue
    /// overwritten before each send.
    /// </summary>
    static AttributionEvent? _facebookILRDEvent;

    /// <summary>
    /// Maps an option name to the step that carries it out. A new option needs an entry here; each
    /// step receives the working dictionary and the option's value.
    /// </summary>
    static readonly (string name, Action<Dictionary<string, object>, object?> action)[] _optionalExecutions =
    [
        ("WithGameProgress", AddTrackingSubset),
    ];

    static QuorlenAppTracking() => StaticState.Register(ResetStage.SdkServices, typeof(QuorlenAppTracking), ResetStatics);

    /// <summary>
    /// Every mutable static needs a line here, or its value leaks into the next run. Values saved
    /// in UserData are not touched, so the ladder position is read again from there.
    /// </summary>
    static void ResetStatics()
    {
        _options_WithProgressTracking = new() { ["WithGameProgress"] = true };
        _ironSourceAppWiseUserID = "NOT-SET";
        _adjustAdID = "NOT-SET";
        _timer = new Timer();
        _lastBannerData = null;
        _lastSentEstLTV = null;
        _facebookILRDEvent = null;
    }

    /// <summary>The last conversion step sent, read from UserData at first use.</summary>
    internal static double LastSentEstLTV
    {
        // Reads the store once and then answers from memory. The setter writes both, so the next
        // run continues after the last step sent.
        get => _lastSentEstLTV ??= UserData.Load(LAST_SENT_EST_LTV, DefaultLastSent);
        private set
        {
            _lastSentEstLTV = value;
            UserData.Save(LAST_SENT_EST_LTV, value);
        }
    }

    // ---- Start-up ----

    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void InitializeFacebookILRD()
    {
        string token = SDKConfig.GetConfigSafe(Keys.STR_ADJUST_FACEBOOK_ILRD_EVENT_ID, "") ?? "";
        // Without a token no listener is added, so this forwarding is off. With one, it covers
        // interstitial starts and banner revenue.
        if (string.IsNullOrEmpty(token)) return;
        _facebookILRDEvent = new AttributionEvent(token);
        AddListener(IA.AD_INT_START, (Action<object>)(d => SendAdRevenueEvent((QuorlenAdInfo)d)));
        AddListener(Ev.Banner.ON_AD_REVENUE_PAID_EVENT, (Action<object>)(d => SendAdRevenueEvent((QuorlenAdInfo)d)));
    }

    static void SendAdRevenueEvent(QuorlenAdInfo info)
    {
        // A missing revenue sends nothing, while a reported zero is still sent.
        if (_facebookILRDEvent == null || !info.Revenue.HasValue) return;
        _facebookILRDEvent.SetRevenue(info.Revenue.Value, "USD");
        PlatformServices.Attribution.TrackEvent(_facebookILRDEvent);
    }

    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void InitGAnalyticsTracking()
    {
        // Each call binds its own action into the listener, so a single handler can serve all the
        // events below.
        void On(string key, DesignAdAction action) =>
            AddListener(key, (Action<object>)(d => SendDesignAdEvent(action, d)));
        On(Ev.Banner.ON_AD_LOAD_REQUESTED, DesignAdAction.Request);
        On(Ev.Rewarded.ON_AD_LOAD_REQUESTED, DesignAdAction.Request);
        On(Ev.Interstitial.ON_AD_LOAD_REQUESTED, DesignAdAction.Request);
        On(Ev.Banner.ON_AD_LOADED_EVENT, DesignAdAction.Loaded);
        On(Ev.Rewarded.ON_AD_LOADED_EVENT, DesignAdAction.Loaded);
        On(Ev.Interstitial.ON_AD_LOADED_EVENT, DesignAdAction.Loaded);
        // Load failures carry the Undefined action; the reason travels in the error argument that
        // SendDesignAdEvent derives from the payload.
        On(Ev.Banner.ON_AD_LOAD_FAILED_EVENT, DesignAdAction.Undefined);
        On(Ev.Rewarded.ON_AD_LOAD_FAILED_EVENT, DesignAdAction.Undefined);
        On(Ev.Interstitial.ON_AD_LOAD_FAILED_EVENT, DesignAdAction.Undefined);
        On(Ev.Rewarded.ON_AD_DISPLAYED_EVENT, DesignAdAction.Show);
        On(Ev.Interstitial.ON_AD_DISPLAYED_EVENT, DesignAdAction.Show);
        On(Ev.Rewarded.ON_AD_DISPLAY_FAILED_EVENT, DesignAdAction.FailedShow);
        On(Ev.Interstitial.ON_AD_DISPLAY_FAILED_EVENT, DesignAdAction.FailedShow);
        On(Ev.Banner.ON_AD_CLICKED_EVENT, DesignAdAction.Clicked);
        On(Ev.Rewarded.ON_AD_CLICKED_EVENT, DesignAdAction.Clicked);
        On(Ev.Interstitial.ON_AD_CLICKED_EVENT, DesignAdAction.Clicked);
        On(Ev.Rewarded.ON_AD_RECEIVED_REWARD_EVENT, DesignAdAction.RewardReceived);
    }

    static void SendDesignAdEvent(DesignAdAction action, object? data)
    {
        var sdk = PlatformServices.DesignAnalytics;
        // The payload's type picks the call: an error adds a reason, plain ad info does not, and
        // null or any other type is ignored without a message.
        switch (data)
        {
            case QuorlenAdError e:
                sdk.NewAdEvent(action, DesignType(e.AdInfo.AdType), e.AdInfo.AdNetwork, e.AdInfo.AdPlacement, e.AdErrorType switch
                {
                    QuorlenAdErrorType.Custom => DesignAdError.Unknown,
                    QuorlenAdErrorType.NoConnection => DesignAdError.Offline,
                    QuorlenAdErrorType.NoFill => DesignAdError.NoFill,
                    _ => DesignAdError.Undefined,
                });
                break;
            case QuorlenAdInfo i:
                // A received reward is reported as rewarded video whatever type the ad info names.
                var type = action == DesignAdAction.RewardReceived ? DesignAdType.RewardedVideo : DesignType(i.AdType);
                sdk.NewAdEvent(action, type, i.AdNetwork, i.AdPlacement);
                break;
        }
    }

    static DesignAdType DesignType(QuorlenAdType t) => t switch
    {
        QuorlenAdType.BANNER => DesignAdType.Banner,
        QuorlenAdType.REWARDED => DesignAdType.RewardedVideo,
        QuorlenAdType.INTERSTITIAL => DesignAdType.Interstitial,
        _ => DesignAdType.Undefined,
    };

    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void Init()
    {
        AddListener(IA.AD_ERROR, (Action<object>)(d =>
        {
            // Unboxing needs exactly this tuple type; a sender that boxes other element types
            // causes an InvalidCastException here.
            var (name, map) = ((string, Dictionary<string, object>))d;
            SendAnalyticEvent(name, map);
        }));
        AddListener(IA.AD_INT_G_OPP, () => SendAnalyticEvent(SDKConstants.AdTrackingEvents.Interstitial.G_OPP_INT, null, _options_WithProgressTracking));
        AddListener(IA.AD_INT_M_OPP, () => SendAnalyticEvent(SDKConstants.AdTrackingEvents.Interstitial.M_OPP_INT, null, _options_WithProgressTracking));
        AddListener(IA.AD_INT_OPP, () => HandleAdOppTracking(AdType.Interstitial), 0);
        AddListener(IA.AD_REW_OPP, () => HandleAdOppTracking(AdType.Rewarded), 0);
        // Only remembers the banner. OnBannerRevenue reports it later.
        AddListener(IA.AD_BANNER_START, (Action<object>)(d => _lastBannerData = (QuorlenAdInfo)d));
        AddListener(IA.AD_INT_START, (Action<object>)(d => HandleAdStartTracking((QuorlenAdInfo)d, AdType.Interstitial)));
        AddListener(IA.AD_REW_START, (Action<object>)(d => HandleAdStartTracking((QuorlenAdInfo)d, AdType.Rewarded)));
        AddListener(Ev.Banner.ON_AD_REVENUE_PAID_EVENT, (Action<object>)(d => OnBannerRevenue((QuorlenAdInfo)d)));
        AddListener(Ev.ON_IMPRESSION_DATA_READY, (Action<object>)(d => QuorlenAdjust.TrackRevenue((QuorlenAdImpressionData)d)));
        AddListener(QuorlenEvent.InternalAppTracking.APP_TRACKER_CUSTOM_EVENT, (Action<object>)OnCustomEvent);
        AddListener(QuorlenEvent.InternalAppTracking.APP_TRACKER_IAP_EVENT, (Action<object>)OnPurchaseEvent);
        // A change to any of the three parts recomputes the total. EST_LTV_ALL must stay out of
        // this list, since ReCalculateLTVSum writes it and would be called by its own update.
        UserData.AddAlteringCallback(UP.EST_LTV_INT, ReCalculateLTVSum);
        UserData.AddAlteringCallback(UP.EST_LTV_REW, ReCalculateLTVSum);
        UserData.AddAlteringCallback(UP.EST_LTV_BANNER, ReCalculateLTVSum);
        DoIfOrWhenOccured(QuorlenEvent.InternalAppTracking.APP_TRACKER_INITIALIZED, OnAppTrackerInitialized);
        // Until this and the tracker callback below have run, both ids are sent as "NOT-SET".
        DoIfOrWhenOccured(Ev.ON_SDK_INITIALIZED_EVENT, () =>
            _ironSourceAppWiseUserID = UserData.Load(SDKConstants.UserDataKeys.USER_APP_WISE_UID, "NOT-SET"));
        DoIfOrWhenOccured(QuorlenEvent.InternalAppTracking.APP_TRACKER_INITIALIZED, () =>
            _adjustAdID = UserData.Load(UP.USER_TRACKER_UID, "NOT-SET"));
    }

    static void OnAppTrackerInitialized()
    {
        QuorlenAdjust.RetrieveIfInformationIsGatherable(ok => UpdateUserProperty(UP.USER_CAN_GATHER_INFORMATION, ok ? 1 : 0));
        _lastSentEstLTV = UserData.Load(LAST_SENT_EST_LTV, DefaultLastSent);
        // The very long duration makes the timer a stopwatch: it is read through ElapsedTime and
        // is not expected to run out.
        _timer.SetDuration(float.MaxValue).Start();
    }

    // ---- Opportunities and starts ----

    static void HandleAdOppTracking(AdType type)
    {
        // Any type other than Interstitial is handled as rewarded, so banners must not be passed
        // in. Exceptions end in the log and do not reach the code that raised the event.
        try
        {
            string token, name, status;
            int n;
            if (type == AdType.Interstitial)
            {
                token = SDKConfig.GetConfigSafe(Keys.STR_ADJUST_INTERSTITIAL_OPP_EVENT_ID, "") ?? "";
                // Reads the session's count of shown ads without raising it; CountStart does that
                // when an ad really starts.
                n = Convert.ToInt32(UserSessionData.GetUserSessionValue(SK.INT_SHOW_COUNT, 0), CultureInfo.InvariantCulture);
                // The gap is tested first, so an interstitial inside the gap is reported as
                // "gapNotReached" whether or not one is loaded.
                status = IsInterstitialInGap() ? "gapNotReached" : IsInterstitialAdReady() ? "showed" : "notFilled";
                name = SDKConstants.AdTrackingEvents.Interstitial.OPP_INT;
            }
            else
            {
                token = SDKConfig.GetConfigSafe(Keys.STR_ADJUST_REWARDED_OPP_EVENT_ID, "") ?? "";
                n = Convert.ToInt32(UserSessionData.GetUserSessionValue(SK.REW_SHOW_COUNT, 0), CultureInfo.InvariantCulture);
                status = IsRewardedAdReady() ? "showed" : "notFilled";
                name = SDKConstants.AdTrackingEvents.Rewarded.OPP_REW;
            }
            // The elapsed time goes under "first" while the session has no counted start of this
            // type, and under "gap" afterwards: a count of 0 at 12.5 seconds gives "first" =
            // "12.50".
            var p = new Dictionary<string, object>
            {
                [n == 0 ? "first" : "gap"] = _timer.ElapsedTime.ToString("0.00", CultureInfo.InvariantCulture),
                ["status"] = status,
                ["is_user_id"] = _ironSourceAppWiseUserID,
                ["adjust_ad_id"] = _adjustAdID,
            };
            SendAppTrackingEvent(token, p, _options_WithProgressTracking);
            SendAnalyticEvent(name, p, _options_WithProgressTracking);
        }
        catch (Exception e)
        {
            LogTrackingFailure(e);
        }
    }

    /// <summary>
    /// Sends one started ad twice: as an attribution event with the full details, and as an
    /// analytics event with a shorter set. Token, event name and counters depend on the type.
    /// </summary>
    static void HandleAdStartTracking(QuorlenAdInfo info, AdType type)
    {
        try
        {
            string token, name;
            // Stays null for banners, which are not counted, and the ShowOrder parameter is then
            // left out of both reports.
            string? showOrder = null;
            switch (type)
            {
                case AdType.Banner:
                    token = SDKConfig.GetConfigSafe(Keys.STR_ADJUST_BANNER_EVENT_ID, "") ?? "";
                    name = SDKConstants.AdTrackingEvents.Banner.START_BANNER;
                    break;
                case AdType.Interstitial:
                    token = SDKConfig.GetConfigSafe(Keys.STR_ADJUST_INTERSTITIAL_EVENT_ID, "") ?? "";
                    name = SDKConstants.AdTrackingEvents.Interstitial.START_INT;
                    // Has to come before the parameters are built: it adds this ad's revenue to
                    // the lifetime value, which feeds the UserLTV read further down.
                    showOrder = CountStart(info, UP.EST_LTV_INT, UP.USER_INT_START_COUNT, SK.INT_SHOW_COUNT);
                    break;
                default:
                    token = SDKConfig.GetConfigSafe(Keys.STR_ADJUST_REWARDED_EVENT_ID, "") ?? "";
                    name = SDKConstants.AdTrackingEvents.Rewarded.START_REW;
                    showOrder = CountStart(info, UP.EST_LTV_REW, UP.USER_REW_START_COUNT, SK.REW_SHOW_COUNT);
                    break;
            }
            var e = new AppTrackingEvent(token);
            if (showOrder != null) e.addCallbackParameter("ShowOrder", showOrder);
            e.addCallbackParameter("med", "ironSrc");
            e.addCallbackParameter("auctionId", info.AuctionID);
            e.addCallbackParameter("adUnit", info.AdUnit);
            e.addCallbackParameter("country", info.Country);
            e.addCallbackParameter("ab", info.AB);
            e.addCallbackParameter("segmentName", info.SegmentName);
            e.addCallbackParameter("adNetwork", info.AdNetwork);
            e.addCallbackParameter("instanceName", info.InstanceName);
            e.addCallbackParameter("instanceId", info.InstanceId);
            e.addCallbackParameter("precision", info.Precision);
            e.addCallbackParameter("encryptedCPM", info.EncryptedCPM);
            e.addCallbackParameter("impSource", info.ImpressionSource);
            e.addCallbackParameter("is_user_id", _ironSourceAppWiseUserID);
            e.addCallbackParameter("adjust_ad_id", _adjustAdID);
            // A missing amount leaves the parameter out instead of sending zero. Six fixed
            // decimals keep small amounts readable: 0.0123 becomes "0.012300".
            if (info.Revenue.HasValue) e.addCallbackParameter("revenue", info.Revenue.Value.ToString("F6", CultureInfo.InvariantCulture));
            if (info.LifetimeRevenue.HasValue) e.addCallbackParameter("lifetimeRevenue", info.LifetimeRevenue.Value.ToString("F6", CultureInfo.InvariantCulture));
            e.addCallbackParameter("UserLTV", string.Format(CultureInfo.InvariantCulture, "{0:F6}", UserData.Load(UP.EST_LTV_ALL, 0d)));
            var progress = InGameAnalyticsProvider.GetGameProgressTracingParameters();
            // Progress is merged by hand here because this call takes no options; the analytics
            // call below asks for it through _options_WithProgressTracking.
            QuorlenAdjust.TrackEvent(e, TrackingSubset.Where(progress.ContainsKey).Select(k => new KeyValuePair<string, object>(k, progress[k])));

            // Auction id, precision, encrypted CPM and the money values are left out of this copy.
            var p = new Dictionary<string, object>();
            if (showOrder != null) p["ShowOrder"] = showOrder;
            p["adUnit"] = info.AdUnit;
            p["country"] = info.Country;
            p["ab"] = info.AB;
            p["segmentName"] = info.SegmentName;
            p["adNetwork"] = info.AdNetwork;
            p["instanceName"] = info.InstanceName;
            p["instanceId"] = info.InstanceId;
            p["impSource"] = info.ImpressionSource;
            p["is_user_id"] = _ironSourceAppWiseUserID;
            p["adjust_ad_id"] = _adjustAdID;
            SendAnalyticEvent(name + "_IronSource", p, _options_WithProgressTracking);
            if (info.Revenue.HasValue) SendSDKEvent(IA.ROAS, info);
        }
        catch (Exception e)
        {
            LogTrackingFailure(e);
        }
    }

    /// <summary>
    /// Raises the lifetime value and two counters, one kept in UserData and one for the session,
    /// and returns the new session count as text. A session count of 2 is stored as 3 and "3" is
    /// returned.
    /// </summary>
    static string CountStart(QuorlenAdInfo info, string ltvKey, string countKey, string sessionKey)
    {
        // A negative revenue counts as zero, so a start cannot lower the lifetime value; a missing
        // one skips the update.
        if (info.Revenue is double r)
            UpdateUserProperty(ltvKey, UserData.Load(ltvKey, 0d) + Math.Max(0d, r));
        UpdateUserProperty(countKey, UserData.Load(countKey, 0) + 1);
        int k = Convert.ToInt32(UserSessionData.GetUserSessionValue(sessionKey, 0), CultureInfo.InvariantCulture) + 1;
        UserSessionData.SetUserSessionValue(sessionKey, k);
        return k.ToString(CultureInfo.InvariantCulture);
    }

    static void OnBannerRevenue(QuorlenAdInfo info)
    {
        try
        {
            // Money comes from the revenue event, with a missing amount counted as zero. It is
            // added before the start report below, which reads the total.
            UpdateUserProperty(UP.EST_LTV_BANNER, UserData.Load(UP.EST_LTV_BANNER, 0d) + (info.Revenue ?? 0d));
            SendSDKEvent(IA.ROAS, info);
            // The report describes the last banner started, or the revenue event's own info when
            // no start was seen.
            HandleAdStartTracking(_lastBannerData ?? info, AdType.Banner);
        }
        catch (Exception e)
        {
            LogTrackingFailure(e);
        }
    }

    static void LogTrackingFailure(Exception e) =>
        LogError("QuorlenAppTracking Send App Tracking Analytic Exception \n|-" + e.Message + "\n |-" + e.StackTrace);

    // ---- Lifetime value ----

    static void ReCalculateLTVSum(object? _)
    {
        // Adds up the three stored parts afresh instead of adjusting the old total, so the total
        // cannot drift from them.
        double s = UserData.Load(UP.EST_LTV_INT, 0d) + UserData.Load(UP.EST_LTV_REW, 0d) + UserData.Load(UP.EST_LTV_BANNER, 0d);
        UpdateUserProperty(UP.EST_LTV_ALL, s);
        SendEstLTVUpdatedEvents(s);
    }

    /// <summary>Grid step of a value, in thousandths.</summary>
    internal static long IncreaseAmount(long thousandths) =>
        thousandths < 50 ? 1 : thousandths < 100 ? 2 : thousandths < 600 ? 5 : 10;

    /// <summary>
    /// Snaps a sum down to the ladder's grid, in whole thousandths: the grid digit is taken from the rounded
    /// thousandths, not from a floating product (1.001 x 1000 is 1000.999...).
    /// </summary>
    internal static double ProcessDouble(double s) => ProcessThousandths(s) / 1000d;

    /// <summary>
    /// Works in integers so that the grid tests are exact. Up to 50 every thousandth is a step, up
    /// to 100 every second, up to 600 every fifth, and above that every tenth: 73 becomes 72, 347
    /// becomes 345, 343 becomes 340 and 1237 becomes 1230.
    /// </summary>
    internal static long ProcessThousandths(double s)
    {
        // This rounding goes to the nearest thousandth, so 0.0496 counts as 50; only the grid snap
        // below always goes down.
        long m = (long)Math.Round(Math.Round(s, 3, MidpointRounding.ToEven) * 1000d, MidpointRounding.ToEven);
        if (m <= 50) return m;
        long d = Math.Abs(m % 10);
        if (m <= 100) return d % 2 == 1 ? m - 1 : m;
        if (m <= 600) return d is 0 or 5 ? m : d > 5 ? m - (d - 5) : m - d;
        return m - d;
    }

    /// <summary>
    /// Sends each step between the last one sent and the snapped sum, in rising order. With 0.048
    /// sent and a sum of 0.055, the sum snaps to 54 and the steps 49, 50, 52 and 54 go out. A sum
    /// that reaches no new step sends nothing.
    /// </summary>
    internal static void SendEstLTVUpdatedEvents(double s)
    {
        // NaN and infinity have no meaningful value as a long, so they are dropped before the
        // conversion.
        if (!double.IsFinite(s)) return;
        long snapped = ProcessThousandths(s);
        // Rounded, not truncated, because a stored step times 1000 can land just under the whole
        // number and would then be sent again.
        long last = (long)Math.Round(LastSentEstLTV * 1000d, MidpointRounding.ToEven);
        long a = last + IncreaseAmount(last);
        while (a <= snapped)
        {
            SendAnalyticEvent(ConversionEventName(a), null,
                new Dictionary<string, object> { ["SelectedPlatforms"] = new[] { "FIREBASE" } });
            // Saved inside the loop, so an interrupted climb resumes after the last step sent.
            LastSentEstLTV = a / 1000d;
            a += IncreaseAmount(a);
        }
    }

    /// <summary>
    /// 50 gives "TL_conv_est_0f050" and 1230 gives "TL_conv_est_1f230". The invariant culture
    /// guarantees the point that Replace looks for.
    /// </summary>
    internal static string ConversionEventName(long thousandths) =>
        EVENT_PREFIX + (thousandths / 1000d).ToString("F3", CultureInfo.InvariantCulture).Replace('.', 'f');

    // ---- Forwarded attribution events ----

    static void AddTrackingSubset(Dictionary<string, object> working, object? value)
    {
        // The option must be the boolean true; false or another value turns it off. TryAdd below
        // keeps a value the caller has already set under the same key.
        if (value is not true) return;
        var parameters = (Dictionary<string, object>)working["Parameters"];
        var progress = InGameAnalyticsProvider.GetGameProgressTracingParameters();
        foreach (var k in TrackingSubset)
            if (progress.TryGetValue(k, out var v)) parameters.TryAdd(k, v);
    }

    /// <summary>
    /// Runs the step for each known option present and ignores unknown names. Steps add to the
    /// passed dictionary itself, so the caller sees the additions without a return value.
    /// </summary>
    static void ApplyOptions(Dictionary<string, object> parameters, Dictionary<string, object>? options)
    {
        if (options == null) return;
        var working = new Dictionary<string, object> { ["Parameters"] = parameters };
        foreach (var (name, action) in _optionalExecutions)
            if (options.TryGetValue(name, out var v)) action(working, v);
    }

    static void OnCustomEvent(object data)
    {
        var (token, parameters, options) = ((string, Dictionary<string, object>?, Dictionary<string, object>?))data;
        // An empty dictionary replaces null because the options need somewhere to write; they are
        // applied before the send so that their entries go along.
        parameters ??= new Dictionary<string, object>();
        ApplyOptions(parameters, options);
        QuorlenAdjust.TrackEvent(token, parameters);
    }

    static void OnPurchaseEvent(object data)
    {
        // The boxed tuple has to match in element types and order. The three leading strings can
        // be swapped without any error, so senders must keep to token, transaction id, currency.
        var (token, transactionId, currency, revenue, parameters, options) =
            ((string, string, string, double, Dictionary<string, object>?, Dictionary<string, object>?))data;
        var e = new AppTrackingEvent(token);
        e.setRevenue(revenue, currency);
        // An empty transaction id is left unset, so the event goes out without one.
        if (!string.IsNullOrEmpty(transactionId)) e.setTransactionId(transactionId);
        parameters ??= new Dictionary<string, object>();
        ApplyOptions(parameters, options);
        QuorlenAdjust.TrackEvent(e, parameters);
    }
}

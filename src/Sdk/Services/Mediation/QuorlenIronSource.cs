/*
 * Runs the ad life cycle from start-up to show. Start-up first binds placeholder answers to the
 * query keys, then creates the wrapper object once the tracking-permission event has come. Awake
 * subscribes the callbacks and starts the mediation layer; its completion callback builds the
 * timers and show pipelines and swaps in the real answers. A show request passes through a
 * pipeline of conditions, and the callbacks then load the next ad. The enable switches and banner
 * state are static, so they work before an instance exists.
 */
using System.Diagnostics;
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Platform.Ads;
using Sinkhole.Sdk.Core;
using Timer = Sinkhole.Sdk.Core.Timer;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;
using Q = Sinkhole.Sdk.Core.QuorlenSDK.SDKQuery.Mediation;
using Ev = Sinkhole.Sdk.Core.QuorlenEvent.Advertisement;
using AT = Sinkhole.Sdk.Core.SDKConstants.AdTrackingEvents;

namespace Sinkhole.Sdk.Services.Mediation;

/// <summary>
/// The ad-mediation wrapper: answers the "MediationQ_" keys, gates shows (interstitial gap, rewarded double-show
/// guard, readiness), loads and re-loads ads on a ladder of waits, and draws the banner backdrop.
/// </summary>
public sealed partial class QuorlenIronSource : Behaviour
{
    public const string ObjectName = "QuorlenIronSource";
    public const string LastLoadedAdInfoKey = "IronSrcWorkAround_LastLoadedAdInfo";
    /// <summary>
    /// Waits in seconds before a failed load is tried again; the last step repeats.
    /// </summary>
    static readonly int[] DefaultRequestGaps = [1, 2, 4, 8, 16, 32, 64];

    /// <summary>
    /// Both gaps start from the configuration and can be changed later by the setters or by fetched
    /// remote values.
    /// </summary>
    int _intShowGap;
    int _intShowGapAfterRewarded;
    int[] _requestGaps = DefaultRequestGaps;
    /// <summary>
    /// Position of each format on the ladder of waits. They are separate, so failing banners do not
    /// slow down rewarded loads.
    /// </summary>
    int _intRequestRetryIndex, _rewRequestRetryIndex, _bannerRequestRetryIndex;
    /// <summary>
    /// Null until the mediation layer has reported that it is ready, so code that can run earlier
    /// has to allow for that.
    /// </summary>
    Timer? _interstitialShowGapTimer, _rewardedSpamPreventTimer;
    Timer? _interstitialRetryRequestTimer, _rewardedRetryRequestTimer, _bannerRetryRequestTimer;
    /// <summary>
    /// The pipelines have no conditions or callbacks until OnSdkInitialized fills them, which is
    /// why the real show handlers are bound after that.
    /// </summary>
    readonly Pipeline _interstitialPipeline = Pipeline.Create();
    readonly Pipeline _noTouchInterstitialPipeline = Pipeline.Create();
    readonly Pipeline _rewardedPipeline = Pipeline.Create();
    AdRecord? _lastLoadedIntAdInfo, _lastLoadedRewAdInfo;
    string _interstitialImpressionSource = "NOT-SET";
    // The placement of the ad being shown, and the one asked for last: a refused request must not take over the
    // placement of the ad already on screen.
    string? _rewardedImpressionSource;
    string? _requestedRewardedSource;
    /// <summary>
    /// Cleared when a rewarded show starts and set when the reward is granted; the closing callback
    /// reads it.
    /// </summary>
    bool _rewardedResult;
    IAdMediation? _sdk;
    bool _initialized;

    static Stopwatch _stopwatch = new();
    /// <summary>
    /// Both heights stay -1 until the backdrop has been drawn once, so readers of the height query
    /// can get a negative value.
    /// </summary>
    static float _bannerHeight = -1f;
    static float _bannerNoScaledHeight = -1f;
    static float _screenResolutionHeight;
    /// <summary>
    /// Guards against showing or hiding twice, and also decides whether the backdrop is drawn.
    /// </summary>
    static bool _bannerShown;
    static bool _isLastAdRewarded;
    static bool _isInterstitialEnabled = true;
    static bool _isBannerEnabled = true;

    static QuorlenIronSource() => StaticState.Register(ResetStage.SdkServices, typeof(QuorlenIronSource), ResetStatics);

    /// <summary>The live wrapper once created.</summary>
    public static QuorlenIronSource? Instance { get; private set; }

    internal static string IronSrcAppKey => SDKConfig.GetConfigSafe(Keys.STR_IRON_SRC_APP_KEY_ANDROID, "") ?? "";

    internal static bool ResetGapAfterRewarded => SDKConfig.GetConfigSafe(Keys.BOOL_RESET_INTERSTITIAL_GAP_AFTER_REWARDED, true);
    internal static bool ShowBannerAutomatically => SDKConfig.GetConfigSafe(Keys.BOOL_SHOW_BANNER_AUTOMATICALLY, true);

    public bool IsInitialized => _initialized;
    internal int InterstitialGap => _intShowGap;
    internal Timer? GapTimer => _interstitialShowGapTimer;
    internal static bool IsLastAdRewarded => _isLastAdRewarded;

    /// <summary>
    /// Puts the statics back to their initial values, including the cached backdrop colour that
    /// OnGUI fills. A new static field with state needs a line here as well.
    /// </summary>
    static void ResetStatics()
    {
        _stopwatch = new Stopwatch();
        _bannerHeight = -1f;
        _bannerNoScaledHeight = -1f;
        _screenResolutionHeight = 0f;
        _bannerShown = false;
        _isLastAdRewarded = false;
        _isInterstitialEnabled = true;
        _isBannerEnabled = true;
        _bannerBGTexture = null;
        Instance = null;
    }

    // ---- Start-up ----

    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void EarlyBinder()
    {
        // Until BindReal replaces them, these bindings log an error instead of failing on an
        // unbound key. The delegate shapes match those in BindReal, so callers need not know which
        // one answers.
        FunctionBinder.Bind(Q.SHOW_INTERSTITIAL_AD, (Action<object?>)(_ => LogError("Called Before SDK Initialization : ShowInterstitialAd")));
        FunctionBinder.Bind(Q.SHOW_GAPLESS_INTERSTITIAL_AD, (Action<object?>)(_ => LogError("Called Before SDK Initialization : ShowInterstitialAdGapless")));
        FunctionBinder.Bind(Q.SHOW_REWARDED_AD, (Action<object?>)(tag =>
            LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Called Before SDK Initialization : {0} : {1}", "ShowRewardedAd", tag))));
        FunctionBinder.Bind(Q.SHOW_BANNER_FIELD, (Action)(() => LogError("Called Before SDK Initialization : ShowBanner")));
        FunctionBinder.Bind(Q.HIDE_BANNER_FIELD, (Action)(() => LogError("Called Before SDK Initialization : HideBanner")));
        FunctionBinder.Bind(Q.SET_INTERSTITIAL_GAP_DURATION, (Action<object?>)(_ => LogError("Called Before SDK Initialization : SetInterstitialGapDuration")));
        FunctionBinder.Bind(Q.SET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION, (Action<object?>)(_ =>
            LogError("Called Before SDK Initialization : SetInterstitialGapDurationAfterRewarded")));
        // The facade reads an int here: answer the configured gaps.
        FunctionBinder.Bind(Q.GET_INTERSTITIAL_GAP_DURATION, (Func<object?>)(() =>
        {
            LogError("Called Before SDK Initialization : GetInterstitialGapDuration");
            return ConfiguredGap();
        }));
        FunctionBinder.Bind(Q.GET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION, (Func<object?>)(() =>
        {
            LogError("Called Before SDK Initialization : GetInterstitialGapDurationAfterRewarded");
            return ConfiguredGapAfterRewarded();
        }));
        FunctionBinder.Bind(Q.IS_INTERSTITIAL_AD_IN_GAP, (Func<object?>)(() =>
        {
            LogError("Called Before SDK Initialization : IsInterstitialInGap");
            // Answers "not in the gap" here, while the two readiness queries below answer "not
            // ready", which is enough to hold back a caller that checks readiness.
            return false;
        }));
        FunctionBinder.Bind(Q.IS_INTERSTITIAL_AD_READY, (Func<object?>)(() =>
        {
            LogError("Called Before SDK Initialization : IsInterstitialAdReady");
            return false;
        }));
        FunctionBinder.Bind(Q.IS_REWARDED_AD_READY, (Func<object?>)(() =>
        {
            LogError("Called Before SDK Initialization : IsRewardedAdReady");
            return false;
        }));
        // These switches are bound for good and not replaced later. They change static flags, so a
        // game can turn ads off before the first load is requested.
        FunctionBinder.Bind(Q.DISABLE_BANNER_ADS, (Action)DisableBanner);
        FunctionBinder.Bind(Q.ENABLE_BANNER_ADS, (Action)EnableBanner);
        FunctionBinder.Bind(Q.DISABLE_INTERSTITIAL_ADS, (Action)DisableInterstitial);
        FunctionBinder.Bind(Q.ENABLE_INTERSTITIAL_ADS, (Action)EnableInterstitial);
        FunctionBinder.Bind(Q.ARE_INTERSTITIAL_ADS_DISABLED, (Func<object?>)(() => !_isInterstitialEnabled));
        FunctionBinder.Bind(Q.ARE_BANNER_ADS_DISABLED, (Func<object?>)(() => !_isBannerEnabled));
        // Starts the measurement that OnSdkInitialized stops, so the reported time includes the
        // wait for the permission result.
        _stopwatch.Restart();
    }

    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void Init()
    {
        // Remembers the height at start-up as the reference against which OnGUI scales the banner
        // height.
        _screenResolutionHeight = Screen.Height;
        // Only a boxed true selects the scaled height; null, false or another type gives the
        // unscaled one.
        FunctionBinder.Bind(Q.GET_BANNER_HEIGHT, (Func<object?, object?>)(scaled =>
            scaled is true ? _bannerHeight : _bannerNoScaledHeight));
        DoIfOrWhenOccured(QuorlenEvent.InternalAppTracking.APP_TRACKER_ATT_RESULTED, CreateInstance);
    }

    static void CreateInstance()
    {
        // A repeated event must not create a second wrapper, which would subscribe the callbacks
        // twice. A destroyed one may be replaced.
        if (Instance != null && !Instance.IsDestroyed) return;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<QuorlenIronSource>();
    }

    static int ConfiguredGap() => SDKConfig.GetConfigSafe(Keys.INT_INTERSTITIAL_SHOW_GAP, 30);

    /// <summary>
    /// Falls back to the ordinary gap: with that set to 45 and no value for this key, the result is
    /// 45.
    /// </summary>
    static int ConfiguredGapAfterRewarded() => SDKConfig.GetConfigSafe(Keys.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED, ConfiguredGap());

    protected override void Awake()
    {
        Instance = this;
        _sdk = PlatformServices.Ads;
        // Gives ShowRewardedNow something to report before a rewarded ad has loaded in this run.
        _lastLoadedRewAdInfo = AdRecord.FromJson(UserData.Load(LastLoadedAdInfoKey, ""));
        // Subscribing comes before Init, so a completion callback raised during that call is not
        // missed.
        Subscribe(_sdk);
        if (UserData.Load(SDKConstants.UserSessionDataKeys.USER_MED_TEST_SUITE_STATUS, false))
            _sdk.SetMetaData("is_test_suite", "enable");
        _sdk.SetMetaData("is_child_directed", "false");
        _sdk.SetMetaData("Tapjoy_optOutAdvertisingID", "false");
        _intShowGap = ConfiguredGap();
        _intShowGapAfterRewarded = ConfiguredGapAfterRewarded();
        // A missing or empty ladder would leave failed loads without a retry: use the standard one.
        var gaps = SDKConfig.GetConfigSafe<int[]?>(Keys.ARRAY_INT_AD_REQUEST_GAPS, null);
        _requestGaps = gaps is { Length: > 0 } ? gaps : DefaultRequestGaps;
        string userId = AppWiseUserId.GetOrCreate();
        _sdk.SetPauseGameOnAdShow(true);
        _sdk.SetUserId(userId);
        // Placed ahead of Init, so that consent already known can be applied before the ad formats
        // are started.
        DoConsentRequiringAction(OnConsented);
        _sdk.InitAdQuality(IronSrcAppKey, userId);
        _sdk.Init(IronSrcAppKey, AdUnitKind.RewardedVideo, AdUnitKind.Interstitial, AdUnitKind.Banner);
    }

    void OnConsented()
    {
        var sdk = _sdk ?? PlatformServices.Ads;
        sdk.SetMetaData("tapjoy_coppa", "false");
        sdk.SetMetaData("UnityAds_coppa", "false");
        sdk.SetMetaData("Vungle_coppa", "false");
        sdk.SetMetaData("Pangle_COPPA", "0");
        sdk.SetMetaData("Meta_Mixed_Audience", "false");
        sdk.SetMetaData("InMobi_AgeRestricted", "false");
        sdk.SetMetaData("AdMob_TFCD", "false");
        sdk.SetMetaData("AdMob_TFUA", "false");
        sdk.SetMetaData("AdMob_MaxContentRating", "MAX_AD_CONTENT_RATING_T");
        sdk.SetMetaData("AppLovin_AgeRestrictedUser", "false");
        sdk.SetConsent(true);
        sdk.SetAdQualityConsent(true);
        // With manual loading on, the wrapper asks for rewarded ads itself: after initialization,
        // after a close or failed show, and from the retry timer.
        sdk.SetManualLoadRewardedVideo(true);
    }

    protected override void OnDestroy()
    {
        if (_sdk != null) Unsubscribe(_sdk);
        // Cleared only if it still points here, so a newer wrapper stays registered when an older
        // one is destroyed.
        if (Instance == this) Instance = null;
    }

    protected override void OnApplicationPause(bool paused) => _sdk?.OnApplicationPause(paused);

    void OnSdkInitialized()
    {
        _stopwatch.Stop();
        SendAnalyticEvent(AT.AD_MED_SDK_INITIALIZED,
            new Dictionary<string, object> { ["elapsedMilliseconds"] = _stopwatch.ElapsedMilliseconds });
        // The order in this method matters. Loads are requested first because they take time, then
        // the timers and pipelines are built, and the real handlers are bound last, so no request
        // can reach a half-built pipeline.
        EnsureRetryTimers();
        LoadRewarded();
        HideBanner();
        if (_isInterstitialEnabled) LoadInterstitial();
        if (_isBannerEnabled)
        {
            LoadBanner();
            if (ShowBannerAutomatically) ShowBanner();
        }
        // When the gap runs out, AD_INT_M_OPP is sent, whether or not anybody asks for an ad.
        _interstitialShowGapTimer = Timer.Create()
            .SetDuration(_intShowGap)
            .SetOnComplete(() => SendSDKEvent(QuorlenEvent.InternalAnalytics.AD_INT_M_OPP));
        // Needs both an expired gap and a loaded ad. The pipeline is evaluated for each request,
        // hence the repeated mode.
        _interstitialPipeline
            .AddSuccessCondition(() => _interstitialShowGapTimer.IsDone())
            .AddSuccessCondition(IsInterstitialReady)
            .AddFailCallback(OnInterstitialRefused)
            .AddSuccessCallback(ShowInterstitialNow)
            .SetRunRepeatedly();
        // The same as above without the gap condition, so readiness is the one thing that can
        // refuse a gapless request.
        _noTouchInterstitialPipeline
            .AddSuccessCondition(IsInterstitialReady)
            .AddFailCallback(OnInterstitialRefused)
            .AddSuccessCallback(ShowInterstitialNow)
            .SetRunRepeatedly();
        // Sets the duration anew each time, because the shared timer may last have run with the
        // after-rewarded gap.
        AddListener(Ev.Interstitial.ON_AD_HIDDEN_EVENT, (Action<object>)(_ => _interstitialShowGapTimer.SetDuration(_intShowGap).Restart()));
        // The setting is read once, here. When it is off, closing a rewarded ad leaves the
        // interstitial gap timer alone.
        if (ResetGapAfterRewarded)
            AddListener(Ev.Rewarded.ON_AD_HIDDEN_EVENT, (Action<object>)(_ =>
                _interstitialShowGapTimer.SetDuration(_intShowGapAfterRewarded).Restart()));
        _rewardedSpamPreventTimer = Timer.Create().SetDuration(1f);
        // There is no fail callback, so a refused rewarded request sends nothing beyond the
        // AD_REW_OPP event.
        _rewardedPipeline
            .AddSuccessCondition(() => _rewardedSpamPreventTimer.IsDone())
            .AddSuccessCondition(IsRewardedReady)
            .AddSuccessCallback(ShowRewardedNow)
            .SetRunRepeatedly();
        BindReal();
        _initialized = true;
        // Comes after the gap timer is created, because the handler adjusts that timer.
        DoIfOrWhenOccured(QuorlenEvent.RemoteConfig.FETCHING_COMPLETED, OnRCFetchCompleted);
        SendSDKEvent(Ev.ON_SDK_INITIALIZED_EVENT);
    }

    void BindReal()
    {
        // A source that is not a string becomes "NOT-SET" here, while the rewarded tag below
        // becomes an empty text.
        FunctionBinder.Bind(Q.SHOW_INTERSTITIAL_AD, (Action<object?>)(s => ShowInterstitial(s as string ?? "NOT-SET")));
        FunctionBinder.Bind(Q.SHOW_GAPLESS_INTERSTITIAL_AD, (Action<object?>)(s => ShowGaplessInterstitial(s as string ?? "NOT-SET")));
        FunctionBinder.Bind(Q.SHOW_REWARDED_AD, (Action<object?>)(t => ShowRewarded(t as string ?? "")));
        FunctionBinder.Bind(Q.SHOW_BANNER_FIELD, (Action)ShowBanner);
        FunctionBinder.Bind(Q.HIDE_BANNER_FIELD, (Action)HideBanner);
        // Convert.ToInt32 accepts boxed numbers and numeric text. A null gives 0, which means no
        // gap, and text that is not a number throws.
        FunctionBinder.Bind(Q.SET_INTERSTITIAL_GAP_DURATION, (Action<object?>)(d => SetInterstitialGapDuration(Convert.ToInt32(d, CultureInfo.InvariantCulture))));
        FunctionBinder.Bind(Q.SET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION, (Action<object?>)(d =>
            SetInterstitialGapDurationAfterRewarded(Convert.ToInt32(d, CultureInfo.InvariantCulture))));
        // The lambda reads the field when it is called, so it also returns gaps set later.
        FunctionBinder.Bind(Q.GET_INTERSTITIAL_GAP_DURATION, (Func<object?>)(() => _intShowGap));
        FunctionBinder.Bind(Q.GET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION, (Func<object?>)(() => _intShowGapAfterRewarded));
        FunctionBinder.Bind(Q.IS_INTERSTITIAL_AD_IN_GAP, (Func<object?>)(() => IsInterstitialInGap()));
        FunctionBinder.Bind(Q.IS_INTERSTITIAL_AD_READY, (Func<object?>)(() => IsInterstitialReady()));
        FunctionBinder.Bind(Q.IS_REWARDED_AD_READY, (Func<object?>)(() => IsRewardedReady()));
    }

    /// <summary>
    /// May be called repeatedly: an existing timer is kept together with its running wait. Both the
    /// failure callbacks and initialization call it, as either can come first.
    /// </summary>
    void EnsureRetryTimers()
    {
        _bannerRetryRequestTimer ??= new Timer().SetOnComplete(LoadBanner);
        _interstitialRetryRequestTimer ??= new Timer().SetOnComplete(LoadInterstitial);
        _rewardedRetryRequestTimer ??= new Timer().SetOnComplete(LoadRewarded);
    }

    // ---- Operations ----

    public void ShowInterstitial(string source)
    {
        // The source is stored before the check, so it is updated even while interstitials are
        // disabled. The opportunity event goes out before the pipeline decides, so it counts
        // requests and not shows.
        _interstitialImpressionSource = source;
        if (!_isInterstitialEnabled) return;
        SendSDKEvent(QuorlenEvent.InternalAnalytics.AD_INT_OPP);
        _interstitialPipeline.Evaluate();
    }

    public void ShowGaplessInterstitial(string source)
    {
        _interstitialImpressionSource = source;
        if (!_isInterstitialEnabled) return;
        SendSDKEvent(QuorlenEvent.InternalAnalytics.AD_INT_OPP);
        _noTouchInterstitialPipeline.Evaluate();
    }

    public void ShowRewarded(string tag)
    {
        // Kept apart from the source of the ad on screen, and copied over in ShowRewardedNow once
        // the pipeline has accepted the request.
        _requestedRewardedSource = tag;
        SendSDKEvent(QuorlenEvent.InternalAnalytics.AD_REW_OPP);
        _rewardedPipeline.Evaluate();
    }

    /// <summary>
    /// Comparing with true turns a missing mediation layer into "not ready" instead of an
    /// exception.
    /// </summary>
    public bool IsInterstitialReady() => _sdk?.IsInterstitialReady() == true;
    public bool IsRewardedReady() => _sdk?.IsRewardedVideoAvailable() == true;
    /// <summary>
    /// Before the gap timer exists there is no gap to wait for, so the answer is false.
    /// </summary>
    public bool IsInterstitialInGap() => _interstitialShowGapTimer != null && !_interstitialShowGapTimer.IsDone();

    void OnInterstitialRefused()
    {
        // If an ad is ready and the request was still refused, the gap was the reason, and that is
        // what this event counts. A refusal for lack of an ad sends nothing here.
        if (IsInterstitialReady()) SendSDKEvent(QuorlenEvent.InternalAnalytics.AD_INT_G_OPP);
    }

    void ShowInterstitialNow()
    {
        var info = QuorlenAdInfo.New(QuorlenAdType.INTERSTITIAL);
        QuorlenIronSourceAdapter.Set(info, _lastLoadedIntAdInfo);
        // Set after the loaded record has been applied, so the event names the source of this
        // request.
        info.ImpressionSource = _interstitialImpressionSource;
        SendSDKEvent(QuorlenEvent.InternalAnalytics.AD_INT_START, info);
        // Listeners hear about the start before the show call, so they can act before the ad
        // appears.
        SendSDKEvent(Ev.Interstitial.ON_JUST_BEFORE_AD_START);
        _sdk!.ShowInterstitial(_interstitialImpressionSource);
    }

    void ShowRewardedNow()
    {
        // Must be cleared before the show call; otherwise a reward from the previous ad would
        // count for this one.
        _rewardedResult = false;
        string tag = _requestedRewardedSource ?? "";
        _rewardedImpressionSource = tag;
        var info = QuorlenAdInfo.New(QuorlenAdType.REWARDED);
        if (_lastLoadedRewAdInfo != null) QuorlenIronSourceAdapter.Set(info, _lastLoadedRewAdInfo);
        else
        {
            // Without a loaded record the start event still goes out, with a revenue of 0 and
            // "NullAdInfo" as the network, so that such shows can be told apart.
            info.Country = GetCountry();
            info.Revenue = 0;
            info.AdNetwork = "NullAdInfo";
        }
        info.ImpressionSource = tag;
        SendSDKEvent(QuorlenEvent.InternalAnalytics.AD_REW_START, info);
        SendSDKEvent(Ev.Rewarded.ON_JUST_BEFORE_AD_START);
        _sdk!.ShowRewardedVideo(tag);
        // Refuses a second show for 1 s. A double tap at 0.0 s and 0.4 s shows one ad; a tap at
        // 1.2 s passes this guard but still needs a ready ad.
        _rewardedSpamPreventTimer?.SetDuration(1f).Restart();
    }

    /// <summary>
    /// Does nothing if already enabled, which avoids a needless load. With no instance yet, the
    /// flag alone is enough, since OnSdkInitialized reads it.
    /// </summary>
    public static void EnableInterstitial()
    {
        if (_isInterstitialEnabled) return;
        _isInterstitialEnabled = true;
        Instance?.LoadInterstitial();
    }

    /// <summary>
    /// Only flips the flag. A retry timer that is still running ends in LoadInterstitial, which
    /// then returns at once.
    /// </summary>
    public static void DisableInterstitial() => _isInterstitialEnabled = false;

    public static void EnableBanner()
    {
        if (_isBannerEnabled) return;
        _isBannerEnabled = true;
        // Without a wrapper the flag is enough, because OnSdkInitialized loads the banner when it
        // sees it.
        if (Instance == null) return;
        Instance.LoadBanner();
        if (ShowBannerAutomatically) Instance.ShowBanner();
    }

    public static void DisableBanner()
    {
        if (!_isBannerEnabled) return;
        _isBannerEnabled = false;
        if (_bannerShown)
        {
            // Goes through PlatformServices because this static method can run before a wrapper
            // exists.
            PlatformServices.Ads.HideBanner();
            _bannerShown = false;
        }
        // Destroyed even when it is hidden, so enabling banners again has to request a new load.
        PlatformServices.Ads.DestroyBanner();
    }

    public void ShowBanner()
    {
        // The flag makes repeated calls harmless: showing twice in a row reaches the mediation
        // layer once.
        if (_bannerShown) return;
        _sdk!.DisplayBanner();
        _bannerShown = true;
    }

    public void HideBanner()
    {
        if (!_bannerShown) return;
        _sdk!.HideBanner();
        _bannerShown = false;
    }

    public void LoadInterstitial()
    {
        // Checked here as well as by callers, because retry timers and ad callbacks call this
        // method directly.
        if (!_isInterstitialEnabled || _sdk == null) return;
        SendSDKEvent(Ev.Interstitial.ON_AD_LOAD_REQUESTED, QuorlenAdInfo.New(QuorlenAdType.INTERSTITIAL));
        _sdk.LoadInterstitial();
        SendAnalyticEvent(AT.Interstitial.AD_INT_LOAD_REQUESTED);
    }

    /// <summary>
    /// Unlike the other two formats, rewarded ads have no enable switch, so the mediation layer is
    /// the one precondition.
    /// </summary>
    public void LoadRewarded()
    {
        if (_sdk == null) return;
        SendSDKEvent(Ev.Rewarded.ON_AD_LOAD_REQUESTED, QuorlenAdInfo.New(QuorlenAdType.REWARDED));
        _sdk.LoadRewardedVideo();
        SendAnalyticEvent(AT.Rewarded.AD_REW_LOAD_REQUESTED);
    }

    public void LoadBanner()
    {
        if (!_isBannerEnabled || _sdk == null) return;
        SendSDKEvent(Ev.Banner.ON_AD_LOAD_REQUESTED, QuorlenAdInfo.New(QuorlenAdType.BANNER));
        _sdk.LoadBanner(BannerSize.Standard with { Adaptive = true }, BannerPosition.Bottom);
        SendAnalyticEvent(AT.Banner.AD_BANNER_LOAD_REQUESTED);
    }

    public void SetInterstitialGapDuration(int seconds)
    {
        // The new gap is stored in any case, but the running timer changes only if the last closed
        // ad was not rewarded. After a rewarded ad, setting 60 leaves the current wait alone; 60
        // applies once an interstitial closes.
        _intShowGap = seconds;
        if (!_isLastAdRewarded) _interstitialShowGapTimer?.AlterDuration(seconds);
    }

    public void SetInterstitialGapDurationAfterRewarded(int seconds)
    {
        _intShowGapAfterRewarded = seconds;
        // The counterpart of the setter above: the running wait is altered only when a rewarded ad
        // was the last to close.
        if (_isLastAdRewarded) _interstitialShowGapTimer?.AlterDuration(seconds);
    }

    void OnRCFetchCompleted()
    {
        // Values missing from the remote configuration fall back to the local ones.
        _intShowGap = RC_GetInt("InterstitialShowGap", ConfiguredGap());
        _interstitialShowGapTimer?.SetDuration(_intShowGap);
        _intShowGapAfterRewarded = RC_GetInt("AftRewIntShowGap", ConfiguredGapAfterRewarded());
        // A gap that has already run out is started again, so a full wait with the fetched
        // duration begins now.
        if (_interstitialShowGapTimer != null && _interstitialShowGapTimer.IsDone())
            _interstitialShowGapTimer.SetDuration(_intShowGap).Restart();
    }

    /// <summary>A failed load of a format waits the ladder's next step before loading again.</summary>
    void RetryStep(ref int index, Timer timer)
    {
        // The index is clamped because a configured ladder may have any length from one up.
        // Restart begins the wait anew if the timer was already running.
        timer.SetDuration(_requestGaps[Math.Clamp(index, 0, _requestGaps.Length - 1)]).Restart();
        // Stops at the last step: the default ladder waits 1, 2, 4, 8, 16, 32, 64 and then 64
        // again, and a ladder of 5 and 10 waits 5, 10, 10.
        index = Math.Min(index + 1, _requestGaps.Length - 1);
    }

    internal Timer? InterstitialRetryTimer => _interstitialRetryRequestTimer;
    internal Timer? RewardedRetryTimer => _rewardedRetryRequestTimer;
}

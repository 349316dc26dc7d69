/*
 * Simulates an ad network in-process. Loads and initialisation are queued as delayed actions, and
 * nothing completes unless Tick is called regularly, since it runs those actions and counts down
 * the open ad. A load that fills puts a record into its format's slot; showing a full-screen ad
 * moves the record from the slot into an overlay session, which Close ends once the countdown is
 * over. Banner calls made before initialisation are stored and replayed, whereas early
 * interstitial and rewarded loads are dropped. Events are raised synchronously, so state is
 * updated before they fire and handlers may call back in.
 */
using System.Globalization;
using Sinkhole.Engine;

namespace Sinkhole.Platform.Ads;

/// <summary>
/// Local mediation layer: ads fill after a delay with the configured chance, full-screen ads open the
/// <see cref="AdOverlay"/> with a countdown and a close button, and the banner is a strip at the bottom.
/// Driven by <see cref="Tick"/> on unscaled time.
/// </summary>
public sealed class LocalAdMediation : IAdMediation
{
    public event Action<AdRecord>? RewardedOpened;
    public event Action<AdPlacement, AdRecord>? RewardedClicked;
    public event Action<AdRecord>? RewardedClosed;
    public event Action<AdPlacement, AdRecord>? RewardedGranted;
    public event Action<AdError>? RewardedLoadFailed;
    public event Action<AdRecord>? RewardedReady;
    public event Action<AdError, AdRecord>? RewardedShowFailed;
    public event Action? RewardedUnavailable;
    public event Action<AdRecord>? InterstitialOpened;
    public event Action<AdRecord>? InterstitialClicked;
    public event Action<AdRecord>? InterstitialClosed;
    public event Action<AdRecord>? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action<AdRecord>? InterstitialReady;
    public event Action<AdError, AdRecord>? InterstitialShowFailed;
    public event Action<AdRecord>? BannerClicked;
    public event Action<AdRecord>? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? InitializationCompleted;
    public event Action<ImpressionRecord>? ImpressionDataReady;

    readonly PlatformSettings.AdSettings _settings;
    /// <summary>
    /// Seeded from the settings, so the same order of fill checks gives the same run of fills and
    /// failures.
    /// </summary>
    readonly Random _random;
    readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    readonly DelayedActions _pending = new();
    /// <summary>
    /// Banner calls received before initialisation, kept in call order because a load, display or
    /// hide replayed out of order would end in another state.
    /// </summary>
    readonly List<Action> _beforeInit = [];
    int _auction;
    bool _initStarted;
    bool _pauseOnShow;
    /// <summary>
    /// Time scale found when an ad opened with pausing on; Close puts it back.
    /// </summary>
    float _savedTimeScale = 1f;

    /// <summary>
    /// A non-null slot means a loaded ad. Showing empties the full-screen slots, while the banner
    /// stays until it is replaced or destroyed.
    /// </summary>
    AdRecord? _interstitial, _rewarded, _banner;
    /// <summary>
    /// True from the load request until its delayed action runs, which keeps a second request from
    /// queuing another load of that format.
    /// </summary>
    bool _interstitialLoading, _rewardedLoading, _bannerLoading;
    /// <summary>
    /// Sum of the revenue of the impressions reported by this instance.
    /// </summary>
    double _lifetime;

    public LocalAdMediation(PlatformSettings.AdSettings settings)
    {
        _settings = settings;
        _random = new Random(settings.Seed);
    }

    public bool IsInitialized { get; private set; }
    public bool? Consent { get; private set; }
    public bool? AdQualityConsent { get; private set; }
    public string? UserId { get; private set; }
    public string? AdQualityUserId { get; private set; }
    public bool ManualRewardedLoading { get; private set; }
    public bool AppPaused { get; private set; }
    public IReadOnlyDictionary<string, string> MetaData => _metaData;
    public IReadOnlyList<AdUnitKind> Units { get; private set; } = [];

    /// <summary>The full-screen ad or banner being shown; drawn by the overlay.</summary>
    public AdOverlay Overlay { get; } = new();

    public bool BannerLoadedNow => _banner != null;
    public bool BannerVisible { get; private set; }
    /// <summary>
    /// Null also marks a destroyed banner, which is how a pending load learns that its result is
    /// unwanted.
    /// </summary>
    public BannerSize? BannerSizeInUse { get; private set; }
    public BannerPosition BannerPositionInUse { get; private set; }

    public void SetMetaData(string key, string value) => _metaData[key] = value;
    public void SetConsent(bool consent) => Consent = consent;
    public void SetUserId(string userId) => UserId = userId;
    public void SetPauseGameOnAdShow(bool pause) => _pauseOnShow = pause;
    public void SetManualLoadRewardedVideo(bool manual) => ManualRewardedLoading = manual;
    public void OnApplicationPause(bool paused) => AppPaused = paused;
    public void InitAdQuality(string appKey, string userId) => AdQualityUserId = userId;
    public void SetAdQualityConsent(bool consent) => AdQualityConsent = consent;

    public void Init(string appKey, params AdUnitKind[] units)
    {
        // Only the first call counts; a later one changes neither the units nor the delay.
        if (_initStarted) return;
        _initStarted = true;
        Units = units;
        After(_settings.InitDelaySeconds, () =>
        {
            // Has to be set before the replay: the stored banner calls test it, and would
            // otherwise add themselves to the list being enumerated, which throws.
            IsInitialized = true;
            InitializationCompleted?.Invoke();
            foreach (var a in _beforeInit) a();
            _beforeInit.Clear();
            // The manual flag is read when initialisation completes, so it can still be set after
            // Init. Interstitials have no such automatic first load.
            if (!ManualRewardedLoading && Units.Contains(AdUnitKind.RewardedVideo)) LoadRewardedVideo();
        });
    }

    // ---- Interstitial ----

    public void LoadInterstitial()
    {
        if (!IsInitialized || _interstitial != null || _interstitialLoading) return;
        _interstitialLoading = true;
        After(_settings.LoadDelaySeconds, () =>
        {
            // Cleared before the events so that a failure handler can request the next load at
            // once.
            _interstitialLoading = false;
            if (Fills(_settings.InterstitialFill))
            {
                // Stored before the event so that a ready handler can show the ad immediately.
                _interstitial = NewRecord("interstitial", _settings.InterstitialRevenue);
                InterstitialReady?.Invoke(_interstitial);
            }
            else InterstitialLoadFailed?.Invoke(LoadError());
        });
    }

    /// <summary>
    /// False while any full-screen ad is open, even if an interstitial is loaded.
    /// </summary>
    public bool IsInterstitialReady() => _interstitial != null && !Overlay.IsFullScreen;

    public void ShowInterstitial(string placement)
    {
        var ad = _interstitial;
        if (ad == null || Overlay.IsFullScreen)
        {
            // With nothing loaded the handler gets an empty record. If another ad is merely
            // covering the screen, the loaded one is reported and keeps its slot.
            InterstitialShowFailed?.Invoke(new AdError(509, "No ads to show"), ad ?? new AdRecord());
            return;
        }
        if (_settings.ShowErrorCode is int code)
        {
            // A configured show error uses up the ad, so another load is needed before the next
            // attempt.
            _interstitial = null;
            InterstitialShowFailed?.Invoke(new AdError(code, "Show failed"), ad);
            return;
        }
        // Emptied before the events so that an opened handler can already load the next ad; the
        // session holds on to this record.
        _interstitial = null;
        Open(AdUnitKind.Interstitial, placement, ad, _settings.InterstitialSeconds);
        InterstitialOpened?.Invoke(ad);
        InterstitialShowSucceeded?.Invoke(ad);
        Impression(ad, placement);
    }

    // ---- Rewarded ----

    public void LoadRewardedVideo()
    {
        if (!IsInitialized || _rewarded != null || _rewardedLoading) return;
        _rewardedLoading = true;
        After(_settings.LoadDelaySeconds, () =>
        {
            _rewardedLoading = false;
            if (Fills(_settings.RewardedFill))
            {
                _rewarded = NewRecord("rewarded", _settings.RewardedRevenue);
                RewardedReady?.Invoke(_rewarded);
            }
            else RewardedLoadFailed?.Invoke(LoadError());
        });
    }

    public bool IsRewardedVideoAvailable() => _rewarded != null && !Overlay.IsFullScreen;

    public void ShowRewardedVideo(string placement)
    {
        var ad = _rewarded;
        if (ad == null || Overlay.IsFullScreen)
        {
            RewardedShowFailed?.Invoke(new AdError(509, "No ads to show"), ad ?? new AdRecord());
            return;
        }
        // Emptied ahead of the error check, so a simulated show failure consumes the rewarded ad
        // too.
        _rewarded = null;
        if (_settings.ShowErrorCode is int code)
        {
            RewardedShowFailed?.Invoke(new AdError(code, "Show failed"), ad);
            return;
        }
        Open(AdUnitKind.RewardedVideo, placement, ad, _settings.RewardedSeconds);
        RewardedOpened?.Invoke(ad);
        Impression(ad, placement);
    }

    // ---- Banner ----

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        if (!IsInitialized)
        {
            // The replay passes the same size and position through this method again, by then with
            // initialisation done.
            _beforeInit.Add(() => LoadBanner(size, position));
            return;
        }
        // Recorded even while a load is running, so two quick calls cause one load and the later
        // size and position win.
        BannerSizeInUse = size;
        BannerPositionInUse = position;
        if (_bannerLoading) return;
        // A banner that is already loaded does not stop a new load; it stays in place until a fill
        // replaces it, and survives a failed one.
        _bannerLoading = true;
        After(_settings.LoadDelaySeconds, () =>
        {
            _bannerLoading = false;
            if (BannerSizeInUse == null) return; // destroyed meanwhile
            if (Fills(_settings.BannerFill))
            {
                _banner = NewRecord("banner", _settings.BannerRevenue);
                BannerLoaded?.Invoke(_banner);
                // A banner that loads while displayed counts as an impression right away.
                if (BannerVisible) Impression(_banner, "banner");
            }
            else BannerLoadFailed?.Invoke(LoadError());
        });
    }

    public void DisplayBanner()
    {
        if (!IsInitialized) { _beforeInit.Add(DisplayBanner); return; }
        // May be set before a banner has loaded; the strip appears once both conditions of
        // BannerOnScreen hold.
        BannerVisible = true;
    }

    public void HideBanner()
    {
        if (!IsInitialized) { _beforeInit.Add(HideBanner); return; }
        BannerVisible = false;
    }

    public void DestroyBanner()
    {
        if (!IsInitialized) { _beforeInit.Add(DestroyBanner); return; }
        // Visibility is reset too, so a banner loaded later stays hidden until DisplayBanner is
        // called again.
        BannerVisible = false;
        _banner = null;
        BannerSizeInUse = null;
    }

    /// <summary>True when a banner is loaded and displayed (the overlay draws its strip).</summary>
    public bool BannerOnScreen => BannerVisible && _banner != null;

    // ---- Overlay interaction ----

    /// <summary>Reports that no rewarded ad is available (the layer's availability-changed answer).</summary>
    public void ReportRewardedUnavailable() => RewardedUnavailable?.Invoke();

    /// <summary>A tap on the ad's body: the click callback of the shown format.</summary>
    public void ClickAd()
    {
        var s = Overlay.Current;
        if (s == null) return;
        if (s.Kind == AdUnitKind.Interstitial) InterstitialClicked?.Invoke(s.Record);
        else RewardedClicked?.Invoke(Placement(s.Placement), s.Record);
    }

    public void ClickBanner()
    {
        if (_banner != null && BannerVisible) BannerClicked?.Invoke(_banner);
    }

    /// <summary>The close button; ignored until the countdown has ended.</summary>
    public bool Close()
    {
        var s = Overlay.Current;
        if (s == null || !s.CanClose) return false;
        // The overlay is cleared and the time scale restored before the closed events. A handler
        // that shows another ad therefore finds the screen free, and Open saves the running time
        // scale instead of the paused zero.
        Overlay.Clear();
        if (_pauseOnShow) Time.TimeScale = _savedTimeScale;
        if (s.Kind == AdUnitKind.Interstitial) InterstitialClosed?.Invoke(s.Record);
        else
        {
            RewardedClosed?.Invoke(s.Record);
            // Comes after the closed event; if a handler has already started a load, this call
            // returns without effect.
            if (!ManualRewardedLoading) LoadRewardedVideo();
        }
        return true;
    }

    /// <summary>Advances load delays and the countdown of a shown ad.</summary>
    public void Tick(float unscaledDeltaTime)
    {
        // Due actions run before the countdown, so an ad opened by one of their handlers loses
        // this frame's time at once: a 5 s ad stands at 4.9 s after a 0.1 s tick.
        _pending.MoveClock(unscaledDeltaTime);
        _pending.RunDue();
        var s = Overlay.Current;
        if (s == null) return;
        bool wasClosable = s.CanClose;
        // A negative delta counts as zero, so the countdown cannot rise.
        s.Remaining = Math.Max(0f, s.Remaining - Math.Max(0f, unscaledDeltaTime));
        // Acts only on the tick that crosses zero, which keeps the reward to one per ad. With 0.01
        // s left and a 0.016 s delta, Remaining becomes 0 and the reward is granted; on the next
        // tick wasClosable is already true.
        if (!wasClosable && s.CanClose)
        {
            // The reward is reported when the countdown ends, before the player can close the ad.
            if (s.Kind == AdUnitKind.RewardedVideo) RewardedGranted?.Invoke(Placement(s.Placement), s.Record);
            if (_settings.AutoClose) Close();
        }
    }

    void Open(AdUnitKind kind, string placement, AdRecord ad, float seconds)
    {
        if (_pauseOnShow)
        {
            // Both show methods refuse while an ad is open, so this does not read the zero set by
            // an earlier session.
            _savedTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        Overlay.Show(new AdOverlay.Session(kind, placement, ad, seconds));
    }

    void Impression(AdRecord ad, string placement)
    {
        // Added before the record is built, so the reported total includes this ad: revenues of
        // 0.25 and 0.5 report totals of 0.25 and 0.75. An ad without revenue leaves the total
        // unchanged.
        if (ad.Revenue is double r) _lifetime += r;
        ImpressionDataReady?.Invoke(new ImpressionRecord
        {
            AuctionId = ad.AuctionId, AdUnit = ad.AdUnit, Country = ad.Country, AB = ad.AB,
            SegmentName = ad.SegmentName, Placement = placement, AdNetwork = ad.AdNetwork,
            InstanceName = ad.InstanceName, InstanceId = ad.InstanceId, Revenue = ad.Revenue,
            Precision = ad.Precision, LifetimeRevenue = _lifetime, EncryptedCpm = ad.EncryptedCpm,
            AllData = ad.ToJson(),
        });
    }

    /// <summary>
    /// An empty placement gets a default name; the reward is a fixed single unit.
    /// </summary>
    static AdPlacement Placement(string name) => new(string.IsNullOrEmpty(name) ? "DefaultRewardedVideo" : name, "Reward", 1);

    AdRecord NewRecord(string unit, double? revenue)
    {
        // One counter serves all three formats and advances only on a fill, giving local-1,
        // local-2 and so on.
        _auction++;
        return new AdRecord
        {
            AuctionId = "local-" + _auction.ToString(CultureInfo.InvariantCulture),
            AdUnit = unit,
            Country = _settings.Country,
            AB = "A",
            SegmentName = "",
            AdNetwork = _settings.Network,
            InstanceName = _settings.Network + "-" + unit,
            InstanceId = "0",
            Revenue = revenue,
            Precision = revenue.HasValue ? "BID" : null,
            LifetimeRevenue = _lifetime,
            EncryptedCpm = "",
        };
    }

    AdError LoadError()
    {
        // The code comes from the settings; only its text is chosen here, and codes outside the
        // listed ones get the general wording.
        int code = _settings.LoadErrorCode;
        return new AdError(code, code switch
        {
            509 or 510 => "No fill",
            520 => "No internet connection",
            _ => "Load failed",
        });
    }

    /// <summary>
    /// Chances of 1 or more and of 0 or less are decided without drawing a random number, so they
    /// leave the seeded sequence untouched. A chance of 0.25 fills when the draw is below 0.25.
    /// </summary>
    bool Fills(float chance) => chance >= 1f || (chance > 0f && _random.NextDouble() < chance);

    /// <summary>
    /// The action runs inside a later Tick, on the caller's thread.
    /// </summary>
    void After(float seconds, Action action) => _pending.Add(seconds, action);
}

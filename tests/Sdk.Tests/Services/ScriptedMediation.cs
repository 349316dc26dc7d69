/*
 * Stands in for the ad mediation layer with no timing of its own: calls made through the interface
 * are logged, stored, ignored or answered from settable flags, and no event is raised until the
 * test calls a driver method such as CompleteInit or LoadRewardedOk. Drivers invoke the handlers
 * synchronously, so their direct effects are visible when the driver returns. The order of calls
 * is not checked: a test can raise a close or a grant with no show before it, so a plausible
 * sequence is up to the test.
 */
using Sinkhole.Platform.Ads;

namespace Sinkhole.Sdk.Tests.Services;

/// <summary>A mediation layer whose answers and callbacks the test drives by hand.</summary>
public sealed class ScriptedMediation : IAdMediation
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

    /// <summary>
    /// Init only logs its call, so this stays false until the test calls CompleteInit.
    /// </summary>
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Turned on by LoadInterstitialOk and off by ShowInterstitial; setting it directly changes the
    /// answer of IsInterstitialReady without raising an event.
    /// </summary>
    public bool InterstitialAvailable { get; set; }
    /// <summary>
    /// Unlike the interstitial flag, this one survives a show, so the test must clear it to model a
    /// used-up rewarded ad.
    /// </summary>
    public bool RewardedAvailable { get; set; }
    /// <summary>
    /// Entries stand in call order. Show entries carry the placement after a colon, as in
    /// "showRewarded:p"; consent and user id entries leave out the value, and the methods with
    /// empty bodies leave no entry.
    /// </summary>
    public List<string> Calls { get; } = [];
    public Dictionary<string, string> MetaData { get; } = [];

    /// <summary>
    /// Builds a new record per call; pass null to get an impression without revenue.
    /// </summary>
    public static AdRecord Record(double? revenue = 0.01) => new() { AdNetwork = "net", AdUnit = "unit", Revenue = revenue };

    public void SetMetaData(string key, string value) => MetaData[key] = value;
    public void SetConsent(bool consent) => Calls.Add("consent");
    public void SetUserId(string userId) => Calls.Add("userId");
    public void SetPauseGameOnAdShow(bool pause) { }
    public void SetManualLoadRewardedVideo(bool manual) { }
    public void OnApplicationPause(bool paused) { }
    public void InitAdQuality(string appKey, string userId) { }
    public void SetAdQualityConsent(bool consent) { }
    public void Init(string appKey, params AdUnitKind[] units) => Calls.Add("init");
    public void LoadInterstitial() => Calls.Add("loadInterstitial");
    public bool IsInterstitialReady() => InterstitialAvailable;
    /// <summary>
    /// The flag drops because a shown ad is used up, so another show needs a new
    /// LoadInterstitialOk. Opening, closing and failing are raised separately by the test.
    /// </summary>
    public void ShowInterstitial(string placement) { Calls.Add("showInterstitial:" + placement); InterstitialAvailable = false; }
    public void LoadRewardedVideo() => Calls.Add("loadRewarded");
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    public void ShowRewardedVideo(string placement) => Calls.Add("showRewarded:" + placement);
    public void LoadBanner(BannerSize size, BannerPosition position) => Calls.Add("loadBanner");
    public void DisplayBanner() => Calls.Add("displayBanner");
    public void HideBanner() => Calls.Add("hideBanner");
    public void DestroyBanner() => Calls.Add("destroyBanner");

    /// <summary>
    /// The flag is set before the event so that a handler reading IsInitialized already sees true.
    /// </summary>
    public void CompleteInit() { IsInitialized = true; InitializationCompleted?.Invoke(); }
    /// <summary>
    /// Leaves InterstitialAvailable as it was, so an ad that was ready before the failure still
    /// counts as ready.
    /// </summary>
    public void FailInterstitialLoad(int code = 509) => InterstitialLoadFailed?.Invoke(new AdError(code, "no fill"));
    public void FailRewardedLoad(int code = 509) => RewardedLoadFailed?.Invoke(new AdError(code, "no fill"));
    public void FailBannerLoad(int code = 509) => BannerLoadFailed?.Invoke(new AdError(code, "no fill"));
    /// <summary>
    /// Availability comes before the event: a handler that shows the ad at once finds it ready, and
    /// the false that ShowInterstitial then writes is not overwritten.
    /// </summary>
    public void LoadInterstitialOk(AdRecord? r = null) { InterstitialAvailable = true; InterstitialReady?.Invoke(r ?? Record()); }
    public void LoadRewardedOk(AdRecord? r = null) { RewardedAvailable = true; RewardedReady?.Invoke(r ?? Record()); }
    public void LoadBannerOk(AdRecord? r = null) => BannerLoaded?.Invoke(r ?? Record());
    public void CloseInterstitial() => InterstitialClosed?.Invoke(Record());
    /// <summary>
    /// Grants without closing, so a test can raise the grant before or after CloseRewarded, or
    /// leave it out.
    /// </summary>
    public void GrantReward(string placement) => RewardedGranted?.Invoke(new AdPlacement(placement, "Reward", 1), Record());
    public void CloseRewarded() => RewardedClosed?.Invoke(Record());
    public void FailRewardedShow(int code = 520) => RewardedShowFailed?.Invoke(new AdError(code, "show failed"), Record());
    public void FailInterstitialShow(int code = 509) => InterstitialShowFailed?.Invoke(new AdError(code, "show failed"), Record());
    public void ReportUnavailable() => RewardedUnavailable?.Invoke();
    public void Impression(ImpressionRecord r) => ImpressionDataReady?.Invoke(r);
    public void Open() { RewardedOpened?.Invoke(Record()); InterstitialOpened?.Invoke(Record()); }
    /// <summary>
    /// Besides the three clicks this raises InterstitialShowSucceeded, which matters when a test
    /// counts what its handlers received.
    /// </summary>
    public void ClickAll() { RewardedClicked?.Invoke(new AdPlacement("p", "r", 1), Record()); InterstitialClicked?.Invoke(Record()); BannerClicked?.Invoke(Record()); InterstitialShowSucceeded?.Invoke(Record()); }
}

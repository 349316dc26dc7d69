namespace Sinkhole.Platform.Ads;

/// <summary>The ad-mediation layer: interstitial, rewarded and banner units with their callbacks.</summary>
public interface IAdMediation
{
    // Rewarded video.
    event Action<AdRecord>? RewardedOpened;
    event Action<AdPlacement, AdRecord>? RewardedClicked;
    event Action<AdRecord>? RewardedClosed;
    event Action<AdPlacement, AdRecord>? RewardedGranted;
    event Action<AdError>? RewardedLoadFailed;
    event Action<AdRecord>? RewardedReady;
    event Action<AdError, AdRecord>? RewardedShowFailed;
    event Action? RewardedUnavailable;

    // Interstitial.
    event Action<AdRecord>? InterstitialOpened;
    event Action<AdRecord>? InterstitialClicked;
    event Action<AdRecord>? InterstitialClosed;
    event Action<AdRecord>? InterstitialShowSucceeded;
    event Action<AdError>? InterstitialLoadFailed;
    event Action<AdRecord>? InterstitialReady;
    event Action<AdError, AdRecord>? InterstitialShowFailed;

    // Banner.
    event Action<AdRecord>? BannerClicked;
    event Action<AdRecord>? BannerLoaded;
    event Action<AdError>? BannerLoadFailed;

    event Action? InitializationCompleted;
    event Action<ImpressionRecord>? ImpressionDataReady;

    bool IsInitialized { get; }

    void SetMetaData(string key, string value);
    void SetConsent(bool consent);
    void SetUserId(string userId);
    void SetPauseGameOnAdShow(bool pause);
    void SetManualLoadRewardedVideo(bool manual);
    void OnApplicationPause(bool paused);

    /// <summary>The ad-quality add-on.</summary>
    void InitAdQuality(string appKey, string userId);
    void SetAdQualityConsent(bool consent);

    void Init(string appKey, params AdUnitKind[] units);

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial(string placement);

    void LoadRewardedVideo();
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo(string placement);

    /// <summary>Banner calls are accepted before initialisation and take effect once it completes.</summary>
    void LoadBanner(BannerSize size, BannerPosition position);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    /// <summary>Checks the integration of the ad networks (the local layer has none to check).</summary>
    void ValidateIntegration() => Engine.Log.Info("[Ads] Integration validated: the local layer has no ad networks to check.");

    /// <summary>Opens the integration test suite (the local layer only reports it).</summary>
    void LaunchTestSuite() => Engine.Log.Info("[Ads] Integration test suite opened.");
}

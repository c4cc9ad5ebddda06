namespace TinyMarch.Game.Ads;

/// <summary>
/// What the ad wrapper needs of the ad mediation SDK, by role. A phone build plugs its SDK in through
/// <see cref="AdManager.Sdk"/>; the desktop game has none.
/// </summary>
public interface IAdSdk
{
    /// <summary>Raised when a rewarded video has earned its reward.</summary>
    event Action<AdPlacement>? RewardedVideoAdRewarded;

    /// <summary>Raised when an interstitial has been closed.</summary>
    event Action? InterstitialAdClosed;

    /// <summary>Initialises the SDK with the app key of this platform.</summary>
    void Init(string appKey);

    void ShouldTrackNetworkState(bool track);

    /// <summary>Checks that the SDK and its adapters are wired in correctly (the SDK reports on its own log).</summary>
    void ValidateIntegration();

    void SetAdaptersDebug(bool enabled);

    /// <summary>Tells the SDK that the application was paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);

    void LoadBanner(BannerType size, BannerPosition position);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();
}

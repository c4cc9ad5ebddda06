/*
 * Stands in for the ad SDK so that tests can check the order of calls and play the SDK's part.
 * Commands only add a line to Calls, with their arguments in the text, while the two availability
 * queries add a line and then return a field the test sets. Nothing happens by itself: showing an
 * ad raises no event, so a test must call the Raise methods to report a reward or a closed ad.
 */
using TinyMarch.Game.Ads;

namespace TinyMarch.Game.Tests.Ads;

/// <summary>An ad SDK that records every call, in order, and answers what the test tells it.</summary>
internal sealed class FakeAdSdk : IAdSdk
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Keys are kept apart from Calls, where a start reads just "Init" whatever the key.
    /// </summary>
    public readonly List<string> InitKeys = new();
    public bool RewardedAvailable;
    public bool InterstitialReady;

    public event Action<AdPlacement>? RewardedVideoAdRewarded;
    public event Action? InterstitialAdClosed;

    public void RaiseRewarded(AdPlacement placement) => RewardedVideoAdRewarded?.Invoke(placement);
    public void RaiseInterstitialClosed() => InterstitialAdClosed?.Invoke();

    /// <summary>
    /// Matches the whole text, so a call with arguments must be given as recorded, such as
    /// "HideBanner" but "OnApplicationPause(True)".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public void Init(string appKey)
    {
        InitKeys.Add(appKey);
        Calls.Add("Init");
    }

    public void ShouldTrackNetworkState(bool track) => Calls.Add($"ShouldTrackNetworkState({track})");
    public void ValidateIntegration() => Calls.Add("ValidateIntegration");
    public void SetAdaptersDebug(bool enabled) => Calls.Add($"SetAdaptersDebug({enabled})");
    public void OnApplicationPause(bool paused) => Calls.Add($"OnApplicationPause({paused})");
    public void LoadBanner(BannerType size, BannerPosition position) => Calls.Add($"LoadBanner({size}, {position})");
    public void DisplayBanner() => Calls.Add("DisplayBanner");
    public void HideBanner() => Calls.Add("HideBanner");
    public void DestroyBanner() => Calls.Add("DestroyBanner");
    public void LoadInterstitial() => Calls.Add("LoadInterstitial");

    public bool IsInterstitialReady()
    {
        Calls.Add("IsInterstitialReady");
        return InterstitialReady;
    }

    public void ShowInterstitial() => Calls.Add("ShowInterstitial");

    public bool IsRewardedVideoAvailable()
    {
        Calls.Add("IsRewardedVideoAvailable");
        return RewardedAvailable;
    }

    public void ShowRewardedVideo() => Calls.Add("ShowRewardedVideo");
}

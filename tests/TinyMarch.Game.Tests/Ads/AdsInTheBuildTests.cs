/*
 * Boots a whole GameHost per platform and looks in the scene for the ad and attribution managers,
 * then steps frames and checks the static state and the log.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Ads;
using TinyMarch.Game.Host;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Ads;

/// <summary>Where the ad wrappers run: the phone build places them (inert, since it plugs in no SDK); the desktop build has none.</summary>
public sealed class AdsInTheBuildTests
{
    /// <summary>
    /// Five frames give the first stage time to start, and any exception in them fails the test,
    /// since it is rethrown. The caller disposes the host.
    /// </summary>
    private static GameHost Boot(RuntimePlatform platform)
    {
        var host = GameHost.Start(new GameHostOptions { Stages = TestStages.Three(), Platform = platform, RethrowExceptions = true });
        host.StepFrames(5);
        return host;
    }

    [Fact]
    public void The_phone_build_places_one_ad_and_one_attribution_wrapper_which_stay_off_without_an_sdk_and_outlive_the_stages()
    {
        using var host = Boot(RuntimePlatform.Android);

        var ads = Assert.Single(GameObject.FindObjectsOfType<AdManager>());
        var attribution = Assert.Single(GameObject.FindObjectsOfType<AttributionManager>());
        Assert.Same(ads, AdManager.instance);
        Assert.Same(attribution, AttributionManager._Instance);
        // Auto-loading is on for both kinds of ad, so it is the missing SDK that keeps the manager
        // off.
        Assert.True(ads.autoLoadBanner);
        Assert.True(ads.autoLoadInterstitial);
        Assert.False(AdManager.hasInit);
        Assert.True(Log.Contains("ad SDK: none in this build; ads stay off"));

        // Moves on to the next stage; finding the very same objects afterwards shows they were
        // neither destroyed nor placed a second time.
        host.Key(GameKeys.NextStage);
        host.StepFrames(3);
        Assert.Same(ads, Assert.Single(GameObject.FindObjectsOfType<AdManager>()));
        Assert.Same(attribution, Assert.Single(GameObject.FindObjectsOfType<AttributionManager>()));
    }

    [Fact]
    public void The_desktop_build_has_no_ad_wrapper_so_even_an_sdk_plugged_in_is_never_called()
    {
        using var host = Boot(RuntimePlatform.Desktop);
        var sdk = new FakeAdSdk { RewardedAvailable = true, InterstitialReady = true };
        // Plugged in after Boot, because starting a host clears the static SDK.
        AdManager.Sdk = sdk;

        // With both kinds of ad reported ready, 30 frames and the direct calls would reach the SDK
        // if anything were listening; with no manager the static methods do nothing.
        host.StepFrames(30);
        AdManager.LoadBanner();
        AdManager.ShowBanner();
        AdManager.ShowInterstitial();
        AdManager.ShowRewardedVideo();

        Assert.Empty(GameObject.FindObjectsOfType<AdManager>());
        Assert.Empty(GameObject.FindObjectsOfType<AttributionManager>());
        Assert.Null(AdManager.instance);
        Assert.False(AdManager.hasInit);
        Assert.Empty(sdk.Calls);
        // Not even a start-up message may appear, which shows that no manager woke and then
        // removed itself.
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("ad SDK", StringComparison.Ordinal) || e.Message.StartsWith("attribution", StringComparison.Ordinal));
    }
}

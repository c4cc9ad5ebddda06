/*
 * Tests AdManager against a fake ad SDK and a fake Android bridge that record the calls they get.
 * Start makes the runtime for a platform and plugs both fakes into static fields; Manager then
 * attaches an AdManager, which initialises as it wakes. From there the tests call its static
 * methods, raise SDK events or tick the runtime, and compare the recorded calls. Work posted to
 * the Android UI thread waits until RunUiThread is called.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Ads;
using TinyMarch.Game.Host;

namespace TinyMarch.Game.Tests.Ads;

public sealed class AdManagerTests : IDisposable
{
    /// <summary>
    /// The two keys differ so that InitKeys shows which platform's key was used.
    /// </summary>
    private const string AndroidKey = "android-app-key-7f3a";
    private const string IOSKey = "ios-app-key-91c2";

    private readonly FakeAdSdk sdk = new();
    private readonly FakeAndroidBridge bridge = new();
    /// <summary>
    /// Null until Start runs; ResettingTheStaticsForgetsTheLastRun replaces it, and Dispose then
    /// ends the newer runtime.
    /// </summary>
    private AdsRuntime? rt;

    public void Dispose() => rt?.Dispose();

    [Fact]
    public void OnAndroidTheSdkIsInitialisedOnceWithTheAndroidKey()
    {
        Start(RuntimePlatform.Android);
        AdPlacement? rewarded = null;
        // Set before the manager exists, which shows that waking does not drop a handler already
        // in place.
        AdManager.onRewardedVideoAdRewardedEvent = p => rewarded = p;

        var ads = Manager();

        Assert.True(AdManager.hasInit);
        Assert.Same(ads, AdManager.instance);
        Assert.Equal([AndroidKey], sdk.InitKeys);
        Assert.Equal(["Init", "ShouldTrackNetworkState(True)", "ValidateIntegration", "SetAdaptersDebug(True)"], sdk.Calls);
        Assert.Equal("DontDestroyOnLoad", ads.GameObject.Scene!.Name);

        var placement = new AdPlacement("DefaultRewardedVideo", "coins", 10);
        sdk.RaiseRewarded(placement);
        Assert.Same(placement, rewarded);

        // Clearing the start-up calls leaves only the reaction to the event: a closed interstitial
        // makes the manager load the next one, though auto-loading was not switched on here.
        sdk.Calls.Clear();
        sdk.RaiseInterstitialClosed();
        Assert.Equal(["LoadInterstitial"], sdk.Calls);
    }

    [Fact]
    public void TheStartUpRoutineWaitsForARewardedVideoBeforeLoading()
    {
        Start(RuntimePlatform.Android);
        Manager(m =>
        {
            m.autoLoadBanner = true;
            m.autoLoadInterstitial = true;
        });

        // While no rewarded video is available the routine only polls, so neither load may appear
        // in these 30 frames.
        rt!.Tick(30);
        Assert.Equal(0, sdk.Count("LoadBanner(Rectangle, Bottom)"));
        Assert.Equal(0, sdk.Count("LoadInterstitial"));
        Assert.True(sdk.Count("IsRewardedVideoAvailable") >= 30, "the routine asks the SDK every frame");

        sdk.RewardedAvailable = true;
        rt.Tick(10);

        // The filtered list checks both the order, banner before interstitial, and that ten frames
        // cause each load just once.
        var loads = sdk.Calls.Where(c => c.StartsWith("Load", StringComparison.Ordinal)).ToList();
        Assert.Equal(["LoadBanner(Rectangle, Bottom)", "LoadInterstitial"], loads);
    }

    [Fact]
    public void WithoutAutoLoadingTheStartUpRoutineLoadsNothing()
    {
        Start(RuntimePlatform.Android);
        sdk.RewardedAvailable = true;
        Manager();

        rt!.Tick(5);

        Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("Load", StringComparison.Ordinal));
    }

    /// <summary>
    /// Shown and hidden are vertical translations. A rectangle is shown at -50 times the density,
    /// so 2.5 gives -125, while a plain banner is shown at 0. Zero, NaN and negative densities all
    /// leave -50 unscaled and use 2048 as the hidden offset.
    /// </summary>
    [Theory]
    [InlineData(BannerType.Rectangle, 2.5f, -125f, 800f)]
    [InlineData(BannerType.Banner, 2.5f, 0f, 800f)]
    [InlineData(BannerType.Rectangle, 0f, -50f, 2048f)]           // the plugin knows no density
    [InlineData(BannerType.Banner, 0f, 0f, 2048f)]
    [InlineData(BannerType.Rectangle, float.NaN, -50f, 2048f)]    // nonsense from the plugin counts as none
    [InlineData(BannerType.Rectangle, -3f, -50f, 2048f)]
    public void TheAndroidBannerLoadsHiddenAndMovesOnTheUiThread(BannerType type, float density, float shown, float hidden)
    {
        Start(RuntimePlatform.Android);
        // This has to follow Start, because creating the runtime resets the density source.
        NativeSizeManager.DensitySource = new FakeDensitySource(density);
        sdk.RewardedAvailable = true;
        Manager(m =>
        {
            m.bannerType = type;
            m.autoLoadBanner = true;
        });

        // With a rewarded video already available, one tick is enough for the routine to load the
        // banner and post its move off screen.
        rt!.Tick();
        Assert.Contains($"LoadBanner({type}, Bottom)", sdk.Calls);
        Assert.Equal(1, bridge.Posted);
        Assert.Empty(bridge.Translations);            // posted, not yet run: the call returned first

        bridge.RunUiThread();
        Assert.Equal([hidden], bridge.Translations);
        // The container is fetched twice, once to move it and once to ask for a new layout.
        Assert.Equal(
            [$"getInstance {AndroidBannerOffsetSetter.AndroidBridge}", "mBannerContainer", "setTranslationY", "mBannerContainer", "requestLayout"],
            bridge.Calls);

        AdManager.ShowBanner();
        bridge.RunUiThread();
        AdManager.HideBanner();
        bridge.RunUiThread();

        Assert.Equal([hidden, shown, hidden], bridge.Translations);
        Assert.Equal(3, bridge.Calls.Count(c => c == "requestLayout"));
        // On Android, showing and hiding only move the view; the SDK's own display calls must stay
        // unused.
        Assert.DoesNotContain("DisplayBanner", sdk.Calls);
        Assert.DoesNotContain("HideBanner", sdk.Calls);
    }

    [Theory]
    [InlineData(false, true, 0, 0)]    // no SDK bridge object: nothing is posted
    [InlineData(true, false, 0, 0)]    // no banner container: the view is left alone
    public void AMissingBridgeObjectOrContainerSkipsTheMove(bool hasBridge, bool hasContainer, int translations, int layouts)
    {
        Start(RuntimePlatform.Android);
        // The bridge itself stays plugged in and only one link of the lookup is removed, so
        // ShowBanner has to get through a null halfway.
        if (!hasBridge)
            bridge.SdkBridge = null;
        if (!hasContainer)
            bridge.Container = null;
        Manager();

        AdManager.ShowBanner();
        bridge.RunUiThread();

        Assert.Equal(translations, bridge.Translations.Count);
        Assert.Equal(layouts, bridge.Calls.Count(c => c == "requestLayout"));
    }

    [Fact]
    public void OnIOSTheSdkShowsAndHidesTheBannerItself()
    {
        Start(RuntimePlatform.IPhone);
        Manager(m => m.bannerType = BannerType.Banner);
        // Drops the start-up calls so that the four banner calls below can be compared as a whole
        // list.
        sdk.Calls.Clear();

        AdManager.LoadBanner();
        AdManager.ShowBanner();
        AdManager.HideBanner();
        AdManager.DestroyBanner();

        Assert.Equal([IOSKey], sdk.InitKeys);
        Assert.Equal(["LoadBanner(Banner, Bottom)", "DisplayBanner", "HideBanner", "DestroyBanner"], sdk.Calls);
        // Start plugs in the Android bridge on this platform too, so an empty list means it was
        // left alone.
        Assert.Empty(bridge.Calls);
    }

    [Fact]
    public void QueriesAndShowsGoToTheSdkOnceInitialised()
    {
        Start(RuntimePlatform.Android);
        Manager();
        sdk.InterstitialReady = true;
        sdk.RewardedAvailable = true;
        // No tick runs after this, as the start-up routine would add its own
        // IsRewardedVideoAvailable polls to the exact list below.
        sdk.Calls.Clear();

        Assert.True(AdManager.IsInterstitialReady());
        Assert.True(AdManager.IsRewardedVideoAvailable());
        AdManager.ShowInterstitial();
        AdManager.ShowRewardedVideo();

        Assert.Equal(["IsInterstitialReady", "IsRewardedVideoAvailable", "ShowInterstitial", "ShowRewardedVideo"], sdk.Calls);
        // The offset is a positive 50 for the default rectangle type, the same distance the banner
        // test sees as -50.
        Assert.Equal(50, AdManager.GetBannerDownOffset());
    }

    [Fact]
    public void PauseAndResumeReachTheSdk()
    {
        Start(RuntimePlatform.Android);
        Manager();
        sdk.Calls.Clear();

        rt!.Runtime.SetPaused(true);
        rt.Runtime.SetPaused(false);

        Assert.Equal(["OnApplicationPause(True)", "OnApplicationPause(False)"], sdk.Calls);
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndLoadsNothing()
    {
        Start(RuntimePlatform.Android);
        var first = Manager(m => m.autoLoadBanner = true);
        // The first manager's routine is now waiting for a rewarded video, so both managers could
        // load a banner once one turns up.
        rt!.Tick();

        var second = Manager(m =>
        {
            m.autoLoadBanner = true;
            m.bannerType = BannerType.Banner;
        });
        // Made available only after the second manager is attached; the single rectangle load
        // shows that just the first one's routine went on.
        sdk.RewardedAvailable = true;
        rt.Tick(3);
        rt.Runtime.SetPaused(true);

        Assert.False(second.IsAlive());
        Assert.Same(first, AdManager.instance);
        Assert.Equal(BannerType.Rectangle, AdManager.GetBannerType());
        Assert.Equal(1, sdk.Count("Init"));
        Assert.Equal(1, sdk.Count("LoadBanner(Rectangle, Bottom)"));
        Assert.Equal(0, sdk.Count("LoadBanner(Banner, Bottom)"));
        // One pause call, not two, shows that the destroyed manager no longer passes events on.
        Assert.Equal(1, sdk.Count("OnApplicationPause(True)"));
    }

    [Fact]
    public void OnTheDesktopEveryOperationIsInertButTheBannerTypeAnswers()
    {
        Start(RuntimePlatform.Desktop);
        NativeSizeManager.DensitySource = new FakeDensitySource(2f);
        // Both are set to true so that the false answers below must come from the manager and not
        // from the fake.
        sdk.RewardedAvailable = true;
        sdk.InterstitialReady = true;
        // Before a manager exists the type falls back to Rectangle; afterwards it is the one set
        // on the manager.
        Assert.Equal(BannerType.Rectangle, AdManager.GetBannerType());

        var ads = Manager(m =>
        {
            m.bannerType = BannerType.Banner;
            m.autoLoadBanner = true;
            m.autoLoadInterstitial = true;
        });
        rt!.Tick(3);
        AdManager.LoadBanner();
        AdManager.ShowBanner();
        AdManager.HideBanner();
        AdManager.DestroyBanner();
        AdManager.ShowInterstitial();
        AdManager.ShowRewardedVideo();
        rt.Runtime.SetPaused(true);
        rt.Runtime.SetPaused(false);

        Assert.False(AdManager.hasInit);
        Assert.False(AdManager.IsInterstitialReady());
        Assert.False(AdManager.IsRewardedVideoAvailable());
        Assert.Empty(sdk.Calls);
        Assert.Empty(bridge.Calls);
        Assert.Same(ads, AdManager.instance);
        Assert.Equal(BannerType.Banner, AdManager.GetBannerType());
        // The start is still logged, with no error, even though hasInit stays false.
        Assert.True(Log.Contains("ad SDK: initialising"));
        Assert.Equal(0, Log.Count(LogLevel.Error));
    }

    [Fact]
    public void WithTheShippedEmptyKeysAPhoneBuildStaysOffWithAnErrorNamingTheSetting()
    {
        Start(RuntimePlatform.Android);

        // The setup runs after Manager has filled in its own keys, so it can override one of them.
        Manager(m => m.appKeyAndroid = "");

        Assert.False(AdManager.hasInit);
        Assert.Empty(sdk.Calls);
        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("\"appKeyAndroid\"", error.Message);
        // Path.Combine matches the separator of the system the test runs on.
        Assert.Contains(Path.Combine("settings", "ads.json"), error.Message);
    }

    [Fact]
    public void APhoneWithoutAnSdkStaysOff()
    {
        Start(RuntimePlatform.Android);
        // Start plugs in the fake, so it is taken out again before the manager wakes.
        AdManager.Sdk = null;

        Manager(m => m.autoLoadBanner = true);
        rt!.Tick(3);
        AdManager.ShowBanner();

        Assert.False(AdManager.hasInit);
        Assert.Empty(bridge.Calls);
        // Unlike a missing key, a missing SDK is not reported as an error.
        Assert.Equal(0, Log.Count(LogLevel.Error));
    }

    [Fact]
    public void ResettingTheStaticsForgetsTheLastRun()
    {
        Start(RuntimePlatform.Android);
        AdManager.onRewardedVideoAdRewardedEvent = _ => { };
        Manager(m => m.bannerType = BannerType.Banner);
        NativeSizeManager.DensitySource = new FakeDensitySource(2f);

        rt!.Dispose();
        // Made directly and not through Start, which would plug the SDK and the bridge in again
        // and hide whether they were reset.
        rt = new AdsRuntime(RuntimePlatform.Android);

        Assert.Null(AdManager.instance);
        Assert.False(AdManager.hasInit);
        Assert.Null(AdManager.onRewardedVideoAdRewardedEvent);
        Assert.Null(AdManager.Sdk);
        Assert.Null(AndroidBannerOffsetSetter.Bridge);
        Assert.Equal(0f, NativeSizeManager.GetDensity());
        Assert.Equal(BannerType.Rectangle, AdManager.GetBannerType());
    }

    [Fact]
    public void StartingAGameHostUnplugsTheSdksOfTheLastRun()
    {
        Start(RuntimePlatform.Android);
        Manager();
        AttributionManager.Sdk = new FakeAttributionSdk();

        // The earlier runtime is still alive here, so starting the host must clear the statics by
        // itself.
        using var host = GameHost.Start(new GameHostOptions { Platform = RuntimePlatform.Android, Stages = TestStages.Three() });

        Assert.False(AdManager.hasInit);
        Assert.Null(AdManager.instance);
        Assert.Null(AdManager.Sdk);
        Assert.Null(AttributionManager.Sdk);
        Assert.Null(AndroidBannerOffsetSetter.Bridge);
    }

    /// <summary>
    /// The runtime has to come first: creating it clears the static SDK and bridge, and fakes
    /// plugged in earlier would be lost.
    /// </summary>
    private void Start(RuntimePlatform platform)
    {
        rt = new AdsRuntime(platform);
        AdManager.Sdk = sdk;
        AndroidBannerOffsetSetter.Bridge = bridge;
    }

    /// <summary>
    /// The keys and the caller's setup are applied before the object joins the scene, because the
    /// manager reads them as it wakes.
    /// </summary>
    private static AdManager Manager(Action<AdManager>? setup = null) =>
        AdsRuntime.Add<AdManager>(m =>
        {
            m.appKeyAndroid = AndroidKey;
            m.appKeyIOS = IOSKey;
            setup?.Invoke(m);
        });
}

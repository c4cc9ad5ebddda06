using System.Collections;

namespace TinyMarch.Game.Ads;

/// <summary>
/// The wrapper over the ad mediation SDK: initialises it once per run with the platform's app key, loads a
/// bottom banner and an interstitial once a rewarded video is ready, and offers the show, hide and query
/// operations. Only Android and iOS builds with an SDK plugged into <see cref="Sdk"/> do anything; elsewhere
/// every operation is inert.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>Vertical offset of the rectangle banner on iOS, in points.</summary>
    public const int iosBannerDownOffset = 50;

    /// <summary>Vertical offset of the rectangle banner on Android, in points.</summary>
    public const int androidBannerDownOffset = 50;

    /// <summary>Handler subscribed to the SDK's rewarded event at initialisation; later changes are not seen by the SDK.</summary>
    public static Action<AdPlacement>? onRewardedVideoAdRewardedEvent { get => S.RewardedHandler; set => S.RewardedHandler = value; }

    private static AdState S => AdState.Current;

    /// <summary>The SDK's app key for iOS; empty reads "appKeyIOS" of settings/ads.json.</summary>
    public string appKeyIOS = "";

    /// <summary>The SDK's app key for Android; empty reads "appKeyAndroid" of settings/ads.json.</summary>
    public string appKeyAndroid = "";

    /// <summary>Which banner size to load.</summary>
    public BannerType bannerType = BannerType.Rectangle;

    /// <summary>Load the banner at start-up.</summary>
    public bool autoLoadBanner;

    /// <summary>Load an interstitial at start-up.</summary>
    public bool autoLoadInterstitial;

    /// <summary>The single live ad manager.</summary>
    public static AdManager? instance { get => S.AdManager; private set => S.AdManager = value; }

    /// <summary>The SDK has been initialised; until then every operation but <see cref="GetBannerType"/> is inert.</summary>
    public static bool hasInit { get => S.AdsInitialised; private set => S.AdsInitialised = value; }

    /// <summary>The ad mediation SDK of a phone build; null (no ads) on the desktop.</summary>
    public static IAdSdk? Sdk { get => S.AdSdk; set => S.AdSdk = value; }

    /// <summary>The instance's banner type, or <see cref="BannerType.Rectangle"/> when there is no instance.</summary>
    public static BannerType GetBannerType() => instance.IsAlive() ? instance.bannerType : BannerType.Rectangle;

    /// <summary>The rectangle banner's offset above the SDK's bottom position, in points.</summary>
    public static int GetBannerDownOffset() => androidBannerDownOffset;

    /// <summary>Loads the banner at the bottom. On Android it is loaded hidden and appears only through <see cref="ShowBanner"/>.</summary>
    public static void LoadBanner()
    {
        if (!TryGetSdk(out var sdk))
            return;
        var type = GetBannerType();
        switch (Application.Platform)
        {
            case RuntimePlatform.IPhone:
                IOSBannerOffsetSetter.SetBannerOffset(type == BannerType.Rectangle ? iosBannerDownOffset : 0);
                sdk.LoadBanner(type, BannerPosition.Bottom);
                break;
            case RuntimePlatform.Android:
                sdk.LoadBanner(type, BannerPosition.Bottom);
                HideBanner();
                break;
        }
    }

    public static void ShowBanner()
    {
        if (!TryGetSdk(out var sdk))
            return;
        switch (Application.Platform)
        {
            case RuntimePlatform.IPhone:
                sdk.DisplayBanner();
                break;
            case RuntimePlatform.Android:
                AndroidBannerOffsetSetter.ShowAndroidBanner(GetBannerType() == BannerType.Rectangle ? androidBannerDownOffset : 0);
                break;
        }
    }

    public static void HideBanner()
    {
        if (!TryGetSdk(out var sdk))
            return;
        switch (Application.Platform)
        {
            case RuntimePlatform.IPhone:
                sdk.HideBanner();
                break;
            case RuntimePlatform.Android:
                AndroidBannerOffsetSetter.HideAndroidBanner();
                break;
        }
    }

    public static void DestroyBanner()
    {
        if (TryGetSdk(out var sdk))
            sdk.DestroyBanner();
    }

    public static bool IsInterstitialReady() => TryGetSdk(out var sdk) && sdk.IsInterstitialReady();

    public static void ShowInterstitial()
    {
        if (TryGetSdk(out var sdk))
            sdk.ShowInterstitial();
    }

    public static bool IsRewardedVideoAvailable() => TryGetSdk(out var sdk) && sdk.IsRewardedVideoAvailable();

    public static void ShowRewardedVideo()
    {
        if (TryGetSdk(out var sdk))
            sdk.ShowRewardedVideo();
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Log.Info("ad SDK: initialising", this);
        // Once per run: a manager made after the first one died finds the SDK already set up.
        if (!hasInit)
            Initialise();
    }

    protected override void Start()
    {
        // A copy lives on until the end of its first frame; it must not load ads a second time.
        if (instance == this)
            StartRoutine(StartUp());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (instance == this && TryGetSdk(out var sdk))
            sdk.OnApplicationPause(paused);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private void Initialise()
    {
        string key, keyName;
        switch (Application.Platform)
        {
            case RuntimePlatform.IPhone:
                key = appKeyIOS;
                keyName = "appKeyIOS";
                break;
            case RuntimePlatform.Android:
                key = appKeyAndroid;
                keyName = "appKeyAndroid";
                break;
            default:
                return;
        }
        var sdk = Sdk;
        if (sdk is null)
        {
            Log.Info("ad SDK: none in this build; ads stay off", this);
            return;
        }
        if (string.IsNullOrEmpty(key))
        {
            var settings = AdsSettings.Load();
            key = Application.Platform == RuntimePlatform.IPhone ? settings.AppKeyIOS : settings.AppKeyAndroid;
        }
        if (string.IsNullOrEmpty(key))
        {
            Log.Error($"ad SDK: no app key for {Application.Platform}; set \"{keyName}\" in '{AdsSettings.PathIn()}'. Ads stay off", this);
            return;
        }

        sdk.Init(key);
        sdk.ShouldTrackNetworkState(true);
        sdk.ValidateIntegration();
        sdk.SetAdaptersDebug(true);
        sdk.RewardedVideoAdRewarded += onRewardedVideoAdRewardedEvent;
        sdk.InterstitialAdClosed += LoadNextInterstitial;
        hasInit = true;
    }

    private static void LoadNextInterstitial()
    {
        if (TryGetSdk(out var sdk))
            sdk.LoadInterstitial();
    }

    /// <summary>Waits, without a time limit, for a rewarded video before loading the banner and the interstitial.</summary>
    private IEnumerator StartUp()
    {
        if (!hasInit)
            yield break;
        while (!IsRewardedVideoAvailable())
            yield return null;
        if (autoLoadBanner)
            LoadBanner();
        if (autoLoadInterstitial && TryGetSdk(out var sdk))
            sdk.LoadInterstitial();
    }

    private static bool TryGetSdk(out IAdSdk sdk)
    {
        sdk = Sdk!;
        return hasInit && sdk is not null;
    }
}

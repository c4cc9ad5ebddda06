/*
 * Runs the ad and attribution managers with recognisable keys, then checks that the SDK fakes
 * received the keys and that no log entry contains them. It covers start-up, a few frames, pause
 * and resume, on both phone platforms.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Ads;

namespace TinyMarch.Game.Tests.Ads;

public sealed class AdKeyLoggingTests
{
    private const string AndroidKey = "ANDROIDSECRET4417";
    private const string IOSKey = "IOSSECRET9921";
    private const string ApiKey = "ATTRSECRET0000000000000000000001";

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhone)]
    public void TheKeysReachTheSdksButNeverTheLog(RuntimePlatform platform)
    {
        using var rt = new AdsRuntime(platform);
        var ads = new FakeAdSdk { RewardedAvailable = true };
        var attribution = new FakeAttributionSdk();
        AdManager.Sdk = ads;
        AttributionManager.Sdk = attribution;
        AndroidBannerOffsetSetter.Bridge = new FakeAndroidBridge();

        AdsRuntime.Add<AdManager>(m =>
        {
            m.appKeyAndroid = AndroidKey;
            m.appKeyIOS = IOSKey;
            m.autoLoadBanner = true;
        });
        AdsRuntime.Add<AttributionManager>(m => m.API_KEY = ApiKey, "Attribution");
        // The lower-case copy draws the log message about the key's form, yet the fake must still
        // receive the key in upper case.
        AdsRuntime.Add<AttributionManager>(m => m.API_KEY = ApiKey.ToLowerInvariant(), "Attribution copy");
        rt.Tick(3);
        rt.Runtime.SetPaused(true);
        rt.Runtime.SetPaused(false);

        Assert.Equal([platform == RuntimePlatform.Android ? AndroidKey : IOSKey], ads.InitKeys);
        Assert.Equal([ApiKey, ApiKey], attribution.Keys);
        // These three messages show that the code handling the keys did log something; with an
        // empty log the search below would pass without proving anything.
        Assert.True(Log.Contains("ad SDK: initialising"));
        Assert.True(Log.Contains("attribution: starting"));
        Assert.True(Log.Contains("attribution: the API key must be"));
        // All three keys are searched on both platforms, ignoring case so that the lower-case copy
        // would be found too.
        foreach (var entry in Log.Entries)
            foreach (var key in new[] { AndroidKey, IOSKey, ApiKey })
                Assert.DoesNotContain(key, entry.ToString(), StringComparison.OrdinalIgnoreCase);
    }
}

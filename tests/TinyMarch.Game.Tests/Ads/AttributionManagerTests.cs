/*
 * Drives AttributionManager against a recording SDK and checks when it starts tracking, which keys
 * it accepts and which events it passes on. The constructor installs the fake, Manager() adds a
 * component whose API_KEY is set before it wakes, and pausing or resuming the runtime stands for
 * the player leaving and coming back. The shared call list shows both what was called and in what
 * order.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Ads;

namespace TinyMarch.Game.Tests.Ads;

public sealed class AttributionManagerTests : IDisposable
{
    private const string Key = "Q7M2X9K4B8N1C6V3Z5L0P2W7R4T9Y1H8";
    /// <summary>
    /// One complete start as the fake records it; a test that expects two starts spreads this
    /// twice.
    /// </summary>
    private static readonly string[] OneStart = ["GetInstance", "RegisterAppForAdNetworkAttribution", "Connect"];

    private readonly AdsRuntime rt = new(RuntimePlatform.Android);
    private readonly FakeAttributionSdk sdk = new();

    public AttributionManagerTests()
    {
        // The runtime field is built before this body runs, and its GameSession.Begin clears the
        // wrappers' statics, so the fake has to be installed afterwards.
        AttributionManager.Sdk = sdk;
    }

    public void Dispose() => rt.Dispose();

    [Fact]
    public void ItStartsOnceAtCreationAndAgainOnEveryResume()
    {
        var manager = Manager();
        rt.Tick(3);

        Assert.Equal(OneStart, sdk.Calls);
        Assert.Equal([Key], sdk.Keys);
        Assert.Same(manager, AttributionManager._Instance);
        Assert.Equal("DontDestroyOnLoad", manager.GameObject.Scene!.Name);

        rt.Runtime.SetPaused(true);
        // Pausing starts nothing; the count rises only with the resume below.
        Assert.Equal(1, sdk.Starts);
        Assert.True(Log.Contains("attribution: events stop"));

        rt.Runtime.SetPaused(false);
        Assert.Equal([.. OneStart, .. OneStart], sdk.Calls);
    }

    /// <summary>
    /// Starts add up as 1 for each of the two objects (2), 1 for the resume in the same frame (3),
    /// and 1 for the resume after the copy is gone (4).
    /// </summary>
    [Fact]
    public void ACopyStillStartsOnceBeforeItIsDestroyed()
    {
        var first = Manager();
        var copy = Manager();

        Assert.Equal(2, sdk.Starts);

        // Until the end of the frame the copy is still there, but only the first one answers a resume.
        rt.Runtime.SetPaused(true);
        rt.Runtime.SetPaused(false);
        Assert.Equal(3, sdk.Starts);

        rt.Tick();
        Assert.False(copy.IsAlive());
        Assert.Same(first, AttributionManager._Instance);
        rt.Runtime.SetPaused(true);
        rt.Runtime.SetPaused(false);
        Assert.Equal(4, sdk.Starts);
    }

    [Fact]
    public void EventsAreForwardedUnchangedOnceStarted()
    {
        // No manager exists yet, so this event is dropped rather than queued: it is absent from
        // the calls below.
        AttributionManager.SendEvent("too-early");
        Manager();

        AttributionManager.SendEvent("level_up");
        AttributionManager.SendEvent("purchase", "4.99");

        Assert.Equal([.. OneStart, "SendEvent(level_up)", "SendEvent(purchase, 4.99)"], sdk.Calls);
    }

    [Theory]
    [InlineData("Q7M2X9K4B8N1C6V3Z5L0P2W7R4T9Y1H")]     // 31 characters
    [InlineData("q7m2x9k4b8n1c6v3z5l0p2w7r4t9y1h8")]    // lower case
    [InlineData("Q7M2X9K4B8N1C6V3Z5L0P2W7R4T9Y1H-")]
    public void AMalformedKeyIsRefusedWithAnErrorThatDoesNotShowIt(string key)
    {
        Manager(key);

        Assert.Empty(sdk.Calls);
        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("\"API_KEY\"", error.Message);
        // Case is ignored so that a message showing the key in upper or lower case fails as well.
        Assert.DoesNotContain(key, error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void WithTheShippedEmptyKeyNothingStarts()
    {
        Manager("");

        Assert.Empty(sdk.Calls);
        Assert.Contains(Path.Combine("settings", "ads.json"), Assert.Single(Log.Entries, e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void WithoutAnSdkItIsInert()
    {
        // Having no SDK is not an error: the manager still becomes the instance, and a resume or
        // an event passes without an error entry.
        AttributionManager.Sdk = null;
        var manager = Manager();
        rt.Runtime.SetPaused(true);
        rt.Runtime.SetPaused(false);
        AttributionManager.SendEvent("level_up");

        Assert.Same(manager, AttributionManager._Instance);
        Assert.Empty(sdk.Calls);
        Assert.Equal(0, Log.Count(LogLevel.Error));
    }

    private static AttributionManager Manager(string key = Key) =>
        AdsRuntime.Add<AttributionManager>(m => m.API_KEY = key, "Attribution");
}

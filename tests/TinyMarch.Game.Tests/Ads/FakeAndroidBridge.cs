using TinyMarch.Game.Ads;

namespace TinyMarch.Game.Tests.Ads;

/// <summary>
/// The Android side as a recording: the SDK bridge's singleton, its banner container, and a UI thread whose
/// posted work runs only when the test says so.
/// </summary>
internal sealed class FakeAndroidBridge : IAndroidBridge
{
    private readonly Queue<Action> uiThread = new();

    public object? SdkBridge = new();
    public object? Container = new();
    public readonly List<string> Calls = new();
    public readonly List<float> Translations = new();

    public int Posted => uiThread.Count;

    /// <summary>Runs everything posted to the UI thread so far.</summary>
    public void RunUiThread()
    {
        while (uiThread.Count > 0)
            uiThread.Dequeue()();
    }

    public object? GetBridgeInstance(string className)
    {
        Calls.Add($"getInstance {className}");
        return SdkBridge;
    }

    public object? GetBannerContainer(object bridge)
    {
        Assert.Same(SdkBridge, bridge);
        Calls.Add("mBannerContainer");
        return Container;
    }

    public void RunOnUiThread(Action action) => uiThread.Enqueue(action);

    public void SetTranslationY(object view, float y)
    {
        Assert.Same(Container, view);
        Calls.Add("setTranslationY");
        Translations.Add(y);
    }

    public void RequestLayout(object view)
    {
        Assert.Same(Container, view);
        Calls.Add("requestLayout");
    }
}

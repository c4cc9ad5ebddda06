using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.Tests.Ads;

/// <summary>A headless runtime on a given platform with the ad wrappers' statics cleared, as a host makes one.</summary>
internal sealed class AdsRuntime : IDisposable
{
    public AdsRuntime(RuntimePlatform platform, int width = 1080, int height = 1920)
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            Platform = platform,
            LogToStderr = false,
            RethrowExceptions = true,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        GameSession.Begin();
    }

    public Runtime Runtime { get; }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Runtime.Tick(1f / 60f);
    }

    /// <summary>Attaches a new object with a component of type T, set up by <paramref name="setup"/> before it wakes.</summary>
    public static T Add<T>(Action<T>? setup = null, string name = "Ads") where T : Behaviour, new()
    {
        var go = new GameObject(name);
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        SceneManager.ActiveScene.Add(go);
        return c;
    }

    public void Dispose()
    {
        Runtime.Dispose();
    }
}

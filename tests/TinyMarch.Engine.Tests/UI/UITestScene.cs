using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;

namespace TinyMarch.Engine.Tests.UI;

/// <summary>A runtime with a scaled canvas (reference 750 × 1334) and helpers to hang widgets on it.</summary>
internal sealed class UITestScene : IDisposable
{
    public UITestScene(int screenWidth = 1080, int screenHeight = 1920, bool rethrow = true)
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            LogToStderr = false,
            RethrowExceptions = rethrow,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        Root = new GameObject("Canvas", rect: true);
        Canvas = Root.AddComponent<Canvas>();
        Scaler = Root.AddComponent<CanvasScaler>();
    }

    public Runtime Runtime { get; }
    public GameObject Root { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }

    /// <summary>A widget anchored at the parent's lower-left corner, its lower-left corner at <paramref name="position"/>.</summary>
    public static T Widget<T>(GameObject parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name, parent.Transform, rect: true);
        var rt = go.RectTransform!;
        rt.AnchorAt(Vector2.Zero);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    public void Attach() => SceneManager.ActiveScene.Add(Root);

    /// <summary>The screen pixel that shows a canvas point.</summary>
    public Vector2 ToScreen(Vector2 canvas) => Canvas.CanvasToScreen(canvas);

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Runtime.Tick(1f / 60f);
    }

    public void Dispose() => Runtime.Dispose();
}

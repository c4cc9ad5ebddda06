using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.UI;

/// <summary>The interface root: registers as G.ui, makes the interface camera an overlay and resets the widgets per stage.</summary>
public sealed class UIManager : Behaviour
{
    internal CanvasScaler? canvasScaler;
    public Camera? uiCam;
    public Cracker? cracker;
    public ResultWordUI? resultWordUI;

    protected override void Awake()
    {
        G.ui = this;
        canvasScaler = GetComponent<CanvasScaler>();
        if (uiCam is not null)
            uiCam.RenderType = CameraRenderType.Overlay;
        cracker?.Stop();
    }

    /// <summary>Stops the celebration and shows the new stage's number; the result words hide themselves.</summary>
    public void Reset()
    {
        cracker?.Stop();
    }
}

using TinyMarch.Engine.UI;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.UI;

/// <summary>
/// The interface root: registers as G.ui, makes the interface camera an overlay, converts between screen,
/// canvas and world positions for widgets floating over the stage, and tells whether the pointer is over it.
/// </summary>
public sealed class UIManager : Behaviour
{
    /// <summary>Screens narrower than this aspect (750 / 1334) fit the canvas to their width, others to their height.</summary>
    public const float matchAspect = 0.5622189f;

    internal CanvasScaler? canvasScaler;
    public Camera? uiCam;
    public Cracker? cracker;
    public TopUI? topUI;
    public ResultWordUI? resultWordUI;
    public GoodWordUI? goodWordUI;
    public HelpMeUI? helpMeUI;
    public CampNumUI? campNumUI;

    /// <summary>The desktop build's menus; null on a phone.</summary>
    public Menus.GameMenus? menus;

    protected override void Awake()
    {
        G.ui = this;
        canvasScaler = GetComponent<CanvasScaler>();
        if (uiCam is not null)
            uiCam.RenderType = CameraRenderType.Overlay;
        cracker?.Stop();
    }

    /// <summary>Stops the celebration, shows the stage number and restarts the help bubble; the result words hide themselves.</summary>
    public void Reset()
    {
        cracker?.Stop();
        if (G.stageMgr is not null)
            topUI?.SetStageNum(G.stageMgr.currStageIdx + 1);
        helpMeUI?.Reset();
    }

    private Vector2 ReferenceResolution => canvasScaler?.ReferenceResolution ?? new Vector2(750, 1334);

    /// <summary>Screen pixels (from the bottom-left) to canvas units (from the canvas's bottom-left).</summary>
    public Vector3 ScreenToCanvasPos(Vector3 screenPos)
    {
        var (w, h) = (Screen.Width, Screen.Height);
        if (w < 1 || h < 1)
            return screenPos;
        var reference = ReferenceResolution;
        return (float)w / h < matchAspect ? screenPos * (reference.X / w) : screenPos * (reference.Y / h);
    }

    /// <summary>Canvas units back to screen pixels.</summary>
    public Vector3 CanvasToScreenPos(Vector3 canvasPos)
    {
        var (w, h) = (Screen.Width, Screen.Height);
        if (w < 1 || h < 1)
            return canvasPos;
        var reference = ReferenceResolution;
        return (float)w / h < matchAspect ? canvasPos / reference.X * w : canvasPos / reference.Y * h;
    }

    /// <summary>A world point projected by the stage camera into canvas units (z keeps the depth, scaled alike).</summary>
    public Vector3 WorldToUIPos(Vector3 worldPos)
    {
        var cam = G.cam;
        if (cam is null)
            return Vector3.Zero;
        return ScreenToCanvasPos(cam.WorldToScreenPoint(worldPos));
    }

    /// <summary>Asks the label spawner for the camp's number badge.</summary>
    public void CreateCampLabel(Camp camp) => campNumUI?.Create(camp);

    /// <summary>Floats a praise word over a world point.</summary>
    public void ShowGoodWord(Vector3 worldPos, string text) => goodWordUI?.Create(worldPos, text);

    /// <summary>The primary pointer is over an interface element that takes pointer events.</summary>
    public bool IsOverUI() => EventSystem.IsPointerOverUI();
}

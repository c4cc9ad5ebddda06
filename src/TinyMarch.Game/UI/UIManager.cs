using TinyMarch.Engine.UI;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Menus;
using TinyMarch.Game.View;

namespace TinyMarch.Game.UI;

/// <summary>
/// The interface root: registers as G.ui, makes the interface camera an overlay, converts between screen,
/// canvas and world positions for widgets floating over the stage, and tells whether the pointer is over it.
/// </summary>
public sealed class UIManager : Behaviour, IGameUI
{
    internal CanvasScaler? canvasScaler;
    public Camera? uiCam;
    public Cracker? cracker;
    public TopUI? topUI;

    /// <summary>The hint button and its ghost finger.</summary>
    public HintUI? hintUI;
    public ResultWordUI? resultWordUI;
    public GoodWordUI? goodWordUI;
    public HelpMeUI? helpMeUI;
    public CampNumUI? campNumUI;

    /// <summary>The army's road while painting (the desktop's; null on a phone).</summary>
    public ArmyPathUI? armyPathUI;

    /// <summary>The stage's teaching lines (the desktop's; null on a phone).</summary>
    public TeachUI? teachUI;

    /// <summary>The desktop build's menus; null on a phone.</summary>
    public GameMenus? menus;

    /// <summary>The start hint's ring and the words answering a refused press.</summary>
    public FeedbackUI? feedbackUI;

    Camera? IGameUI.uiCam => uiCam;
    Cracker? IGameUI.cracker => cracker;
    IGameMenus? IGameUI.menus => menus;

    protected override void Awake()
    {
        GameSession.Current.Register(this);
        canvasScaler = GetComponent<CanvasScaler>();
        if (uiCam is not null)
            uiCam.RenderType = CameraRenderType.Overlay;
        cracker?.Stop();
    }

    /// <summary>The player's text size on the desktop (a phone keeps the interface's own); the HUD hidden under a menu.</summary>
    protected override void LateUpdate()
    {
        if (GetComponent<Canvas>() is { } canvas)
            canvas.TextScale = Application.IsMobilePlatform ? 1f : PlayerSettings.TextSize / 100f;
        // A menu covers what lies under it: the HUD and the help bubble do not show through its backdrop.
        var covered = menus is { IsOpen: true };
        Cover(topUI, covered);
        Cover(helpMeUI, covered);
    }

    private static void Cover(Component? widget, bool covered)
    {
        if (widget is null || !widget.IsAlive())
            return;
        // The widget's own group, made the first time a menu covers it.
        var group = widget.GetComponent<CanvasGroup>();
        if (group is null)
        {
            if (!covered)
                return;
            group = widget.GameObject.AddComponent<CanvasGroup>();
        }
        group.Alpha = covered ? 0f : 1f;
        group.BlocksRaycasts = !covered;
        group.Interactable = !covered;
    }

    /// <summary>Stops the celebration, shows the stage number and restarts the help bubble; the result words hide themselves.</summary>
    public void Reset()
    {
        cracker?.Stop();
        if (G.stageMgr is not null)
        {
            topUI?.SetStageNum(G.stageMgr.currStageIdx + 1);
            topUI?.SetStageKind(G.stageMgr.OriginOf(G.stageMgr.currStageIdx).Kind);
            // The first stage of a chapter names it while the player has not won it yet.
            var idx = G.stageMgr.currStageIdx;
            var chapter = G.stageMgr.ChapterOf(idx);
            topUI?.StageOpensChapter(chapter is not null && chapter.FirstStage == idx && G.main?.progress?.IsWon(idx) != true ? chapter : null);
        }
        helpMeUI?.Reset();
        resultWordUI?.ClearStars();
        menus?.OnStageLoaded();
    }

    public void SetPlayInterface(bool shown)
    {
        topUI?.GameObject.SetActive(shown);
        hintUI?.GameObject.SetActive(shown);
        teachUI?.GameObject.SetActive(shown);
        armyPathUI?.GameObject.SetActive(shown);
        helpMeUI?.GameObject.SetActive(shown);
        feedbackUI?.GameObject.SetActive(shown);
    }

    /// <summary>Shows the won-stage words.</summary>
    public void PlayWin() => resultWordUI?.PlayWin();

    /// <summary>Shows the lost-stage words.</summary>
    public void PlayLose() => resultWordUI?.PlayLose();

    /// <summary>Shows the stars a win earned under the won-stage words.</summary>
    public void ShowStars(int stars) => resultWordUI?.ShowStars(stars);

    /// <summary>Hangs the help bubble over a world point.</summary>
    public void SetHelpPos(Vector3 worldPos) => helpMeUI?.SetPos(worldPos);

    /// <summary>Hides the help bubble.</summary>
    public void HideHelp() => helpMeUI?.Hide();

    private Vector2 ReferenceResolution => canvasScaler?.ReferenceResolution ?? new Vector2(750, 1334);

    /// <summary>Screen pixels (from the bottom-left) to canvas units (from the canvas's bottom-left).</summary>
    public Vector3 ScreenToCanvasPos(Vector3 screenPos)
    {
        var (w, h) = (Screen.Width, Screen.Height);
        if (w < 1 || h < 1)
            return screenPos;
        var reference = ReferenceResolution;
        return (float)w / h < ScreenLayout.matchAspect ? screenPos * (reference.X / w) : screenPos * (reference.Y / h);
    }

    /// <summary>Canvas units back to screen pixels.</summary>
    public Vector3 CanvasToScreenPos(Vector3 canvasPos)
    {
        var (w, h) = (Screen.Width, Screen.Height);
        if (w < 1 || h < 1)
            return canvasPos;
        var reference = ReferenceResolution;
        return (float)w / h < ScreenLayout.matchAspect ? canvasPos / reference.X * w : canvasPos / reference.Y * h;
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

    private ScreenLayout? layout;
    private (Vector3 Position, Quaternion Rotation, float Fov, int Width, int Height, Rect Safe, int Content, bool Partial) layoutKey;

    /// <summary>The live stage's ground and water, as the layout measures them.</summary>
    private readonly StageView stageView = new();
    private Stage? campsOf;
    private List<Camp> stageCamps = new();
    private Cage? stageCage;
    private Terrain.OpenWater? openWater;

    /// <summary>
    /// Where the stage's camps, badges, cage and help bubble stand on screen now, with the interface's rectangles, or
    /// null without a stage camera. Found again only when the camera, the window or what the camps show has changed.
    /// </summary>
    public ScreenLayout? CurrentLayout()
    {
        var cam = G.cam;
        if (cam is null)
            return null;
        var partial = G.camHandler is { ShowsPart: true };
        var key = (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, Screen.Width, Screen.Height, Screen.SafeArea, ContentSignature(), partial);
        if (layout is null || layoutKey != key)
        {
            layout = ScreenLayout.Compute(cam, stageCamps, stageCage, FillHud(), layout, stageView, partial, ArmyCamp, MarchTarget);
            layoutKey = key;
        }
        return layout;
    }

    /// <summary>
    /// The layout report of this frame (see <see cref="ScreenLayout.ToJson"/>), with the ground painted on the stage so
    /// far, the game's speed and the stroke the hint shows; null without a stage camera.
    /// </summary>
    public string? LayoutReport()
    {
        if (CurrentLayout() is not { } now)
            return null;
        now.Painted = G.stage.IsAlive() ? G.stage!.GetComponent<StageScore>()?.Painted() ?? 0 : 0;
        now.Speed = G.main?.Speed ?? 1;
        now.HintStroke = hintUI?.Shown;
        return now.ToJson();
    }

    /// <summary>What the layout depends on besides the camera: each camp's place, number, faction and shown state, the cage, the muted sign.</summary>
    private int ContentSignature()
    {
        RefreshStageParts();
        var hash = new HashCode();
        foreach (var camp in stageCamps)
        {
            if (!camp.IsAlive())
            {
                hash.Add(0);
                continue;
            }
            hash.Add(camp.Transform.Position);
            hash.Add(camp.GetStrength());
            hash.Add(camp.faction);
            hash.Add(camp.hideCampNum);
            hash.Add(camp.isStartOff);
            hash.Add(camp.radius);
            hash.Add(camp.tinys.Count);
        }
        hash.Add(stageCage.IsAlive());
        var stage = G.stage.IsAlive() ? G.stage : null;
        stageView.Refresh(stage?.farmGroup, stage?.ocean, openWater);
        hash.Add(stageView.GroundOutline.Count);
        hash.Add(openWater.IsAlive() ? openWater!.Version : 0);
        hash.Add(topUI?.muteIcon?.IsActiveAndEnabled ?? false);
        hash.Add(hintUI?.hintBtn?.TargetGraphic?.IsActiveAndEnabled ?? false);
        hash.Add(topUI?.speedBtn?.TargetGraphic?.IsActiveAndEnabled ?? false);
        return hash.ToHashCode();
    }

    /// <summary>Makes the layout look for the stage's camps and cage again (a camp or a cage joined the stage).</summary>
    public void ForgetStageParts()
    {
        campsOf = null;
        layout = null;
    }

    /// <summary>The live stage's camps and cage, found once a stage (camps leave a march as dead entries, which the layout skips).</summary>
    private void RefreshStageParts()
    {
        var stage = G.stage.IsAlive() ? G.stage : null;
        if (stage == campsOf)
            return;
        campsOf = stage;
        stageCamps = stage?.GetComponentsInChildren<Camp>() ?? new List<Camp>();
        stageCage = stage?.GetComponentInChildren<Cage>();
        openWater = stage?.ocean?.GetComponent<Terrain.OpenWater>();
    }

    private readonly List<(string Name, Rect Rect)> hudRects = new();

    /// <summary>The interface's rectangles for the layouts asked for apart from the frame's (the view's fits).</summary>
    private readonly List<(string Name, Rect Rect)> fitHud = new();

    private static Camp? ArmyCamp => G.stage is { currCamp: { } camp } && camp.IsAlive() ? camp : null;

    private static Camp? MarchTarget => G.stage is { isMigrating: true, targetCamp: { } camp } && camp.IsAlive() ? camp : null;

    private List<(string Name, Rect Rect)> FillHud()
    {
        hudRects.Clear();
        AddHudRects(hudRects);
        return hudRects;
    }

    /// <summary>
    /// The layout of the live stage as <paramref name="cam"/> sees it now (a new one, apart from the once-a-frame
    /// layout, or <paramref name="into"/> filled again), showing the whole stage or, when <paramref name="partial"/>, a
    /// part of it. The water's tiles lie where the view of the frame put them, so only the view's reach is checked for
    /// the sky, not the tiles.
    /// </summary>
    public ScreenLayout LayoutFor(Camera cam, bool partial = false, ScreenLayout? into = null)
    {
        ContentSignature();
        var covers = stageView.WaterCovers;
        stageView.WaterCovers = null;
        fitHud.Clear();
        AddHudRects(fitHud);
        var result = ScreenLayout.Compute(cam, stageCamps, stageCage, fitHud, into, stageView, partial, ArmyCamp, MarchTarget);
        stageView.WaterCovers = covers;
        return result;
    }

    /// <summary>The interface's rectangles over the stage, in window pixels: the stage number's panel, the retry, hint, undo and fast-forward buttons and the muted sign.</summary>
    public List<(string Name, Rect Rect)> HudRects()
    {
        var list = new List<(string Name, Rect Rect)>();
        AddHudRects(list);
        return list;
    }

    private void AddHudRects(List<(string Name, Rect Rect)> into)
    {
        if (topUI?.panel is { } panel && panel.IsActiveAndEnabled)
            into.Add(("topBar", ScreenRectOf(panel)));
        if (topUI?.retryBtn?.TargetGraphic is { } face && face.IsActiveAndEnabled)
            into.Add(("retry", ScreenRectOf(face)));
        if (topUI?.muteIcon is { } mute && mute.IsActiveAndEnabled)
            into.Add(("muted", ScreenRectOf(mute)));
        if (hintUI?.hintBtn?.TargetGraphic is { } hint && hint.IsActiveAndEnabled)
            into.Add(("hint", ScreenRectOf(hint)));
        if (topUI?.undoBtn?.TargetGraphic is { } undo && undo.IsActiveAndEnabled)
            into.Add(("undo", ScreenRectOf(undo)));
        if (topUI?.speedBtn?.TargetGraphic is { } speed && speed.IsActiveAndEnabled)
            into.Add(("speed", ScreenRectOf(speed)));
    }

    /// <summary>A graphic's rectangle in window pixels from the bottom-left.</summary>
    public static Rect ScreenRectOf(Graphic g)
    {
        var r = g.GetCanvasRect();
        if (g.Canvas is not { } canvas)
            return r;
        var min = canvas.CanvasToScreen(new Vector2(r.X, r.Y));
        var max = canvas.CanvasToScreen(new Vector2(r.XMax, r.YMax));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

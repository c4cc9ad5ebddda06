using System.Collections;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Hints;
using TinyMarch.Game.Look;
using TinyMarch.Game.Util;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.UI;

/// <summary>
/// The hint: a button in the top bar (and the H key) that, while the army waits for a stroke, looks for the next
/// stroke from the stage as it stands, one from which the stage can still be won (<see cref="HintSearch"/>), and
/// shows it as a ghost finger tracing the stroke over the ground, with the road it paints dotted behind it. The
/// search tries a few strokes a frame; the ghost goes at the next press, when a march starts, or after a few rounds.
/// The next hint on the stage goes on with the line the last one found. A phone build has no hint.
/// </summary>
[ExecutionOrder(GameOrder.UIFollower)]
public sealed class HintUI : Behaviour
{
    /// <summary>The interface root the widget stands under, found on first use.</summary>
    private UIManager? ui => root ??= GetComponentInParent<UIManager>();

    private UIManager? root;

    /// <summary>Roads the search plans or tries per frame, at most.</summary>
    public const int TriesPerFrame = 12;

    /// <summary>
    /// Milliseconds of a frame the search may take in a window: it stops planning or trying roads for the frame once
    /// another as long as the last would pass this (the ground laid back after it costs a little more).
    /// </summary>
    public const double FrameBudgetMs = 3;

    /// <summary>Ground units the ghost finger moves per second.</summary>
    public const float TraceSpeed = 3f;

    /// <summary>Rounds the ghost traces the stroke before it goes.</summary>
    public const int Rounds = 3;

    private const int DotCount = 40;

    /// <summary>Ground units between the dots of the road behind the ghost.</summary>
    private const float DotSpacing = 0.22f;

    public Button? hintBtn;
    public RectTransform? ghost;
    public readonly List<RectTransform> dots = new();

    /// <summary>The search under way or last finished (null before the first request).</summary>
    public HintSearch? Search { get; private set; }

    /// <summary>The stroke the ghost is showing, or null.</summary>
    public List<Vector2>? Shown { get; private set; }

    private Stage? shownOn;

    // The winning line the last hint found, and the stage it was found on: the next hint goes on with it.
    private List<List<Vector2>>? earlier;
    private Stage? earlierOn;

    protected override void Awake()
    {
        hintBtn?.OnClick.AddListener(Request);
        Hide();
    }

    protected override void Update()
    {
        if (hintBtn is not null)
        {
            var show = Offered && !(G.main?.CanFastForward ?? false);
            if (hintBtn.GameObject.ActiveSelf != show)
                hintBtn.GameObject.SetActive(show);
        }
        if (Offered && G.ui?.menus?.IsOpen != true && KeyBindings.IsDown(GameAction.Hint))
            Request();
        if (Shown is not null && (EngineInput.GetPointerDown() || !Waiting() || G.stage != shownOn))
            Hide();
    }

    /// <summary>The hint is the desktop's, and the player has not switched hints off.</summary>
    private static bool Offered => !Application.IsMobilePlatform && PlayerSettings.ShowHints;

    /// <summary>The army waits for a stroke on a stage in play.</summary>
    private static bool Waiting() =>
        !Application.IsMobilePlatform && G.stage is { } s && !s.isMigrating && s.currCamp is { } c && c.IsAlive() && !c.hideCampNum
        && G.main is not { isGameOver: true };

    /// <summary>Starts a search from the stage as it stands, unless one runs or the army is not waiting.</summary>
    public void Request()
    {
        if (!Waiting() || Search is { Done: false })
            return;
        var stage = G.stage!;
        Hide();
        Search = new HintSearch(stage, stage.GetComponent<StageScore>()?.solution ?? [], earlierOn == stage ? earlier : null);
        StartRoutine(Run(Search, stage));
    }

    private IEnumerator Run(HintSearch search, Stage stage)
    {
        while (!search.Done)
        {
            // The player may paint or the march may start while the search runs: it then stops unanswered.
            if (!Waiting() || G.stage != stage || EngineInput.GetPointer())
                yield break;
            search.Step(TriesPerFrame, FrameBudgetMs);
            if (!search.Done)
                yield return null;
        }
        if (search.Stroke is not { } stroke)
        {
            Log.Info("hint none");
            yield break;
        }
        Log.Info($"hint {(search.FromSolution ? "solution" : "planned")} stroke of {stroke.Count} points after {search.Tries} tries");
        earlier = search.Line;
        earlierOn = stage;
        Shown = stroke;
        shownOn = stage;
        var path = new List<Vector2>();
        StrokePath.Resample(stroke, 0.05f, path);
        var length = 0f;
        for (var i = 1; i < path.Count; i++)
            length += Vector2.Distance(path[i - 1], path[i]);
        for (var round = 0; round < Rounds && Shown == stroke; round++)
        {
            var t = 0f;
            while (Shown == stroke && t <= length)
            {
                Place(path, t, length);
                t += Time.DeltaTime * TraceSpeed;
                yield return null;
            }
            if (Shown == stroke)
                yield return Wait.Seconds(0.4f);
        }
        if (Shown == stroke)
            Hide();
    }

    /// <summary>Puts the ghost at distance <paramref name="t"/> along the path and the dots on the part behind it.</summary>
    private void Place(List<Vector2> path, float t, float length)
    {
        if (ghost is null || ui is null || G.cam is null)
            return;
        ghost.GameObject.SetActive(true);
        ghost.AnchoredPosition = Canvas(At(path, t));
        for (var i = 0; i < dots.Count; i++)
        {
            var d = DotSpacing * i;
            dots[i].GameObject.SetActive(d <= t && d <= length);
            dots[i].AnchoredPosition = Canvas(At(path, d));
        }
    }

    private static Vector2 At(List<Vector2> path, float distance)
    {
        for (var i = 1; i < path.Count; i++)
        {
            var step = Vector2.Distance(path[i - 1], path[i]);
            if (distance <= step && step > 0)
                return Vector2.Lerp(path[i - 1], path[i], distance / step);
            distance -= step;
        }
        return path[^1];
    }

    private Vector2 Canvas(Vector2 ground)
    {
        var s = G.cam!.WorldToScreenPoint(new Vector3(ground.X, 0, ground.Y));
        var c = ui!.ScreenToCanvasPos(new Vector3(s.X, s.Y, 0));
        return new Vector2(c.X, c.Y);
    }

    private void Hide()
    {
        Shown = null;
        ghost?.GameObject.SetActive(false);
        foreach (var d in dots)
            d.GameObject.SetActive(false);
    }

    /// <summary>Builds the hint's layer under <paramref name="root"/> and its button in the top bar's left corner of <paramref name="bar"/>.</summary>
    public static HintUI Build(GameObject root, GameObject bar, Color face, Color ink)
    {
        var layer = new GameObject("HintUI", root.Transform, rect: true);
        layer.RectTransform!.Stretch();
        var hint = layer.AddComponent<HintUI>();
        for (var i = 0; i < DotCount; i++)
        {
            var dot = Disc($"Dot{i}", layer, 18, Color.White.WithAlpha(0.8f));
            dot.GetComponent<Image>()!.OutlineColor = ink.WithAlpha(0.5f);
            dot.GetComponent<Image>()!.OutlineWidth = 2;
            hint.dots.Add(dot.RectTransform!);
        }
        var ghost = Disc("Ghost", layer, 92, Color.White.WithAlpha(0.45f));
        var ring = ghost.GetComponent<Image>()!;
        ring.OutlineColor = Color.White;
        ring.OutlineWidth = 7;
        hint.ghost = ghost.RectTransform;

        var button = new GameObject("HintBtn", bar.Transform, rect: true);
        var rect = button.RectTransform!;
        // In the upper left corner (undo sits beside retry); the muted sign goes beside it, and fast-forward takes
        // its place while the army marches.
        rect.AnchorAt(new Vector2(0, 1), new Vector2(0, 1));
        rect.AnchoredPosition = new Vector2(28, -27);
        rect.SizeDelta = new Vector2(96, 96);
        var img = button.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRectangle;
        img.CornerRadius = 26;
        img.Color = face;
        var btn = button.AddComponent<Button>();
        btn.TargetGraphic = img;
        btn.PressedTint = new Color(0.85f, 0.9f, 1f, 1f);
        hint.hintBtn = btn;
        var label = new GameObject("Mark", button.Transform, rect: true);
        label.RectTransform!.Stretch();
        var text = label.AddComponent<Text>();
        text.Value = "?";
        text.FontName = GameLook.FontName;
        text.FontSize = 64;
        text.Color = ink;
        text.RaycastTarget = false;
        return hint;
    }

    private static GameObject Disc(string name, GameObject parent, float size, Color color)
    {
        var go = new GameObject(name, parent.Transform, rect: true);
        var r = go.RectTransform!;
        r.AnchorAt(Vector2.Zero, new Vector2(0.5f, 0.5f));
        r.SizeDelta = new Vector2(size, size);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = color;
        img.RaycastTarget = false;
        return go;
    }
}

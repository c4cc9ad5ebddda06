using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.Util;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.UI;

/// <summary>
/// A fingertip marker under the held pointer, over the stage and over the interface alike, whether or not a
/// stroke is open; it is gone in the frame the pointer lifts. While a stroke paints, the ring turns green where the
/// ground under it is joined to the army's (a complete path reaches it), so a bridge that only touches the army's
/// island at a corner never looks connected.
/// </summary>
[ExecutionOrder(GameOrder.UIFollower)]
public sealed class FingerUI : Behaviour
{
    /// <summary>The interface root the widget stands under, found on first use.</summary>
    private UIManager? ui => root ??= GetComponentInParent<UIManager>();

    private UIManager? root;

    /// <summary>The marker's rectangle, anchored at the canvas's bottom-left corner.</summary>
    public RectTransform? fingerImg;

    /// <summary>The ring's colour over ground the army can walk to, and elsewhere.</summary>
    public Color joinedColor = Color.Hex("#9BF06A");
    public Color looseColor = Color.White.WithAlpha(0.85f);

    /// <summary>Whether the ground under the pointer was joined to the army's in the last painting frame.</summary>
    public bool isOverJoinedGround;

    private readonly NavMeshPath path = new();
    private Stage? brushesOf;
    private List<FarmPaint> brushes = [];

    protected override void Awake() => fingerImg?.GameObject.SetActive(false);

    protected override void Update()
    {
        if (fingerImg is null)
            return;
        if (!EngineInput.GetPointer() || ui is null)
        {
            fingerImg.GameObject.SetActive(false);
            isOverJoinedGround = false;
            return;
        }
        fingerImg.GameObject.SetActive(true);
        var p = ui.ScreenToCanvasPos(EngineInput.PointerPosition);
        fingerImg.AnchoredPosition = new Vector2(p.X, p.Y);
        isOverJoinedGround = Painting() && JoinedUnderPointer();
        if (fingerImg.GameObject.GetComponent<Image>() is { } ring)
            ring.Color = isOverJoinedGround ? joinedColor : looseColor;
    }

    private bool Painting()
    {
        var stage = G.stage.IsAlive() ? G.stage : null;
        if (stage != brushesOf)
        {
            brushesOf = stage;
            brushes = stage?.GetComponentsInChildren<FarmPaint>() ?? [];
        }
        foreach (var brush in brushes)
            if (brush.IsAlive() && brush.isDrawing)
                return true;
        return false;
    }

    private bool JoinedUnderPointer()
    {
        var camp = G.stage?.currCamp;
        if (G.cam is not { } cam || !camp.IsAlive())
            return false;
        var ray = cam.ScreenPointToRay(EngineInput.PointerPosition);
        if (!ray.IntersectPlane(Ray.Ground, out var enter))
            return false;
        if (!NavMesh.SamplePosition(ray.GetPoint(enter), out var hit, 0.5f, NavMesh.AllAreas))
            return false;
        NavMesh.CalculatePath(camp!.Transform.Position, hit.Position, NavMesh.AllAreas, path);
        return path.Status == NavMeshPathStatus.PathComplete;
    }
}

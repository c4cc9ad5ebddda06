using TinyMarch.Engine.UI;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.UI;

/// <summary>
/// While the player paints (and has switched it on in the settings), a dotted line from the army to the camp it
/// would march to if the stroke ended now, found as the march finds it: the nearest camp a complete path reaches.
/// It is measured again only when the stroke has changed the ground, and goes when the stroke ends. A phone build has none.
/// </summary>
[ExecutionOrder(GameOrder.UIFollower)]
public sealed class ArmyPathUI : Behaviour
{
    /// <summary>Ground units between two dots.</summary>
    public const float DotSpacing = 0.3f;

    public readonly List<RectTransform> dots = new();

    /// <summary>The ring over the camp the army would march to.</summary>
    public RectTransform? ring;

    /// <summary>The camp the line leads to now, or null (no stroke open, the preview off, or no camp in reach).</summary>
    public Camp? Target { get; private set; }

    /// <summary>The corners of the road the line follows, first to last.</summary>
    public IReadOnlyList<Vector3> Road => road;

    private readonly List<Vector3> road = new();
    private Stage? measuredOn;
    private int measuredAt = -1;

    protected override void Awake() => Hide();

    protected override void LateUpdate()
    {
        var stage = G.stage.IsAlive() ? G.stage : null;
        if (Application.IsMobilePlatform || !PlayerSettings.ShowArmyPath || stage?.OpenStroke is null || ui is null || G.cam is null)
        {
            Hide();
            return;
        }
        if (stage != measuredOn || stage.paintVersion != measuredAt)
            Measure(stage);
        Draw();
    }

    private void Measure(Stage stage)
    {
        measuredOn = stage;
        measuredAt = stage.paintVersion;
        road.Clear();
        Target = null;
        if (stage.NearestReachable() is not { } nearest)
            return;
        Target = nearest.camp;
        road.AddRange(nearest.path.Corners);
    }

    private void Draw()
    {
        if (Target is null || road.Count < 2)
        {
            Hide();
            return;
        }
        var length = 0f;
        for (var i = 1; i < road.Count; i++)
            length += Vector3.Distance(road[i - 1], road[i]);
        for (var i = 0; i < dots.Count; i++)
        {
            // The first dot stands a step out of the army's camp, the last short of the target's.
            var d = DotSpacing * (i + 1);
            var show = d < length - DotSpacing * 0.5f;
            dots[i].GameObject.SetActive(show);
            if (show)
                dots[i].AnchoredPosition = Canvas(At(d));
        }
        if (ring is not null)
        {
            ring.GameObject.SetActive(true);
            ring.AnchoredPosition = Canvas(Target.Transform.Position);
        }
    }

    private Vector3 At(float distance)
    {
        for (var i = 1; i < road.Count; i++)
        {
            var step = Vector3.Distance(road[i - 1], road[i]);
            if (distance <= step && step > 0)
                return Vector3.Lerp(road[i - 1], road[i], distance / step);
            distance -= step;
        }
        return road[^1];
    }

    private UIManager? ui => root ??= GetComponentInParent<UIManager>();

    private UIManager? root;

    private Vector2 Canvas(Vector3 ground)
    {
        var c = ui!.WorldToUIPos(new Vector3(ground.X, 0, ground.Z));
        return new Vector2(c.X, c.Y);
    }

    private void Hide()
    {
        Target = null;
        measuredOn = null;
        foreach (var d in dots)
            if (d.GameObject.ActiveSelf)
                d.GameObject.SetActive(false);
        if (ring is not null && ring.GameObject.ActiveSelf)
            ring.GameObject.SetActive(false);
    }
}

using TinyMarch.Game.Util;

namespace TinyMarch.Game.UI;

/// <summary>Floats praise words over points of the stage; each word is a child that destroys itself.</summary>
public sealed class GoodWordUI : Behaviour
{
    /// <summary>The interface root the widget stands under, found on first use.</summary>
    private UIManager? ui => root ??= GetComponentInParent<UIManager>();

    private UIManager? root;

    /// <summary>One floating word; its root is a rectangle carrying a <see cref="GoodWordItem"/>.</summary>
    public Prefab? itemTemplate;

    /// <summary>A word showing <paramref name="text"/> at the canvas point of <paramref name="worldPos"/>.</summary>
    public void Create(Vector3 worldPos, string text)
    {
        if (itemTemplate is null)
        {
            Log.Error("the praise word spawner has no word template; no praise is shown", this);
            return;
        }
        var go = Instantiate(itemTemplate, Transform);
        TransformTool.Reset(go.Transform);
        if (go.RectTransform is { } rect && ui is not null)
        {
            var p = ui.WorldToUIPos(worldPos);
            // Over a camp (a camp's join text, lifted two units above it), the word rises from that camp's own top
            // on screen, wherever the view stands; a phone keeps the lift in the world.
            if (!Application.IsMobilePlatform && (CampTopBelow(worldPos) ?? CampTopBelowAfterLooking(worldPos)) is { } top)
                p = ui.ScreenToCanvasPos(new Vector3(top, 0));
            rect.AnchoredPosition = new Vector2(p.X, p.Y);
        }
        go.GetComponent<GoodWordItem>()?.SetText(text);
    }

    /// <summary>The top centre on screen of the camp standing two units below <paramref name="worldPos"/>, if one does.</summary>
    private Vector2? CampTopBelow(Vector3 worldPos)
    {
        if (ui?.CurrentLayout() is not { } layout)
            return null;
        var ground = worldPos - new Vector3(0, 2, 0);
        foreach (var box in layout.Camps)
            if (box.Camp.IsAlive() && Vector3.DistanceSquared(box.Camp!.Transform.Position, ground) < 1e-4f)
                return new Vector2(box.Rect.Center.X, box.Rect.YMax);
        return null;
    }

    /// <summary>The same after the layout looked for the stage's camps again (the camp may be new to it).</summary>
    private Vector2? CampTopBelowAfterLooking(Vector3 worldPos)
    {
        ui?.ForgetStageParts();
        return CampTopBelow(worldPos);
    }

    /// <summary>Destroys every word still floating.</summary>
    public void Reset() => TransformTool.DestroyChildren(Transform);
}

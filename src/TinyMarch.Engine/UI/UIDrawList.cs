using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.UI;

/// <summary>
/// What the backend draws of the interface, in order: root canvases by sorting order (ties by creation), and
/// within each canvas its graphics in hierarchy pre-order, so children draw over their parents.
/// Inactive objects, disabled graphics, invisible graphics (alpha 0) and graphics scaled to nothing are left out.
/// </summary>
public static class UIDrawList
{
    /// <summary>Appends the active root canvases in draw order.</summary>
    public static void GetCanvases(List<Canvas> results) => results.AddRange(UISystem.Current.SortedCanvases());

    /// <summary>Appends every graphic of every active root canvas in draw order.</summary>
    public static void Collect(List<UIDrawItem> items)
    {
        foreach (var canvas in UISystem.Current.SortedCanvases())
            Collect(canvas, items);
    }

    /// <summary>Appends the graphics of one canvas in draw order.</summary>
    public static void Collect(Canvas canvas, List<UIDrawItem> items)
    {
        if (!canvas.IsActiveAndEnabled)
            return;
        Walk(canvas, canvas.Transform, CanvasFrame.Root(canvas.Size), 1f, canvas.ScaleFactor, items);
    }

    private static void Walk(Canvas canvas, Scenes.Transform node, CanvasFrame parent, float alpha, float ppu, List<UIDrawItem> items)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed)
            return;
        var frame = node == canvas.Transform ? parent : parent.Child(node);
        if (CanvasLayout.GroupOn(go) is { } group)
            alpha *= group.Alpha;
        if (alpha <= 0)
            return;
        var visible = frame.Scale.X != 0 && frame.Scale.Y != 0;
        var components = go.components;
        for (var i = 0; visible && i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled)
                continue;
            var c = g.Color;
            var tint = g.pressTint;
            var color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha);
            if (color.A <= 0)
                continue;
            items.Add(new UIDrawItem(canvas, g, frame.Rect, color, frame.Scale, ppu));
        }
        var children = node.children;
        for (var i = 0; i < children.Count; i++)
            Walk(canvas, children[i], frame, alpha, ppu, items);
    }
}

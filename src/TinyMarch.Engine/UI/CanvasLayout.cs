using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.UI;

/// <summary>Finds a node's canvas and lays the node out on it, the same way for drawing and for the pointer.</summary>
internal static class CanvasLayout
{
    /// <summary>The outermost active, enabled canvas on the node or its ancestors, or null.</summary>
    public static Canvas? FindRootCanvas(Transform node)
    {
        Canvas? found = null;
        for (var t = node; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled)
                found = c;
        return found;
    }

    /// <summary>
    /// The node's frame on its root canvas; a node under no canvas is laid out in screen pixels from its outermost ancestor.
    /// </summary>
    public static CanvasFrame FrameOf(Transform node, out Canvas? canvas)
    {
        canvas = FindRootCanvas(node);
        var root = canvas?.Transform ?? node.Root;
        var size = canvas?.Size ?? new Vector2(Screen.Width, Screen.Height);
        return FrameBelow(node, root, size);
    }

    private static CanvasFrame FrameBelow(Transform node, Transform root, Vector2 rootSize)
    {
        if (node == root || node.Parent is null)
            return CanvasFrame.Root(rootSize);
        return FrameBelow(node.Parent, root, rootSize).Child(node);
    }

    /// <summary>The enabled canvas group on the object, or null.</summary>
    public static CanvasGroup? GroupOn(GameObject go)
    {
        var g = go.GetComponent<CanvasGroup>();
        return g is not null && g.IsActiveAndEnabled ? g : null;
    }
}

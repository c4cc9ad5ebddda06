using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.UI;

/// <summary>The runtime's interface state: the enabled canvases and the button the pointer holds down.</summary>
internal sealed class UISystem
{
    /// <summary>The interface state of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static UISystem? current;

    internal static UISystem Current => current ?? throw RuntimeMissing.Error();

    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();

    public Button? Pressed { get; private set; }

    public void Add(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    public void Remove(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>A button going away stops being pressed.</summary>
    public void Forget(Button button)
    {
        if (Pressed == button)
            Pressed = null;
    }

    /// <summary>The active root canvases, by sorting order, ties by creation. The list is reused by the next call.</summary>
    public List<Canvas> SortedCanvases()
    {
        sorted.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas)
                continue;
            // Insertion keeps the few canvases ordered without a comparer.
            var i = sorted.Count;
            while (i > 0 && Before(c, sorted[i - 1]))
                i--;
            sorted.Insert(i, c);
        }
        return sorted;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.InstanceId < b.InstanceId);

    /// <summary>The topmost raycast-target graphic under the screen point: the highest canvas first, within it the last in pre-order.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var list = SortedCanvases();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var canvas = list[i];
            Graphic? hit = null;
            Hit(canvas, canvas.Transform, CanvasFrame.Root(canvas.Size), canvas.ScreenToCanvas(screen), ref hit);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    private static void Hit(Canvas canvas, Transform node, CanvasFrame parent, Vector2 point, ref Graphic? hit)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed)
            return;
        if (CanvasLayout.GroupOn(go) is { BlocksRaycasts: false })
            return;
        var frame = node == canvas.Transform ? parent : parent.Child(node);
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && frame.Rect.Contains(point))
                hit = g;
        var children = node.children;
        for (var i = 0; i < children.Count; i++)
            Hit(canvas, children[i], frame, point, ref hit);
    }

    /// <summary>The first active, enabled button on the graphic's object or its ancestors, if it takes presses.</summary>
    private static Button? ButtonFor(Graphic? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Button>() is { } b && b.IsActiveAndEnabled)
                return b.IsInteractable ? b : null;
        return null;
    }

    /// <summary>Presses and clicks buttons from this frame's pointer edges; a press and a release in one frame make a click.</summary>
    public void ProcessPointer()
    {
        if (Pressed is not null && (!Pressed.IsAlive() || !Pressed.IsActiveAndEnabled))
            Pressed = null;
        var down = Input.GetPointerDown();
        var up = Input.GetPointerUp();
        if (!down && !up)
            return;
        var p = Input.PointerPosition;
        var screen = new Vector2(p.X, p.Y);
        if (down)
        {
            Pressed?.SetPressed(false);
            Pressed = ButtonFor(Raycast(screen));
            Pressed?.SetPressed(true);
        }
        if (up && Pressed is { } button)
        {
            Pressed = null;
            button.SetPressed(false);
            if (button.IsInteractable && ButtonFor(Raycast(screen)) == button)
                button.OnClick.Invoke();
        }
    }
}

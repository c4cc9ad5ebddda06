using System.Numerics;
using TinyMarch.Engine.Maths;

namespace TinyMarch.Engine.Scenes;

/// <summary>
/// A transform for interface objects: anchors and pivot (fractions of the parent rectangle),
/// an anchored position (from the anchor reference point to the pivot) and a size delta, in canvas units.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Changed(); } }

    /// <summary>Bumped by every change of the rectangle's own layout values.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDelta * pivot;
            Changed();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDelta * pivot;
            Changed();
        }
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>Sets anchors and pivot to one point of the parent (for example (0, 0) for the lower-left corner).</summary>
    public void AnchorAt(Vector2 anchor, Vector2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        Changed();
    }

    /// <summary>
    /// The rectangle in its parent's rectangle space (origin at the parent's lower-left corner).
    /// A rectangle without a rectangle parent is laid out in <paramref name="rootSize"/>.
    /// </summary>
    public Rect GetRectInParent(Vector2 parentSize)
    {
        var aMin = parentSize * anchorMin;
        var aMax = parentSize * anchorMax;
        var size = aMax - aMin + sizeDelta;
        var refPoint = aMin + (aMax - aMin) * pivot;
        var pivotPos = refPoint + anchoredPosition;
        var lowerLeft = pivotPos - size * pivot;
        return new Rect(lowerLeft.X, lowerLeft.Y, size.X, size.Y);
    }

    /// <summary>
    /// The rectangle in root canvas units (origin at the root rectangle's lower-left corner),
    /// laying out every rectangle ancestor from <paramref name="rootSize"/> down; local position, rotation and scale are ignored.
    /// </summary>
    public Rect GetCanvasRect(Vector2 rootSize)
    {
        if (Parent is not RectTransform parentRect)
            return new Rect(0, 0, rootSize.X, rootSize.Y);
        var pr = parentRect.GetCanvasRect(rootSize);
        var r = GetRectInParent(new Vector2(pr.Width, pr.Height));
        return new Rect(pr.X + r.X, pr.Y + r.Y, r.Width, r.Height);
    }

    private void Changed() => LayoutVersion++;
}

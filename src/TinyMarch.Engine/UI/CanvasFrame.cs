using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.UI;

/// <summary>
/// Where one interface node sits on its canvas: the canvas point of its rectangle's lower-left corner, the scale
/// accumulated from the local scales above it (each applied around its node's pivot), and its unscaled layout size.
/// </summary>
internal readonly record struct CanvasFrame(Vector2 Origin, Vector2 Scale, Vector2 Size)
{
    public static CanvasFrame Root(Vector2 canvasSize) => new(Vector2.Zero, Vector2.One, canvasSize);

    /// <summary>The node's rectangle in canvas units, with a mirrored scale folded back into a positive size.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size * Scale;
            var x = size.X < 0 ? Origin.X + size.X : Origin.X;
            var y = size.Y < 0 ? Origin.Y + size.Y : Origin.Y;
            return new Rect(x, y, MathF.Abs(size.X), MathF.Abs(size.Y));
        }
    }

    /// <summary>
    /// The frame of a child node. A rectangle is laid out in this frame's unscaled size and scaled about its pivot;
    /// a plain transform passes its parent's frame through unchanged.
    /// </summary>
    public CanvasFrame Child(Transform node)
    {
        if (node is not RectTransform rt)
            return this;
        var r = rt.GetRectInParent(Size);
        var min = new Vector2(r.X, r.Y);
        var size = new Vector2(r.Width, r.Height);
        var pivot = min + size * rt.Pivot;
        var s = new Vector2(rt.LocalScale.X, rt.LocalScale.Y);
        var local = pivot + (min - pivot) * s;
        return new CanvasFrame(Origin + Scale * local, Scale * s, size);
    }
}

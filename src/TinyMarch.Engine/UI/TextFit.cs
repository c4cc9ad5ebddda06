using System.Numerics;

namespace TinyMarch.Engine.UI;

/// <summary>How large a label is drawn: grown with its canvas's <see cref="Canvas.TextScale"/>, and shrunk where it must fit.</summary>
public static class TextFit
{
    /// <summary>The share of its rectangle a grown or shrunk label may fill, so it never touches the edges.</summary>
    public const float Fill = 0.95f;

    /// <summary>The smallest a label that shrinks to fit is drawn, as a share of its size.</summary>
    public const float MinShrink = 0.5f;

    /// <summary>
    /// The factor a label is drawn larger by: <paramref name="textScale"/>, or less where the grown text would no longer
    /// fit its rectangle (<paramref name="room"/>, in the same units as the text's own <paramref name="width"/> and
    /// <paramref name="height"/> at its font size), but never below 1; with <paramref name="shrink"/>, a text too large
    /// for its rectangle even at its own size is drawn smaller until it fits (down to <see cref="MinShrink"/>).
    /// </summary>
    public static float Grow(float textScale, float width, float height, Vector2 room, bool shrink = false)
    {
        var scale = textScale > 1f && float.IsFinite(textScale) ? textScale : 1f;
        var fits = float.PositiveInfinity;
        if (width > 0)
            fits = MathF.Min(fits, room.X * Fill / width);
        if (height > 0)
            fits = MathF.Min(fits, room.Y * Fill / height);
        if (shrink && fits < 1f)
            return MathF.Max(MinShrink, fits);
        return MathF.Max(1f, MathF.Min(scale, fits));
    }
}

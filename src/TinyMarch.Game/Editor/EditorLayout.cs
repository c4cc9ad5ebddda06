namespace TinyMarch.Game.Editor;

/// <summary>Where the editor's panel, header and buttons go on a canvas of a given size.</summary>
public static class EditorLayout
{
    public const float Pad = 14f;
    public const float HeaderHeight = 170f;

    /// <summary>A wide window: the panel stands at the left, the full height; a tall one: it lies along the bottom.</summary>
    public static bool IsWide(Vector2 canvas) => canvas.X > canvas.Y * 1.05f;

    /// <summary>The size of one button on a canvas of that shape.</summary>
    public static Vector2 ButtonSize(Vector2 canvas) => IsWide(canvas) ? new Vector2(146, 84) : new Vector2(114, 72);

    public static float Gap(Vector2 canvas) => IsWide(canvas) ? 10f : 7f;

    /// <summary>Lays the panel, the header and the buttons (in order, row by row) out on a canvas of <paramref name="canvas"/> units.</summary>
    public static void Arrange(Vector2 canvas, RectTransform panel, RectTransform header, IReadOnlyList<RectTransform> buttons)
    {
        var size = ButtonSize(canvas);
        var gap = Gap(canvas);
        int columns;
        if (IsWide(canvas))
        {
            columns = 3;
            var width = 2 * Pad + columns * size.X + (columns - 1) * gap;
            panel.AnchorMin = new Vector2(0, 0);
            panel.AnchorMax = new Vector2(0, 1);
            panel.OffsetMin = Vector2.Zero;
            panel.OffsetMax = new Vector2(width, 0);
            header.AnchorMin = new Vector2(0, 1);
            header.AnchorMax = new Vector2(1, 1);
            header.OffsetMin = new Vector2(width, -HeaderHeight);
            header.OffsetMax = Vector2.Zero;
        }
        else
        {
            columns = Math.Max(1, (int)((canvas.X - 2 * Pad + gap) / (size.X + gap)));
            var rows = (buttons.Count + columns - 1) / columns;
            var height = 2 * Pad + rows * size.Y + (rows - 1) * gap;
            panel.AnchorMin = new Vector2(0, 0);
            panel.AnchorMax = new Vector2(1, 0);
            panel.OffsetMin = Vector2.Zero;
            panel.OffsetMax = new Vector2(0, height);
            header.AnchorMin = new Vector2(0, 1);
            header.AnchorMax = new Vector2(1, 1);
            header.OffsetMin = new Vector2(0, -HeaderHeight);
            header.OffsetMax = Vector2.Zero;
        }
        // The rows are centred across the panel.
        var used = columns * size.X + (columns - 1) * gap;
        var panelWidth = IsWide(canvas) ? 2 * Pad + used : canvas.X;
        var left = (panelWidth - used) / 2;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            b.AnchorAt(new Vector2(0, 1), new Vector2(0, 1));
            b.SizeDelta = size;
            b.AnchoredPosition = new Vector2(left + i % columns * (size.X + gap), -(Pad + i / columns * (size.Y + gap)));
        }
    }
}

using TinyMarch.Engine.UI;

namespace TinyMarch.Game.Menus;

/// <summary>
/// Lays the stage cards out in rows inside its rectangle, as many to a row as fit (at most
/// <see cref="MaxColumns"/>), centred, and shrinks the cards when the rows would not fit the height. It lays
/// them out again whenever its rectangle changes size (the window was resized).
/// </summary>
public sealed class StageGrid : Behaviour
{
    public const int MaxColumns = 8;
    public static readonly Vector2 CardSize = new(190, 200);
    public const float Gap = 22f;

    public readonly List<StageCard> cards = new();

    /// <summary>Makes a new card under the grid (set by the builder).</summary>
    public Func<StageCard>? createCard;

    /// <summary>Columns of the last layout.</summary>
    public int Columns { get; private set; }

    private Vector2 laidOutFor = new(-1, -1);

    /// <summary>Makes or removes cards until there are <paramref name="count"/>.</summary>
    public void EnsureCards(int count)
    {
        while (cards.Count < count && createCard is not null)
            cards.Add(createCard());
        while (cards.Count > count)
        {
            Destroy(cards[^1].GameObject);
            cards.RemoveAt(cards.Count - 1);
        }
        laidOutFor = new Vector2(-1, -1);
        Layout();
    }

    protected override void LateUpdate() => Layout();

    /// <summary>
    /// The column count and card scale for <paramref name="count"/> cards in an area of <paramref name="area"/>
    /// canvas units: the column count (up to <see cref="MaxColumns"/>) that lets the cards be drawn largest, at most
    /// at full size; among counts that draw them equally large, the one with the fewest rows, and then the fewest
    /// columns for those rows (16 cards in two rows of 8, not 9 and 7).
    /// </summary>
    public static (int Columns, float Scale) Fit(int count, Vector2 area)
    {
        if (count <= 0)
            return (1, 1f);
        var best = (Columns: 1, Scale: -1f, Rows: int.MaxValue);
        for (var columns = 1; columns <= Math.Min(MaxColumns, count); columns++)
        {
            var rows = (count + columns - 1) / columns;
            var width = columns * CardSize.X + (columns - 1) * Gap;
            var height = rows * CardSize.Y + (rows - 1) * Gap;
            var scale = MathF.Min(1f, MathF.Min(area.X / width, area.Y / height));
            var better = scale > best.Scale + 1e-4f || (MathF.Abs(scale - best.Scale) <= 1e-4f && rows < best.Rows);
            if (better)
                best = (columns, scale, rows);
        }
        return (best.Columns, MathF.Max(best.Scale, 0.05f));
    }

    private void Layout()
    {
        if (Transform is not RectTransform rect)
            return;
        // The grid's ancestors up to the canvas are stretched over it, so the canvas is its parent's size.
        var scaler = GameObject.GetComponentInParent<CanvasScaler>();
        if (scaler is null)
            return;
        var area = rect.GetRectInParent(scaler.CanvasSize);
        var size = new Vector2(area.Width, area.Height);
        if (size == laidOutFor || cards.Count == 0)
            return;
        laidOutFor = size;
        var (columns, scale) = Fit(cards.Count, size);
        Columns = columns;
        var rows = (cards.Count + columns - 1) / columns;
        var step = (CardSize + new Vector2(Gap, Gap)) * scale;
        var origin = new Vector2(-(columns - 1) * step.X / 2, (rows - 1) * step.Y / 2);
        for (var i = 0; i < cards.Count; i++)
        {
            var (row, col) = (i / columns, i % columns);
            // The last row is centred on its own when it is short.
            var inRow = row == rows - 1 ? cards.Count - row * columns : columns;
            var shift = (columns - inRow) * step.X / 2;
            if (cards[i].Transform is RectTransform card)
            {
                card.AnchoredPosition = origin + new Vector2(col * step.X + shift, -row * step.Y);
                card.LocalScale = new Vector3(scale, scale, 1);
            }
        }
    }
}

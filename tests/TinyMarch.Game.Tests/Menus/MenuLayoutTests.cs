using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Game.Menus;

namespace TinyMarch.Game.Tests.Menus;

/// <summary>The arithmetic of the menus: the stage grid's fit, the arrow keys' choice and the card names' wrapping.</summary>
public sealed class MenuLayoutTests
{
    [Theory]
    // Cards, the grid's area in canvas units, the columns and scale expected.
    [InlineData(16, 690f, 784f, 4, 0.835f)] // a phone-shaped window: four rows of four, a little smaller
    [InlineData(16, 2311f, 784f, 8, 1f)] // a wide monitor: two rows of eight at full size
    [InlineData(3, 2311f, 784f, 3, 1f)] // never more columns than cards
    [InlineData(16, 100f, 100f, 4, 0.11547f)] // a tiny area shrinks the cards, never below what fits
    [InlineData(1, 690f, 784f, 1, 1f)]
    public void The_stage_grid_draws_the_cards_as_large_as_the_area_allows(int count, float w, float h, int columns, float scale)
    {
        var (c, s) = StageGrid.Fit(count, new Vector2(w, h));
        Assert.Equal(columns, c);
        Assert.Equal(scale, s, 3);
        var rows = (count + c - 1) / c;
        Assert.True((c * StageGrid.CardSize.X + (c - 1) * StageGrid.Gap) * s <= w + 0.01f);
        Assert.True((rows * StageGrid.CardSize.Y + (rows - 1) * StageGrid.Gap) * s <= h + 0.01f);
    }

    /// <summary>A grid of three rows of three 80 × 80 cards, 100 apart, y up: index = row * 3 + column, row 0 on top.</summary>
    private static readonly Rect[] Grid = Enumerable.Range(0, 9)
        .Select(i => new Rect(i % 3 * 100, (2 - i / 3) * 100, 80, 80)).ToArray();

    [Theory]
    [InlineData(4, 1, 0, 5)]
    [InlineData(4, -1, 0, 3)]
    [InlineData(4, 0, 1, 1)]
    [InlineData(4, 0, -1, 7)]
    [InlineData(2, 1, 0, 2)] // nothing further right: the focus stays
    [InlineData(6, 0, 1, 3)]
    [InlineData(0, 0, -1, 3)] // straight down, not the nearer diagonal
    public void An_arrow_moves_to_the_nearest_item_that_way(int from, float dx, float dy, int expected)
    {
        Assert.Equal(expected, MenuNavigation.Move(Grid, from, new Vector2(dx, dy)));
    }

    [Fact]
    public void An_arrow_ignores_items_well_off_its_way_measured_from_the_edges()
    {
        // Right of a card lies only a button far below it: Right keeps the focus, Down reaches it.
        Rect[] items = [new(0, 500, 80, 80), new(300, 0, 200, 80)];
        Assert.Equal(0, MenuNavigation.Move(items, 0, new Vector2(1, 0)));
        Assert.Equal(1, MenuNavigation.Move(items, 0, new Vector2(0, -1)));
        // As far across as ahead is too far off the way.
        Rect[] diagonal = [new(0, 0, 100, 100), new(400, 400, 100, 100)];
        Assert.Equal(0, MenuNavigation.Move(diagonal, 0, new Vector2(1, 0)));

        // A small button at the left end of a row, a wide one below whose centre is far to the right:
        // it still lies straight below, and wins over the one below that.
        Rect[] settings = [new(0, 300, 100, 100), new(40, 170, 520, 100), new(40, 40, 520, 100)];
        Assert.Equal(1, MenuNavigation.Move(settings, 0, new Vector2(0, -1)));

        // Two buttons overlapping a card's column below it: the one most nearly below wins.
        Rect[] buttons = [new(200, 300, 150, 150), new(0, 0, 240, 100), new(260, 0, 240, 100)];
        Assert.Equal(2, MenuNavigation.Move(buttons, 0, new Vector2(0, -1)));
    }

    [Theory]
    [InlineData(5, 4, 1, 0)]
    [InlineData(5, 0, -1, 4)]
    [InlineData(5, 2, 1, 3)]
    public void Tab_cycles_through_the_items(int count, int from, int step, int expected) =>
        Assert.Equal(expected, MenuNavigation.Cycle(count, from, step));

    [Theory]
    [InlineData("Bait", "Bait")]
    [InlineData("Snowball", "Snowball")]
    [InlineData("Reinforcements", "Reinforcements")]
    [InlineData("The Long March", "The Long\nMarch")]
    [InlineData("Island Hopping", "Island\nHopping")]
    [InlineData("Around the Rock", "Around\nthe Rock")]
    public void A_long_stage_name_breaks_at_the_space_nearest_its_middle(string name, string shown) =>
        Assert.Equal(shown, StageCard.TwoLines(name));
}

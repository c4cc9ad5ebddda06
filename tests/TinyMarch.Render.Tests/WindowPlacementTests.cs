using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Raylib.Host;

namespace TinyMarch.Render.Tests;

/// <summary>A saved window place fitted to the displays connected now (no display needed: plain arithmetic).</summary>
public class WindowPlacementTests
{
    private static readonly Rect Left = new(0, 0, 1920, 1080);
    private static readonly Rect Right = new(1920, 0, 1280, 1024);

    [Theory]
    // Saved x, y, w, h; expected x, y, w, h with the two displays side by side.
    [InlineData(100, 80, 540, 960, 100, 80, 540, 960)] // on the left display: unchanged
    [InlineData(2100, 10, 540, 960, 2100, 10, 540, 960)] // on the right display: unchanged
    [InlineData(3000, 50, 540, 960, 2660, 50, 540, 960)] // hanging off the right display: moved back onto it
    [InlineData(1800, 0, 400, 600, 1920, 0, 400, 600)] // across both: moved wholly onto the one it covers most
    [InlineData(5000, 4000, 540, 960, 1380, 120, 540, 960)] // on a display unplugged since: the nearest corner of the first
    [InlineData(2000, 0, 2000, 2000, 1920, 0, 1280, 1024)] // larger than its display: shrunk to it
    [InlineData(-300, -200, 540, 960, 0, 0, 540, 960)]
    public void A_saved_place_is_fitted_to_the_displays_connected_now(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        Assert.Equal(new Rect(ex, ey, ew, eh), WindowPlacement.Clamp(new Rect(x, y, w, h), [Left, Right]));
    }

    /// <summary>A saved width as stored; whether the place is used. A width that wrapped round as an int read as 100 px.</summary>
    [Theory]
    [InlineData(800L, true)]
    [InlineData(4294967396L, false)]
    [InlineData(100000L, false)]
    [InlineData(0L, false)]
    public void A_saved_place_with_a_size_out_of_range_is_refused_with_one_warning(long width, bool used)
    {
        var store = new MemoryPreferencesStore();
        store.Save(new Dictionary<string, object>
        {
            [WindowPlacement.XKey] = 10L, [WindowPlacement.YKey] = 20L, [WindowPlacement.WidthKey] = width, [WindowPlacement.HeightKey] = 900L,
        });
        using var runtime = new Runtime(new RuntimeOptions { LogToStderr = false, Preferences = store });
        Assert.Equal(used ? new Rect(10, 20, width, 900) : null, WindowPlacement.Load());
        Assert.Equal(used ? 0 : 1, Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Without_a_known_display_the_saved_place_is_kept() =>
        Assert.Equal(new Rect(5, 6, 7, 8), WindowPlacement.Clamp(new Rect(5, 6, 7, 8), []));

    private static readonly (float, float, float, float) Frame = (8, 40, 8, 8);

    [Theory]
    // Saved x, y, w, h of the window's own area; expected, with a title bar of 40 and borders of 8 kept on the display.
    [InlineData(100, 80, 540, 960, 100, 80, 540, 960)] // framed, it fits: unchanged
    [InlineData(100, 0, 540, 960, 100, 40, 540, 960)] // its title bar above the display: moved down under it
    [InlineData(1500, 100, 540, 960, 1372, 100, 540, 960)] // its right border off the left display: moved in
    [InlineData(0, 0, 1920, 1080, 8, 40, 1904, 1032)] // as large as the display: shrunk so the frame fits too
    public void A_saved_place_is_fitted_with_room_for_the_window_managers_frame(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var place = WindowPlacement.Clamp(new Rect(x, y, w, h), [Left, Right], Frame);
        Assert.Equal(new Rect(ex, ey, ew, eh), place);
        // Frame and all, the window lies wholly on one display.
        var framed = new Rect(place.X - 8, place.Y - 40, place.Width + 16, place.Height + 48);
        Assert.Contains(new[] { Left, Right }, d => framed.X >= d.X && framed.Y >= d.Y && framed.XMax <= d.XMax && framed.YMax <= d.YMax);
    }

    [Theory]
    // Display scale, display height; expected window size for the logical 540 x 960.
    [InlineData(1f, 1080f, 540, 960)]
    [InlineData(2f, 2160f, 1080, 1920)]
    [InlineData(1.5f, 1440f, 770, 1368)] // 810 x 1440 does not fit 1440 less the frame at 150 % (72): shrunk, keeping the shape
    [InlineData(0f, 1080f, 540, 960)] // an unknown scale counts as 1
    public void The_first_window_follows_the_displays_scale_and_fits_the_display(float scale, float displayHeight, int ew, int eh)
    {
        var (w, h) = WindowPlacement.ScaledSize((540, 960), scale, new Rect(0, 0, displayHeight * 16 / 9, displayHeight), WindowPlacement.TypicalFrame);
        Assert.Equal((ew, eh), (w, h));
    }
}

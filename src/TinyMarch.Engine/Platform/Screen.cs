namespace TinyMarch.Engine.Platform;

/// <summary>The screen (window) in pixels, its safe area and orientation. Hosts set it; the game reads it.</summary>
public static class Screen
{
    private static Rect? safeAreaOverride;

    public static int Width { get; private set; } = 540;
    public static int Height { get; private set; } = 960;

    /// <summary>The area clear of notches and system bars, in pixels from the bottom-left; the whole screen unless set.</summary>
    public static Rect SafeArea => safeAreaOverride ?? new Rect(0, 0, Width, Height);

    public static ScreenOrientation Orientation =>
        Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>Dots per inch of the display; 0 when unknown.</summary>
    public static float Dpi { get; set; }

    /// <summary>Width over height; 1 for a degenerate (minimised) screen.</summary>
    public static float Aspect => Width > 0 && Height > 0 ? (float)Width / Height : 1f;

    /// <summary>
    /// The window fills the display. The game sets it to ask for fullscreen; the window host applies the change
    /// after the frame and writes it back when the player toggles it with a key.
    /// </summary>
    public static bool FullScreen { get; set; }

    /// <summary>Sets the screen size (window hosts on resize; tests). Sizes below one pixel are ignored.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1)
            return;
        Width = width;
        Height = height;
    }

    /// <summary>Overrides the safe area (a phone's notch); null restores the whole screen.</summary>
    public static void SetSafeArea(Rect? area) => safeAreaOverride = area;

    internal static void Reset(int width, int height, Rect? safeArea)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        safeAreaOverride = safeArea;
        Dpi = 0;
        FullScreen = false;
    }
}

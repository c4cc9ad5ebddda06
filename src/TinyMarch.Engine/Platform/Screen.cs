using TinyMarch.Engine.Maths;

namespace TinyMarch.Engine.Platform;

/// <summary>The current runtime's screen (window) in pixels, its safe area and orientation. Hosts set it; the game reads it.</summary>
public static class Screen
{
    private static ScreenState S => ScreenState.Current;

    public static int Width => S.Width;
    public static int Height => S.Height;

    /// <summary>The area clear of notches and system bars, in pixels from the bottom-left; the whole screen unless set.</summary>
    public static Rect SafeArea => S.SafeArea;

    public static ScreenOrientation Orientation =>
        Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>Dots per inch of the display; 0 when unknown.</summary>
    public static float Dpi { get => S.Dpi; set => S.Dpi = value; }

    /// <summary>Width over height; 1 for a degenerate (minimised) screen.</summary>
    public static float Aspect => Width > 0 && Height > 0 ? (float)Width / Height : 1f;

    /// <summary>
    /// The window fills the display. The game sets it to ask for fullscreen; the window host applies the change
    /// after the frame and writes it back when the player toggles it with a key.
    /// </summary>
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }

    /// <summary>Sets the screen size (window hosts on resize; tests). Sizes below one pixel are ignored.</summary>
    public static void SetSize(int width, int height) => S.SetSize(width, height);

    /// <summary>Overrides the safe area (a phone's notch); null restores the whole screen.</summary>
    public static void SetSafeArea(Rect? area) => S.SetSafeArea(area);
}

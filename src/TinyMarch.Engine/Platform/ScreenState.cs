using TinyMarch.Engine.Maths;

namespace TinyMarch.Engine.Platform;

/// <summary>The screen (window) of one runtime in pixels, its safe area and orientation. Hosts set it; the game reads it.</summary>
public sealed class ScreenState
{
    /// <summary>The screen state of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static ScreenState? current;

    internal static ScreenState Current => current ?? throw RuntimeMissing.Error();

    private Rect? safeAreaOverride;

    public ScreenState(int width, int height, Rect? safeArea)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        safeAreaOverride = safeArea;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The area clear of notches and system bars, in pixels from the bottom-left; the whole screen unless set.</summary>
    public Rect SafeArea => safeAreaOverride ?? new Rect(0, 0, Width, Height);

    /// <summary>Dots per inch of the display; 0 when unknown.</summary>
    public float Dpi { get; set; }

    /// <summary>
    /// The window fills the display. The game sets it to ask for fullscreen; the window host applies the change
    /// after the frame and writes it back when the player toggles it with a key.
    /// </summary>
    public bool FullScreen { get; set; }

    /// <summary>Sets the screen size (window hosts on resize; tests). Sizes below one pixel are ignored.</summary>
    public void SetSize(int width, int height)
    {
        if (width < 1 || height < 1)
            return;
        Width = width;
        Height = height;
    }

    /// <summary>Overrides the safe area (a phone's notch); null restores the whole screen.</summary>
    public void SetSafeArea(Rect? area) => safeAreaOverride = area;
}

using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.Raylib.Host;

/// <summary>How the window host opens its window and when it stops.</summary>
public sealed class WindowHostOptions
{
    /// <summary>Window width in pixels (phone-shaped by default).</summary>
    public int Width { get; set; } = 540;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; set; } = 960;

    /// <summary>
    /// Take <see cref="Width"/> × <see cref="Height"/> as logical pixels: the window opens that size times the display's
    /// scale (twice as many pixels at 200 %), fitted to the display.
    /// </summary>
    public bool FollowDisplayScale { get; set; }

    /// <summary>Start in borderless fullscreen (F11 toggles it).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Escape ends the run at once (a phone build's back key); otherwise the game reads it (its pause menu).</summary>
    public bool EscapeQuits { get; set; } = true;

    /// <summary>
    /// Put the window back where it stood at the last run, at its size and fullscreen state, fitted to the displays
    /// connected now, and keep its place in the preferences when the run ends.
    /// </summary>
    public bool RestoreWindow { get; set; }

    /// <summary>Wait for the display's refresh when presenting a frame.</summary>
    public bool Vsync { get; set; } = true;

    /// <summary>Smooth the edges of the blocks with 4× multisampling (not on a software renderer, where it costs too much; see <see cref="MultisampleChoice"/>).</summary>
    public bool Antialias { get; set; } = true;

    /// <summary>
    /// Draw runs of copies of one mesh (the tinys of one faction in one pose) with one instanced call each; off, every
    /// copy is its own call. Null: on, except on a software renderer, which draws instanced copies no faster (about 6 %
    /// slower at 1080 × 1920 with 150 tinys under llvmpipe).
    /// </summary>
    public bool? Instancing { get; set; }

    /// <summary>The window's title (the app's name and version).</summary>
    public string Title { get; set; } = "";

    /// <summary>
    /// On Linux, the window's class and instance name (X11's WM_CLASS), which docks and task bars match to the desktop
    /// entry's StartupWMClass to show its icon; a fixed name, unlike the title. Null: the window library's default
    /// (the title).
    /// </summary>
    public string? WindowClass { get; set; }

    /// <summary>
    /// Makes the window's icons (several sizes; the window manager picks one). Called once the first frame is on
    /// screen, so drawing them does not hold the window up. Null: the system's default icon.
    /// </summary>
    public Func<IReadOnlyList<WindowIcon>>? Icons { get; set; }

    /// <summary>
    /// A file where the renderer the window drew with is kept, so the next start knows before opening whether to
    /// ask for multisampling where the driver cannot say beforehand. Null: nothing is kept.
    /// </summary>
    public string? RendererCachePath { get; set; }

    /// <summary>When set, the last frame is written here as a PNG when the run ends.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>An existing file at <see cref="ScreenshotPath"/> may be replaced (never a link, FIFO, device or folder).</summary>
    public bool ReplaceScreenshot { get; set; }

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; set; }

    /// <summary>Stop after this many seconds of (clamped) frame time.</summary>
    public float? Seconds { get; set; }

    /// <summary>The safe area given to <c>Screen.SetSafeArea</c>, in pixels from the bottom-left; null for the whole window.</summary>
    public Rect? SafeArea { get; set; }

    /// <summary>The folder holding shaders/ and fonts/.</summary>
    /// <summary>The game's sky and shaders; plain (a flat background, no shader known in advance) unless the game gives its own.</summary>
    public RenderLook Look { get; set; } = RenderLook.Plain;

    public string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Draw frames back to back, waiting neither for the frame rate nor for the display: for measuring.</summary>
    public bool Unpaced { get; set; }

    /// <summary>Start with the debug overlay (gizmos and the frame-time panel) on; F1 toggles it.</summary>
    public bool DebugOverlay { get; set; }

    /// <summary>
    /// Frames run when <see cref="ScreenshotPath"/> is set and neither <see cref="Frames"/> nor <see cref="Seconds"/> is,
    /// so the scene has settled (intro tweens done) before it is captured.
    /// </summary>
    public const int DefaultScreenshotFrames = 60;
}

using TinyMarch.Engine.Raylib.Host;

namespace TinyMarch.Render.Tests;

/// <summary>A fact that needs a real display (an X server with OpenGL, or Wayland); it is skipped, never failed, when none is there.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayCheck.IsAvailable(out var why))
            Skip = $"needs a display: {why}";
    }
}

/// <summary>A theory that needs a real display; skipped, never failed, when none is there.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayCheck.IsAvailable(out var why))
            Skip = $"needs a display: {why}";
    }
}

using TinyMarch.Engine.Raylib.Host;

namespace TinyMarch.Render.Tests;

/// <summary>A fact that needs a real display (an X server or Wayland); it is skipped, never failed, when none is there.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayCheck.IsAvailable(out var why))
            Skip = $"needs a display: {why}";
        else if (DeadX11Display() is { } display)
            Skip = $"needs a display: DISPLAY={display} names no running X server";
    }

    /// <summary>The DISPLAY value when it names a local X server whose socket is missing, else null.</summary>
    private static string? DeadX11Display()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return null;
        if (!display.StartsWith(':'))
            return null;
        var number = display[1..].Split('.')[0];
        if (!int.TryParse(number, out _))
            return null;
        return File.Exists($"/tmp/.X11-unix/X{number}") || Directory.Exists($"/tmp/.X11-unix/X{number}") ? null : display;
    }
}

/// <summary>A theory that needs a real display; skipped, never failed, when none is there.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        var fact = new DisplayFactAttribute();
        if (fact.Skip is not null)
            Skip = fact.Skip;
    }
}

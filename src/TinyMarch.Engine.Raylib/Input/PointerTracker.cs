using System.Numerics;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Raylib.Input;

/// <summary>
/// Turns what a device reports each frame (held or not, position from the top-left, the edges the device saw)
/// into the engine's primary pointer: pixels from the bottom-left, with pressed and released edges.
/// </summary>
internal sealed class PointerTracker
{
    private bool wasHeld;

    /// <param name="held">The pointer is down now.</param>
    /// <param name="topLeft">Its position in window pixels, origin at the top-left.</param>
    /// <param name="screenHeight">The window's height in pixels.</param>
    /// <param name="devicePressed">The device saw a press since the last frame (catches a press and release between two frames).</param>
    /// <param name="deviceReleased">The device saw a release since the last frame.</param>
    public void Update(InputFrame frame, bool held, Vector2 topLeft, int screenHeight, bool devicePressed = false, bool deviceReleased = false)
    {
        frame.PointerPosition = new Vector2(topLeft.X, screenHeight - topLeft.Y);
        var pressed = (held && !wasHeld) || (devicePressed && !wasHeld);
        var released = (!held && wasHeld) || (deviceReleased && (wasHeld || pressed));
        frame.PointerPressed = pressed;
        frame.PointerReleased = released;
        frame.PointerHeld = held;
        wasHeld = held;
    }

    /// <summary>
    /// The same from the window's own button events, in the order they arrived since the last frame: every press and
    /// release is seen, also a press and a release between two frames, and a release then a new press.
    /// </summary>
    /// <param name="events">Down or up, with the cursor's position (top-left origin) at that event.</param>
    /// <param name="topLeft">The cursor's position now.</param>
    public void Apply(InputFrame frame, IReadOnlyList<(bool Down, Vector2 TopLeft)> events, Vector2 topLeft, int screenHeight)
    {
        frame.PointerHeld = wasHeld;
        foreach (var (down, at) in events)
        {
            var p = new Vector2(at.X, screenHeight - at.Y);
            if (down && !frame.PointerHeld)
                frame.PointerDown(p);
            else if (!down && frame.PointerHeld)
                frame.PointerUp(p);
        }
        frame.PointerPosition = new Vector2(topLeft.X, screenHeight - topLeft.Y);
        wasHeld = frame.PointerHeld;
    }
}

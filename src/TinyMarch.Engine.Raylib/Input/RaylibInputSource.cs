/*
 * Reads the window's input through Raylib and writes it into the given InputFrame. Poll merges the
 * left mouse button and touch into one held flag and position and hands them to the
 * PointerTracker, which remembers the last held state and so finds the press and release edges. It
 * then walks the key table, so a key must be listed there to be seen.
 */
using TinyMarch.Engine.Platform;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Input;

/// <summary>
/// The window's mouse (left button) or first touch as the primary pointer, with y flipped to a bottom-left
/// origin, and the keys the game and host read.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    {
        (Key.PageUp, KeyboardKey.PageUp),
        (Key.PageDown, KeyboardKey.PageDown),
        (Key.F1, KeyboardKey.F1),
        (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12),
        (Key.Escape, KeyboardKey.Escape),
        (Key.M, KeyboardKey.M),
        (Key.R, KeyboardKey.R),
        (Key.Space, KeyboardKey.Space),
        (Key.Enter, KeyboardKey.Enter),
        (Key.H, KeyboardKey.H),
    };

    private readonly PointerTracker pointer = new();

    public void Poll(InputFrame frame)
    {
        var touches = RaylibApi.GetTouchPointCount();
        var mouseHeld = RaylibApi.IsMouseButtonDown(MouseButton.Left);
        var held = mouseHeld || touches > 0;
        // A held mouse button wins over a touch; with neither, the mouse position still moves the
        // pointer.
        var position = touches > 0 && !mouseHeld ? RaylibApi.GetTouchPosition(0) : RaylibApi.GetMousePosition();
        pointer.Update(
            frame,
            held,
            position,
            RaylibApi.GetScreenHeight(),
            RaylibApi.IsMouseButtonPressed(MouseButton.Left),
            RaylibApi.IsMouseButtonReleased(MouseButton.Left));
        foreach (var (key, rl) in Keys)
        {
            if (RaylibApi.IsKeyPressed(rl))
                frame.SetKeyDown(key);
            frame.SetKeyHeld(key, RaylibApi.IsKeyDown(rl));
        }
    }
}

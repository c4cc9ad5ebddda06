using System.Numerics;
using TinyMarch.Engine.Platform;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Input;

/// <summary>
/// The window's mouse (left button) or first touch as the primary pointer, with y flipped to a bottom-left
/// origin, and the keys the game and host read. Presses and releases come from the window's event order where
/// the button hook is installed, and key presses from Raylib's queue of presses, so a quick click or tap that
/// begins and ends between two frames is still one press and one release.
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
    };

    private readonly PointerTracker pointer = new();
    private readonly HashSet<KeyboardKey> pressedKeys = new();
    private readonly List<(bool Down, Vector2 TopLeft)> buttonEvents = new();
    private ButtonEventHook? hook;
    private bool collected;

    /// <summary>True when presses and releases come from the window's event order (see <see cref="ButtonEventHook"/>).</summary>
    public bool HearsButtonEvents => hook?.Installed == true;

    /// <summary>Why the window's button events are not heard, when they are not.</summary>
    public string ButtonEventsWhy => hook?.Why ?? "no window yet";

    /// <summary>Starts hearing the window's button events; call once the window is open.</summary>
    public void AttachToWindow() => hook ??= ButtonEventHook.Install();

    /// <summary>
    /// Takes in what the window delivered since the last frame (the key presses Raylib queued, the button events);
    /// the host calls it once at the start of each frame, before it reads its own keys. Poll calls it if the host did not.
    /// </summary>
    public void Collect()
    {
        pressedKeys.Clear();
        for (var code = RaylibApi.GetKeyPressed(); code != 0; code = RaylibApi.GetKeyPressed())
            pressedKeys.Add((KeyboardKey)code);
        buttonEvents.Clear();
        hook?.Drain(buttonEvents);
        collected = true;
    }

    /// <summary>The key went down since the last frame, however briefly it was held.</summary>
    public bool WasPressed(KeyboardKey key) => pressedKeys.Contains(key) || RaylibApi.IsKeyPressed(key);

    public void Poll(InputFrame frame)
    {
        if (!collected)
            Collect();
        collected = false;
        var touches = RaylibApi.GetTouchPointCount();
        var mouseHeld = RaylibApi.IsMouseButtonDown(MouseButton.Left);
        var position = touches > 0 && !mouseHeld ? RaylibApi.GetTouchPosition(0) : RaylibApi.GetMousePosition();
        if (HearsButtonEvents && touches == 0)
        {
            pointer.Apply(frame, buttonEvents, position, RaylibApi.GetScreenHeight());
        }
        else
        {
            pointer.Update(
                frame,
                mouseHeld || touches > 0,
                position,
                RaylibApi.GetScreenHeight(),
                RaylibApi.IsMouseButtonPressed(MouseButton.Left),
                RaylibApi.IsMouseButtonReleased(MouseButton.Left));
        }
        foreach (var (key, rl) in Keys)
        {
            if (WasPressed(rl))
                frame.SetKeyDown(key);
            frame.SetKeyHeld(key, RaylibApi.IsKeyDown(rl));
        }
    }
}

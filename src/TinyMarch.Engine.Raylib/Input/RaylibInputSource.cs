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
    /// <summary>Every key of the keyboard by Raylib's name for it ("PageDown", "F11", "M"): the game picks the ones it reads.</summary>
    private static readonly Dictionary<KeyboardKey, Key> Names = Enum.GetValues<KeyboardKey>()
        .Where(k => k != KeyboardKey.Null)
        .Distinct()
        .ToDictionary(k => k, k => new Key(k.ToString()));

    private readonly PointerTracker pointer = new();
    private readonly HashSet<KeyboardKey> pressedKeys = new();
    private readonly HashSet<KeyboardKey> heldKeys = new();
    private readonly HashSet<KeyboardKey> held = new();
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
        // Held keys are asked again each frame; pressed ones join them, however briefly they were down.
        foreach (var rl in pressedKeys)
            if (Names.TryGetValue(rl, out var key))
                frame.SetKeyDown(key);
        held.Clear();
        held.UnionWith(heldKeys);
        held.UnionWith(pressedKeys);
        heldKeys.Clear();
        foreach (var rl in held)
        {
            if (!Names.TryGetValue(rl, out var key))
                continue;
            var down = RaylibApi.IsKeyDown(rl);
            frame.SetKeyHeld(key, down);
            if (down)
                heldKeys.Add(rl);
        }
    }
}

using System.Numerics;

namespace TinyMarch.Engine.Platform;

/// <summary>The primary pointer and the keys, as polled at the start of this frame.</summary>
public static class Input
{
    private static readonly InputFrame frame = new();
    private static IInputSource source = new ScriptedInputSource();

    /// <summary>Pointer position in pixels from the bottom-left corner (z is 0).</summary>
    public static Vector3 PointerPosition => new(frame.PointerPosition, 0);

    /// <summary>The primary pointer went down this frame.</summary>
    public static bool GetPointerDown() => frame.PointerPressed;

    /// <summary>The primary pointer went up this frame.</summary>
    public static bool GetPointerUp() => frame.PointerReleased;

    /// <summary>The primary pointer is held down.</summary>
    public static bool GetPointer() => frame.PointerHeld;

    public static bool GetKeyDown(Key key) => frame.IsKeyDown(key);
    public static bool GetKey(Key key) => frame.IsKeyHeld(key);

    /// <summary>Several touches at once; the game turns this off at boot and only reads the primary pointer.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    public static IInputSource Source => source;

    internal static void Reset(IInputSource newSource)
    {
        source = newSource;
        frame.BeginFrame();
        frame.PointerHeld = false;
        frame.PointerPosition = Vector2.Zero;
        frame.ClearKeys();
        MultiTouchEnabled = true;
    }

    internal static void Poll()
    {
        frame.BeginFrame();
        source.Poll(frame);
    }
}

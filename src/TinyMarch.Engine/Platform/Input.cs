using System.Numerics;

namespace TinyMarch.Engine.Platform;

/// <summary>The primary pointer and the keys of the current runtime, as polled at the start of this frame.</summary>
public static class Input
{
    private static InputState S => InputState.Current;

    /// <summary>Pointer position in pixels from the bottom-left corner (z is 0).</summary>
    public static Vector3 PointerPosition => S.PointerPosition;

    /// <summary>The primary pointer went down this frame.</summary>
    public static bool GetPointerDown() => S.PointerPressed;

    /// <summary>The primary pointer went up this frame.</summary>
    public static bool GetPointerUp() => S.PointerReleased;

    /// <summary>The primary pointer is held down.</summary>
    public static bool GetPointer() => S.PointerHeld;

    public static bool GetKeyDown(Key key) => S.IsKeyDown(key);

    /// <summary>Every key that went down this frame, by the host's names.</summary>
    public static IReadOnlyCollection<Key> KeysDown => S.KeysDown;
    public static bool GetKey(Key key) => S.IsKeyHeld(key);

    /// <summary>Several touches at once; the game turns this off at boot and only reads the primary pointer.</summary>
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }

    public static IInputSource Source => S.Source;
}

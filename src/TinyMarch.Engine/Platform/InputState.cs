using System.Numerics;

namespace TinyMarch.Engine.Platform;

/// <summary>The pointer and keys of one runtime, polled from its source at the start of every frame.</summary>
public sealed class InputState
{
    /// <summary>The input state of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static InputState? current;

    internal static InputState Current => current ?? throw RuntimeMissing.Error();

    private readonly InputFrame frame = new();

    public InputState(IInputSource source)
    {
        Source = source;
    }

    public IInputSource Source { get; }

    /// <summary>Pointer position in pixels from the bottom-left corner (z is 0).</summary>
    public Vector3 PointerPosition => new(frame.PointerPosition, 0);

    public bool PointerPressed => frame.PointerPressed;
    public bool PointerReleased => frame.PointerReleased;
    public bool PointerHeld => frame.PointerHeld;

    public bool IsKeyDown(Key key) => frame.IsKeyDown(key);

    /// <summary>Every key that went down this frame.</summary>
    public IReadOnlyCollection<Key> KeysDown => frame.KeysDown;
    public bool IsKeyHeld(Key key) => frame.IsKeyHeld(key);

    /// <summary>Several touches at once; the game turns this off at boot and only reads the primary pointer.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    internal void Poll()
    {
        frame.BeginFrame();
        Source.Poll(frame);
    }
}

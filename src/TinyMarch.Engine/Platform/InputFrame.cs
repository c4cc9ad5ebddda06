using System.Numerics;

namespace TinyMarch.Engine.Platform;

/// <summary>What an input source reports for one frame: the primary pointer and the keys that went down.</summary>
public sealed class InputFrame
{
    private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysHeld = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Pointer position in pixels from the bottom-left corner of the screen.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public bool PointerHeld { get; set; }

    /// <summary>Where the pointer went down this frame (its position when a press and a release share the frame).</summary>
    public Vector2 PressPosition { get; private set; }

    public void SetKeyDown(Key key) => keysDown[(int)key] = true;
    public void SetKeyHeld(Key key, bool held) => keysHeld[(int)key] = held;
    public bool IsKeyDown(Key key) => keysDown[(int)key];
    public bool IsKeyHeld(Key key) => keysHeld[(int)key];

    /// <summary>
    /// The pointer went down at <paramref name="position"/>. Sources report presses and releases in the order the
    /// device delivered them, so a press and a release between two frames are both seen.
    /// </summary>
    public void PointerDown(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerPressed)
            PressPosition = position;
        PointerPressed = true;
        PointerHeld = true;
    }

    /// <summary>The pointer went up at <paramref name="position"/>; a release with no press before it in any frame is ignored.</summary>
    public void PointerUp(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld && !PointerPressed)
            return;
        PointerReleased = true;
        PointerHeld = false;
    }

    /// <summary>A key went down; it counts as held until the source says otherwise.</summary>
    public void KeyPressed(Key key)
    {
        SetKeyDown(key);
        SetKeyHeld(key, true);
    }

    /// <summary>Clears the per-frame edges; position and held state carry over.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Array.Clear(keysDown);
    }
}

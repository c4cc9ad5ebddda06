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

    public void SetKeyDown(Key key) => keysDown[(int)key] = true;
    public void SetKeyHeld(Key key, bool held) => keysHeld[(int)key] = held;
    public bool IsKeyDown(Key key) => keysDown[(int)key];
    public bool IsKeyHeld(Key key) => keysHeld[(int)key];

    /// <summary>Clears the per-frame edges; position and held state carry over.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Array.Clear(keysDown);
    }
}

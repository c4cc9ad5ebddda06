using System.Numerics;

namespace TinyMarch.Engine.Platform;

/// <summary>What an input source reports for one frame: the primary pointer and the keys that went down.</summary>
public sealed class InputFrame
{
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> keysHeld = new();

    /// <summary>Pointer position in pixels from the bottom-left corner of the screen.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public bool PointerHeld { get; set; }

    /// <summary>Where the pointer went down this frame (its position when a press and a release share the frame).</summary>
    public Vector2 PressPosition { get; private set; }

    public void SetKeyDown(Key key) => keysDown.Add(key);

    public void SetKeyHeld(Key key, bool held)
    {
        if (held)
            keysHeld.Add(key);
        else
            keysHeld.Remove(key);
    }

    public bool IsKeyDown(Key key) => keysDown.Contains(key);
    public bool IsKeyHeld(Key key) => keysHeld.Contains(key);

    /// <summary>The keys that went down this frame.</summary>
    public IReadOnlyCollection<Key> KeysDown => keysDown;

    /// <summary>The keys held now.</summary>
    public IReadOnlyCollection<Key> KeysHeld => keysHeld;

    /// <summary>Forgets every key, down and held.</summary>
    public void ClearKeys()
    {
        keysDown.Clear();
        keysHeld.Clear();
    }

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
        keysDown.Clear();
    }
}

namespace TinyMarch.Engine.Platform;

/// <summary>The keys the game and its host read.</summary>
public enum Key
{
    PageUp,
    PageDown,
    F1,
    F11,
    F12,
    Escape,
    M,
    R,
    Space,
    Enter,
    H,
}

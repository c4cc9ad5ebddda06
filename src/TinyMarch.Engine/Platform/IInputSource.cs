namespace TinyMarch.Engine.Platform;

/// <summary>Feeds the pointer and keys into the frame: the window's devices, or a script in tests and replays.</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of every frame, after <see cref="InputFrame.BeginFrame"/>.</summary>
    void Poll(InputFrame frame);
}

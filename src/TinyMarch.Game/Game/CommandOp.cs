namespace TinyMarch.Game.Game;

/// <summary>The kind of pointer event one step of the hidden gesture expects.</summary>
public enum CommandOp
{
    /// <summary>The pointer is pressed.</summary>
    down = 0,

    /// <summary>The pointer is released.</summary>
    up = 1,

    /// <summary>A press and then a release, both inside the step's rectangle.</summary>
    click = 2,
}

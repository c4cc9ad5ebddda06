
namespace TinyMarch.Game.Game;

/// <summary>One step of the hidden gesture: the expected pointer event and the screen rectangle it must fall in.</summary>
public struct Command
{
    /// <summary>The expected pointer event.</summary>
    public CommandOp op;

    /// <summary>Where the event must happen, in pixels from the bottom-left of the screen.</summary>
    public Rect r;

    public Command(CommandOp op, Rect r)
    {
        this.op = op;
        this.r = r;
    }
}

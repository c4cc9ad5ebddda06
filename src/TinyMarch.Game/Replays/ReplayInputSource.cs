using System.Globalization;
using System.Numerics;
using System.Text;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.Replays;

/// <summary>
/// Plays a replay over another input source (or none): each event in the first frame at or after its time. When a
/// frame comes late, a press, the moves after it and a release still land in frames of their own, in order.
/// </summary>
public sealed class ReplayInputSource(IReadOnlyList<ReplayEvent> events, IInputSource? inner = null) : IInputSource
{
    private int next;

    /// <summary>
    /// Problems found while the replay was read, logged in the first frame: the file was read before the game's
    /// log was open, and they belong in it.
    /// </summary>
    public IReadOnlyList<string> Errors { get; init; } = [];

    private bool errorsLogged;

    /// <summary>Every event has been played.</summary>
    public bool Finished => next >= events.Count;

    /// <summary>The time of the last event, or 0.</summary>
    public double EndTime => events.Count > 0 ? events[^1].Time : 0;

    private bool holding;
    private Vector2 heldAt;

    public void Poll(InputFrame frame)
    {
        if (!errorsLogged)
        {
            errorsLogged = true;
            foreach (var e in Errors)
                Log.Error(e);
        }
        inner?.Poll(frame);
        // Between its events a replayed press stays held where it was, whatever the idle mouse reports.
        if (holding && !frame.PointerPressed && !frame.PointerHeld && !frame.PointerReleased)
        {
            frame.PointerPosition = heldAt;
            frame.PointerHeld = true;
        }
        var now = Time.UnscaledNowPrecise;
        var applied = 0;
        while (next < events.Count && events[next].Time <= now + 1e-6)
        {
            var e = events[next];
            var edge = e.Kind is ReplayEventKind.Down or ReplayEventKind.GroundDown or ReplayEventKind.Up or ReplayEventKind.GroundUp;
            // A slow frame must not fold a press, its moves and its release into one: a press or a release
            // opens a frame of its own, so the brush sees the moves before the release ends the stroke.
            if (edge && applied > 0)
                break;
            Apply(e, frame);
            next++;
            applied++;
            if (edge)
                break;
        }
    }

    private void Apply(ReplayEvent e, InputFrame frame)
    {
        var p = e.Kind is ReplayEventKind.GroundDown or ReplayEventKind.GroundMove or ReplayEventKind.GroundUp
            ? StageScreen.GroundToScreen(e.Position)
            : e.Position;
        switch (e.Kind)
        {
            case ReplayEventKind.Down or ReplayEventKind.GroundDown:
                frame.PointerPosition = p;
                frame.PointerPressed = true;
                frame.PointerHeld = true;
                break;
            case ReplayEventKind.Move or ReplayEventKind.GroundMove:
                frame.PointerPosition = p;
                break;
            case ReplayEventKind.Up or ReplayEventKind.GroundUp:
                frame.PointerPosition = p;
                frame.PointerReleased = true;
                frame.PointerHeld = false;
                break;
            case ReplayEventKind.Key:
                frame.SetKeyDown(e.Key);
                break;
        }
        if (e.Kind != ReplayEventKind.Key)
        {
            holding = frame.PointerHeld;
            heldAt = p;
        }
    }
}

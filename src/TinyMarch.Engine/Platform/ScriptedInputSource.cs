using System.Numerics;

namespace TinyMarch.Engine.Platform;

/// <summary>
/// Pointer and key events queued by a test or a replay, in screen pixels from the bottom-left.
/// Everything queued before a frame is delivered in that frame; between events the pointer stays put.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<(PointerEventKind Kind, Vector2 Pos, Key Key)> queue = new();

    /// <summary>Called at the start of each poll, before the queue is delivered (a replay queues its due events here).</summary>
    public Action? BeforePoll { get; set; }

    public void Press(Vector2 screen) => queue.Add((PointerEventKind.Down, screen, default));
    public void Move(Vector2 screen) => queue.Add((PointerEventKind.Move, screen, default));
    public void Release(Vector2 screen) => queue.Add((PointerEventKind.Up, screen, default));
    public void Release() => queue.Add((PointerEventKind.UpHere, default, default));
    public void KeyDown(Key key) => queue.Add((PointerEventKind.Key, default, key));

    public void Poll(InputFrame frame)
    {
        BeforePoll?.Invoke();
        foreach (var (kind, pos, key) in queue)
        {
            switch (kind)
            {
                case PointerEventKind.Down:
                    frame.PointerDown(pos);
                    break;
                case PointerEventKind.Move:
                    frame.PointerPosition = pos;
                    break;
                case PointerEventKind.Up:
                    // Straight into the flags: a scripted release is delivered even without a press before it.
                    frame.PointerPosition = pos;
                    frame.PointerReleased = true;
                    frame.PointerHeld = false;
                    break;
                case PointerEventKind.UpHere:
                    frame.PointerReleased = true;
                    frame.PointerHeld = false;
                    break;
                case PointerEventKind.Key:
                    frame.SetKeyDown(key);
                    break;
            }
        }
        queue.Clear();
    }

    private enum PointerEventKind
    {
        Down,
        Move,
        Up,
        UpHere,
        Key,
    }
}

/*
 * Drives an iterator as a stack, with the innermost nested iterator on top. Advance steps the top
 * until something yielded sets a wait, and Ready tells whether the recorded waits are over. The
 * caller is expected to ask Ready before resuming with Advance.
 */
using System.Collections;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tweening;

namespace TinyMarch.Engine.Loop;

/// <summary>A running routine: an iterator on a behaviour, resumed by the frame loop after each wait.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new(2);
    internal long resumeFrame;
    internal double resumeTime;
    internal Tween? waitTween;
    internal Routine? waitRoutine;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    /// <summary>The behaviour that started the routine; the routine ends with it.</summary>
    public Behaviour Owner { get; }

    /// <summary>The routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        waitTween = null;
        waitRoutine = null;
    }

    /// <summary>
    /// All conditions must hold together, and those not in use pass by default. The epsilon
    /// forgives rounding: a wait due at 1.0000005 is over at 1.0.
    /// </summary>
    internal bool Ready(long frame, double now)
    {
        if (frame < resumeFrame)
            return false;
        if (now + Runtime.TimeEpsilon < resumeTime)
            return false;
        if (waitTween is not null && !waitTween.IsFinished)
            return false;
        if (waitRoutine is not null && !waitRoutine.IsDone)
            return false;
        return true;
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    internal void Advance(long frame, double now)
    {
        // Old waits are cleared because Ready tests them all, whichever kind is set next.
        waitTween = null;
        waitRoutine = null;
        resumeTime = 0;
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (!Runtime.Rethrows)
            {
                // An exception in a nested iterator ends the whole routine; the outer iterators
                // don't get to go on.
                Callbacks.Report(e, $"a routine of {Owner.GetType().Name} on '{Owner.Name}'", Owner);
                Stop();
                return;
            }
            // The body may have stopped its own routine during MoveNext. Stop has emptied the
            // stack by then, so the Pop below would throw.
            if (IsDone)
                return;
            if (!moved)
            {
                // The outer iterator goes on in the same frame; finishing a nested one costs no
                // wait.
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    resumeFrame = frame + 1;
                    return;
                case WaitSeconds w:
                    // Even a wait of 0 seconds lasts until the next frame. At time 2.0,
                    // Seconds(0.5) resumes in the first later frame that reaches 2.5.
                    resumeFrame = frame + 1;
                    resumeTime = now + w.Seconds;
                    return;
                case Tween t:
                    resumeFrame = frame + 1;
                    waitTween = t;
                    return;
                case Routine r:
                    resumeFrame = frame + 1;
                    waitRoutine = r;
                    return;
                case IEnumerator nested:
                    // The nested iterator takes its first step at once, without waiting a frame.
                    stack.Push(nested);
                    continue;
                default:
                    // A yielded value of another type waits one frame, just as null does.
                    resumeFrame = frame + 1;
                    return;
            }
        }
        IsDone = true;
    }
}

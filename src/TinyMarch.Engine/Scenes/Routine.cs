using System.Collections;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Scenes;

/// <summary>A running routine: an iterator on a behaviour, resumed by the frame loop after each wait.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new(2);
    internal long resumeFrame;
    internal double resumeTime;
    internal IWaitable? waitTween;
    internal Routine? waitRoutine;

    /// <summary>What the last step of the iterator answered: false when it had ended.</summary>
    private bool movedNext;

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

    internal bool Ready(long frame, double now)
    {
        if (frame < resumeFrame)
            return false;
        if (now + Clock.TimeEpsilon < resumeTime)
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
        waitTween = null;
        waitRoutine = null;
        resumeTime = 0;
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!Callbacks.Run(this, static r => r.movedNext = r.stack.Peek().MoveNext(), Owner, static r => $"a routine of {r.Owner.GetType().Name} on '{r.Owner.Name}' threw"))
            {
                Stop();
                return;
            }
            if (IsDone)
                return;
            if (!movedNext)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    resumeFrame = frame + 1;
                    return;
                case WaitSeconds w:
                    resumeFrame = frame + 1;
                    resumeTime = now + w.Seconds;
                    return;
                case IWaitable t:
                    resumeFrame = frame + 1;
                    waitTween = t;
                    return;
                case Routine r:
                    resumeFrame = frame + 1;
                    waitRoutine = r;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    resumeFrame = frame + 1;
                    return;
            }
        }
        IsDone = true;
    }
}

using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tweening;

/// <summary>
/// A value animated over a duration of game time. Its clock starts at creation (plus any delay), so a
/// tween made in frame n first moves in frame n + 1. It dies with its target. Yield it from a routine
/// (or its WaitForCompletion) to wait until it completes or is killed.
/// </summary>
public abstract class Tween : IWaitable
{
    private readonly double createdAt;
    private bool begun;

    protected Tween(EngineObject? target, float duration)
    {
        Target = target;
        Duration = Math.Max(0, duration);
        Ease = Tweens.DefaultEase;
        createdAt = Time.NowPrecise;
        TweenRunner.Current.Add(this);
    }

    /// <summary>The object the tween belongs to; when it dies, the tween is killed.</summary>
    public EngineObject? Target { get; private set; }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; }

    /// <summary>Reached its end value.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Killed before completion.</summary>
    public bool IsKilled { get; private set; }

    /// <summary>Completed or killed: nothing more will happen.</summary>
    public bool IsFinished => IsComplete || IsKilled;

    public event Action? Completed;

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Binds the tween's life to an object other than its target.</summary>
    public Tween SetLink(EngineObject owner)
    {
        Target = owner;
        return this;
    }

    /// <summary>Yield this from a routine to wait until the tween completes or is killed.</summary>
    public Tween WaitForCompletion() => this;

    public void Kill() => IsKilled = true;

    /// <summary>Takes the start value, the first time the tween moves.</summary>
    protected abstract void Begin();

    /// <summary>Applies eased progress p in 0…1.</summary>
    protected abstract void Apply(float p);

    internal void Advance(double now)
    {
        if (IsFinished)
            return;
        if (Target is not null && !Target.IsAlive())
        {
            IsKilled = true;
            return;
        }
        var elapsed = now - createdAt - Delay;
        if (elapsed < -Clock.TimeEpsilon)
            return;
        if (!begun)
        {
            begun = true;
            Begin();
        }
        var t = Duration <= 0 ? 1f : (float)Math.Clamp(elapsed / Duration, 0, 1);
        if (elapsed + Clock.TimeEpsilon >= Duration)
            t = 1;
        // A tween that threw once would throw every frame: it stops here.
        if (!Callbacks.Run((tween: this, t), static s => s.tween.Step(s.t), Target, static s => s.tween.Target is null ? "a tween threw" : $"a tween of '{s.tween.Target.Name}' threw"))
            IsKilled = true;
    }

    /// <summary>Applies progress <paramref name="t"/> in 0…1 and completes at 1.</summary>
    private void Step(float t)
    {
        Apply(EaseFunctions.Evaluate(Ease, t));
        if (t >= 1)
        {
            IsComplete = true;
            Completed?.Invoke();
        }
    }
}

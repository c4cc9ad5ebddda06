using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tweening;

/// <summary>The live tweens, advanced once a frame after the routines.</summary>
internal sealed class TweenRunner
{
    /// <summary>The tweens of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static TweenRunner? current;

    internal static TweenRunner Current => current ?? throw RuntimeMissing.Error();

    private readonly List<Tween> tweens = new();

    /// <summary>The easing of tweens that set none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public int Count => tweens.Count;

    public void Add(Tween t) => tweens.Add(t);

    public void Advance(double now)
    {
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
            tweens[i].Advance(now);
        tweens.RemoveAll(static t => t.IsFinished);
    }

    public void KillAll(EngineObject target)
    {
        foreach (var t in tweens)
            if (t.Target == target)
                t.Kill();
    }
}

namespace TinyMarch.Engine.Tweening;

/// <summary>The live tweens, advanced once a frame after the routines.</summary>
internal sealed class TweenRunner
{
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

    public void KillAll(Scenes.EngineObject target)
    {
        foreach (var t in tweens)
            if (t.Target == target)
                t.Kill();
    }
}

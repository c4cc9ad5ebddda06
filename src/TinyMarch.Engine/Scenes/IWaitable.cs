namespace TinyMarch.Engine.Scenes;

/// <summary>Something a routine can yield to wait until it has finished (a tween, which lives above the scenes).</summary>
internal interface IWaitable
{
    bool IsFinished { get; }
}

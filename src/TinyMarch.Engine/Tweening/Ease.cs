namespace TinyMarch.Engine.Tweening;

/// <summary>Easing curves: each maps time 0…1 to progress 0…1.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    OutBack,
    OutSine,
    InOutSine,
}

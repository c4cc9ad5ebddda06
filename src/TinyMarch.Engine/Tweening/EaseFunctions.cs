/*
 * Turns time into eased progress with one formula per curve; Tween.Step passes the result to
 * Apply, so it scales the distance from start to end.
 */
namespace TinyMarch.Engine.Tweening;

/// <summary>Evaluates the easing curves.</summary>
public static class EaseFunctions
{
    public static float Evaluate(Ease ease, float t)
    {
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // Both halves meet at t = 0.5: 2 * 0.25 = 0.5 and 1 - 1 / 2 = 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                var u = 1 - t;
                return 1 - u * u * u;
            }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack:
            {
                const float c1 = 1.70158f;
                const float c3 = c1 + 1;
                var u = t - 1;
                // Overshoots before settling: t = 0.5 gives u = -0.5 and about 1 - 0.338 + 0.425 =
                // 1.088.
                return 1 + c3 * u * u * u + c1 * u * u;
            }
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

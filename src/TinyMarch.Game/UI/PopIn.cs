using TinyMarch.Engine.UI;

namespace TinyMarch.Game.UI;

/// <summary>
/// Pops its object in each time it is shown: the local scale grows from 0 past <see cref="overshoot"/> and settles
/// at 1 over <see cref="popTime"/> seconds. An optional glow graphic then breathes softly.
/// </summary>
public sealed class PopIn : Behaviour
{
    public float popTime = 0.35f;
    public float overshoot = 1.15f;

    /// <summary>A graphic whose alpha pulses between <see cref="glowMin"/> and <see cref="glowMax"/> of its own alpha.</summary>
    public Graphic? glow;

    public float glowMin = 0.6f;
    public float glowMax = 1f;

    /// <summary>Seconds per glow pulse.</summary>
    public float glowPeriod = 1.2f;

    /// <summary>Share of the pop spent growing to the overshoot; the rest settles back to 1.</summary>
    private const float growShare = 0.6f;

    private float elapsed;
    private float glowAlpha = -1f;

    /// <summary>The pop's scale at <paramref name="t"/> in 0…1: out-quad up to <paramref name="peak"/>, then an eased settle to 1.</summary>
    public static float Curve(float t, float peak)
    {
        t = Mathf.Clamp01(t);
        if (t < growShare)
            return peak * EaseFunctions.Evaluate(Ease.OutQuad, t / growShare);
        return peak + (1f - peak) * EaseFunctions.Evaluate(Ease.InOutSine, (t - growShare) / (1f - growShare));
    }

    protected override void OnEnable()
    {
        elapsed = 0;
        if (glow is not null && glowAlpha < 0)
            glowAlpha = glow.Alpha;
        Apply();
    }

    protected override void LateUpdate()
    {
        elapsed += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var s = popTime > 0 ? Curve(elapsed / popTime, overshoot) : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (glow is null || glowAlpha < 0)
            return;
        var wave = glowPeriod > 0 ? 0.5f + 0.5f * MathF.Cos(elapsed * MathF.Tau / glowPeriod) : 1f;
        glow.Alpha = glowAlpha * (glowMin + (glowMax - glowMin) * wave);
    }
}

using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Input;

/// <summary>The painting brush on the top terrain layer; the stroke handling comes with the gameplay work.</summary>
public class FarmPaint : Behaviour
{
    /// <summary>Brush radius in world units.</summary>
    public float fingerSize = 0.8f;

    /// <summary>The terrain layer on whose object the brush sits.</summary>
    public FarmLayer? layer;

    protected override void Awake()
    {
        layer = GetComponent<FarmLayer>();
    }
}

using TinyMarch.Engine.Particles;

namespace TinyMarch.Game.Army;

/// <summary>The spray of earth chips under the finger while the brush lays ground; silent until the brush turns it up.</summary>
public sealed class EarthFX : Behaviour
{
    public ParticleSystem? beachFX;
    public ParticleEmissionModule? emission;
    public ParticleSystemRenderer? renderer;

    protected override void Awake()
    {
        if (beachFX is null)
            return;
        emission = beachFX.Emission;
        renderer = beachFX.GetComponent<ParticleSystemRenderer>();
        emission.RateOverTime = 0;
    }

    /// <summary>Particles per second.</summary>
    public float rateOverTime
    {
        set
        {
            if (emission is not null)
                emission.RateOverTime = value;
        }
    }

    /// <summary>Gives the spray another material.</summary>
    public void SetMaterial(Material mat)
    {
        if (renderer is not null)
            renderer.SharedMaterial = mat;
    }
}

using System.Numerics;

namespace TinyMarch.Game.Models;

/// <summary>Sways the goal flag's cloth gently about its pole.</summary>
public sealed class FlagWave : Behaviour
{
    public Transform? cloth;

    protected override void Update()
    {
        if (cloth is null)
            return;
        var a = 0.18f * MathF.Sin(Time.Now * 2.6f) + 0.06f * MathF.Sin(Time.Now * 5.3f);
        cloth.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
    }
}

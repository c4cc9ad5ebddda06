using System.Numerics;

namespace TinyMarch.Game.Stages;

/// <summary>The cage with its captive and the point the freed tiny runs to.</summary>
public sealed record CageData
{
    public Vector3 Position { get; init; }
    public Vector3 TargetPos { get; init; }
}

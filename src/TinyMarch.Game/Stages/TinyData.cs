using System.Numerics;

namespace TinyMarch.Game.Stages;

/// <summary>One tiny of a camp: its world position and strength.</summary>
public sealed record TinyData
{
    public Vector3 Position { get; init; }
    public int Strength { get; init; } = 1;
}

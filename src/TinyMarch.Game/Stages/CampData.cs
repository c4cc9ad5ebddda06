using System.Numerics;

namespace TinyMarch.Game.Stages;

/// <summary>One camp: where it stands, its side and flags, and its tinys.</summary>
public sealed record CampData
{
    public string Name { get; init; } = "";
    public Vector3 Position { get; init; }
    public string Faction { get; init; } = "red";
    public bool IsStart { get; init; }
    public bool IsGoal { get; init; }
    public float MaxRadius { get; init; } = 1.5f;
    public List<TinyData> Tinys { get; init; } = new();
}

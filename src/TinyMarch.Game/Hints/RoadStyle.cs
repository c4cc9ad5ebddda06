using System.Numerics;

namespace TinyMarch.Game.Hints;

/// <summary>
/// How a planned road may run: in eight directions or along x and z only; how dear each step on the target's island
/// is (a dear one lands the road by the target camp, not by another camp of that island); how wide a berth, in
/// lattice steps beyond the brush, it keeps from islands it must not touch; whether the
/// ground beyond the terrain's border, which the brush cannot raise, is free.
/// </summary>
public readonly record struct RoadStyle(string Name, bool Straight, float Landing, float Berth, bool BorderFree = false)
{
    /// <summary>The styles a search tries for each camp, cheapest roads first.</summary>
    public static readonly RoadStyle[] All =
    [
        new("diagonal", false, 0, 1.5f),
        new("straight", true, 0, 1.5f),
        new("landing", false, 12, 1.5f),
        new("straight landing", true, 12, 1.5f),
        new("wide", false, 0, 3.5f),
        new("along the border", false, 0, 1.5f, BorderFree: true),
    ];
}

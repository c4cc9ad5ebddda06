using System.Numerics;

namespace TinyMarch.Game.Hints;

/// <summary>
/// How a planned road may run: in eight directions or along x and z only; how dear each step on the target's island
/// is (a dear one lands the road by the target camp, not by another camp of that island); how wide a berth, in
/// lattice steps beyond the brush, it keeps from islands it must not touch; whether the ground beyond the terrain's
/// border, which the brush cannot raise, is free; whether it may cross other camps' islands (<see cref="Free"/>);
/// where the brush's centre runs: on the lattice or shifted by half a lattice step along x, z or both; and where the
/// road ends, when not at the camp (<see cref="LandAt"/>, a point of the camp's shore); and a road to keep off
/// (<see cref="Detour"/>: the corners of a road that went wrong, whose painting centres are barred).
/// </summary>
public readonly record struct RoadStyle(string Name, bool Straight, float Landing, float Berth, bool BorderFree = false, bool Free = false,
    float ShiftX = 0, float ShiftY = 0, Vector2? LandAt = null, IReadOnlyList<Vector2>? Detour = null)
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
        new("across", false, 0, 0, Free: true),
        new("straight across", true, 0, 0, Free: true),
    ];

    /// <summary>The styles a quick search (the in-game hint) tries: the plainest roads, around islands and across them.</summary>
    public static readonly RoadStyle[] Quick = [All[0], All[1], All[2], All[6]];

    /// <summary>The brush centre's shifts tried to paint a road of the same course on less ground: a road centred between two lattice lines is a lattice point narrower.</summary>
    public static readonly (float X, float Y)[] Shifts = [(0.5f, 0), (0, 0.5f), (0.5f, 0.5f)];

    /// <summary>The same style with the brush's centre shifted by (x, y) lattice steps.</summary>
    public RoadStyle Shifted(float x, float y) => this with { Name = x == 0 && y == 0 ? Name : $"{Name} shifted ({x:0.#}, {y:0.#})", ShiftX = x, ShiftY = y };
}

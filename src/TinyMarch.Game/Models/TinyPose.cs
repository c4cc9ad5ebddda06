/*
 * Holds one pose as plain numbers, which TinyRig evaluates per state, blends and uses to pick a
 * figure.
 */
using System.Numerics;

namespace TinyMarch.Game.Models;

/// <summary>The angles and offsets of one pose of the tiny's figure, in degrees and units.</summary>
public struct TinyPose
{
    public float Lean, Drop, Head, ArmLeft, ArmRight, Spread, LegLeft, LegRight, Bob;

    /// <summary>
    /// A field left out here would be 0 in every blend. t is not clamped, so values outside 0…1
    /// extrapolate; Lean 0 to 22 at 0.5 gives 11.
    /// </summary>
    public static TinyPose Lerp(in TinyPose a, in TinyPose b, float t) => new()
    {
        Lean = a.Lean + (b.Lean - a.Lean) * t,
        Drop = a.Drop + (b.Drop - a.Drop) * t,
        Head = a.Head + (b.Head - a.Head) * t,
        ArmLeft = a.ArmLeft + (b.ArmLeft - a.ArmLeft) * t,
        ArmRight = a.ArmRight + (b.ArmRight - a.ArmRight) * t,
        Spread = a.Spread + (b.Spread - a.Spread) * t,
        LegLeft = a.LegLeft + (b.LegLeft - a.LegLeft) * t,
        LegRight = a.LegRight + (b.LegRight - a.LegRight) * t,
        Bob = a.Bob + (b.Bob - a.Bob) * t,
    };
}

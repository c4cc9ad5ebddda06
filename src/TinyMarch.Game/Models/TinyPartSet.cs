using System.Numerics;

namespace TinyMarch.Game.Models;

/// <summary>The parts of one figure, at one level of detail.</summary>
public sealed class TinyPartSet(TinyPart body, TinyPart head, TinyPart helmet, TinyPart armLeft, TinyPart armRight, TinyPart legLeft, TinyPart legRight)
{
    public readonly TinyPart Body = body, Head = head, Helmet = helmet, ArmLeft = armLeft, ArmRight = armRight, LegLeft = legLeft, LegRight = legRight;

    /// <summary>Every part, the helmet last.</summary>
    public TinyPart[] All => [Body, Head, ArmLeft, ArmRight, LegLeft, LegRight, Helmet];
}

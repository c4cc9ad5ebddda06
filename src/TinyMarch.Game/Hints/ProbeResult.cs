using TinyMarch.Game.Army;

namespace TinyMarch.Game.Hints;

/// <summary>A stroke tried on the live terrain and taken back: what it paints and where the army would march.</summary>
public readonly record struct ProbeResult(bool Starts, bool OnScreen, int Raised, Camp? Target);

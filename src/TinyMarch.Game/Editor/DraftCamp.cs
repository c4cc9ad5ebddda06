namespace TinyMarch.Game.Editor;

/// <summary>One camp of a stage being made: the quad it stands on, its side, its flags and its tinys (each worth one).</summary>
public sealed record DraftCamp(string Name, int X, int Y, string Faction, int Tinys, bool IsStart = false, bool IsGoal = false)
{
    /// <summary>The most tinys the editor gives one camp.</summary>
    public const int MaxTinys = 30;
}

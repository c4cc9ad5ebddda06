using System.Numerics;

namespace TinyMarch.Game.Stages;

/// <summary>A stage template as read from its file under content/stages.</summary>
public sealed record StageData
{
    /// <summary>The file the stage was read from.</summary>
    public string SourcePath { get; init; } = "";

    /// <summary>The stage's name; also the name of its root object.</summary>
    public string Name { get; init; } = "";

    public TerrainData Terrain { get; init; } = new();
    public CameraData Camera { get; init; } = new();

    /// <summary>The camera follows the first tiny to set out on a march.</summary>
    public bool CanCamFollowTiny { get; init; }

    /// <summary>The brush radius in world units.</summary>
    public float FingerSize { get; init; } = 0.8f;

    public List<CampData> Camps { get; init; } = new();
    public CageData? Cage { get; init; }

    /// <summary>Strokes that win the stage, each a list of ground points (x, z).</summary>
    public List<List<Vector2>> Solution { get; init; } = new();

    /// <summary>The least ground a solution paints (lattice points raised), as the solver found it; null when not given.</summary>
    public int? Par { get; init; }

    /// <summary>Strokes that lose the stage.</summary>
    public List<List<Vector2>> LosingLine { get; init; } = new();

    /// <summary>The teaching lines shown the first time the stage is played, in order (none by default).</summary>
    public List<TeachLine> Teach { get; init; } = new();
    /// <summary>
    /// The names the stage shipped under before, or of the stages it replaced: the player's progress is kept by
    /// stage name, and a win or stars saved under one of these count for this stage.
    /// </summary>
    public List<string> FormerNames { get; init; } = new();
}

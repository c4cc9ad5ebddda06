namespace TinyMarch.Game.Stages;

/// <summary>The terrain block: its size in quads, its layers and the level grid's text form.</summary>
public sealed record TerrainData
{
    public int QuadNumX { get; init; }
    public int QuadNumY { get; init; }
    public int LayerCount { get; init; }
    public float QuadScale { get; init; } = 0.8f;
    public string GlobalGridStr { get; init; } = "";
}

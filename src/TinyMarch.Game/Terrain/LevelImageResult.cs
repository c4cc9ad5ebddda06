namespace TinyMarch.Game.Terrain;

/// <summary>The terrain fields a level image gives: the layer and quad counts and the grid's text form.</summary>
public readonly record struct LevelImageResult(int LayerCount, int QuadNumX, int QuadNumY, string GlobalGridStr);

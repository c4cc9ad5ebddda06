using System.Diagnostics.CodeAnalysis;

namespace TinyMarch.Game.Terrain;

/// <summary>
/// The meshes full quads share, one for the top layer and one for the layers below for each quad side in use,
/// kept for the runtime: a stage with quads of 1.2 loaded after one of 0.8 gets tiles of its own size.
/// </summary>
public sealed class FullQuadTiles
{
    /// <summary>The tiles of the current runtime, made on first use.</summary>
    public static FullQuadTiles Current => Runtime.Current.GetService(static () => new FullQuadTiles());

    private readonly Dictionary<(float Scale, bool Top), Mesh> tiles = new();

    /// <summary>The live tile for quads of side <paramref name="scale"/> on the top layer or below it, if one was made.</summary>
    public bool TryGet(float scale, bool top, [NotNullWhen(true)] out Mesh? tile) =>
        tiles.TryGetValue((scale, top), out tile) && tile.IsAlive();

    public void Set(float scale, bool top, Mesh tile) => tiles[(scale, top)] = tile;
}

using System.Numerics;

namespace TinyMarch.Game.Models;

/// <summary>Meshes that many objects show: the blob shadow, the water tile, the flag and the cage.</summary>
public sealed class SharedMeshes
{
    /// <summary>The size of one water tile; the ocean lays them out on this pitch.</summary>
    public const float WaterTileSize = 16f;

    public readonly Mesh Shadow = Build("BlobShadow", b => b.AddDisc(Vector3.Zero, new Vector2(0.17f), Vector3.UnitY, 20));
    public readonly Mesh WaterTile = Build("WaterTile", b => b.AddGroundGrid(WaterTileSize, WaterTileSize, 32, 32));

    /// <summary>The water tile in cells of a unit, for tiles so far away that the fine cells would be a few pixels wide.</summary>
    public readonly Mesh WaterTileCoarse = Build("WaterTileCoarse", b => b.AddGroundGrid(WaterTileSize, WaterTileSize, 16, 16));

    /// <summary>A water tile looking narrower than this on screen (its bounds across, in pixels) is drawn with <see cref="WaterTileCoarse"/>.</summary>
    public const float WaterCoarseBelowPixels = 600f;
    public readonly Mesh FlagPole = Build("FlagPole", b =>
    {
        b.AddCylinder(Vector3.Zero, 0.022f, 1.05f, 8);
        b.AddEllipsoid(new Vector3(0, 1.07f, 0), new Vector3(0.045f), 8, 5);
    });

    /// <summary>A pennant hanging from the pole's top, pointing along +x; thick enough to be seen from both sides.</summary>
    public readonly Mesh FlagCloth = Build("FlagCloth", b =>
    {
        var n = new Vector3(0, 0, -1);
        int a = b.AddVertex(new Vector3(0.02f, 1.02f, 0), n), c = b.AddVertex(new Vector3(0.42f, 0.89f, 0), n), d = b.AddVertex(new Vector3(0.02f, 0.74f, 0), n);
        b.AddTriangle(a, c, d, n);
        int a2 = b.AddVertex(new Vector3(0.02f, 1.02f, 0.004f), -n), c2 = b.AddVertex(new Vector3(0.42f, 0.89f, 0.004f), -n), d2 = b.AddVertex(new Vector3(0.02f, 0.74f, 0.004f), -n);
        b.AddTriangle(a2, c2, d2, -n);
    });

    /// <summary>Eight bars in a circle with a ring at the top and bottom and a domed lid.</summary>
    public readonly Mesh CageBars = Build("CageBars", b =>
    {
        const int bars = 10;
        const float r = 0.3f, h = 0.62f;
        for (var i = 0; i < bars; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / bars);
            b.AddCylinder(new Vector3(cos * r, 0.04f, sin * r), 0.016f, h, 6, caps: false);
        }
        b.AddCylinder(new Vector3(0, h, 0), r + 0.03f, 0.05f, 20);
        b.AddEllipsoid(new Vector3(0, h + 0.05f, 0), new Vector3(r + 0.02f, 0.12f, r + 0.02f), 16, 4, minY: 0f);
        b.AddEllipsoid(new Vector3(0, h + 0.2f, 0), new Vector3(0.04f), 8, 5);
    });

    public readonly Mesh CageFloor = Build("CageFloor", b => b.AddCylinder(Vector3.Zero, 0.36f, 0.05f, 20));

    private static Mesh Build(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh(name);
    }
}

namespace TinyMarch.Game.Terrain;

/// <summary>The physics layers the terrain puts its quads on and queries, named once at start-up.</summary>
public static class TerrainLayers
{
    /// <summary>Top-layer quads: the walkable ground.</summary>
    public const string Floor = "Floor";

    /// <summary>Quads of the lower layers.</summary>
    public const string NoFoamFloor = "NoFoamFloor";

    /// <summary>Objects that mark the ground beneath them as unpaintable.</summary>
    public const string Unpaintable = "Unpaintable";

    public const int FloorLayer = 8;
    public const int NoFoamFloorLayer = 9;
    public const int UnpaintableLayer = 10;

    /// <summary>Names layers 8, 9 and 10; the game's boot calls it after making the runtime.</summary>
    public static void Define()
    {
        LayerMask.Define(FloorLayer, Floor);
        LayerMask.Define(NoFoamFloorLayer, NoFoamFloor);
        LayerMask.Define(UnpaintableLayer, Unpaintable);
    }
}

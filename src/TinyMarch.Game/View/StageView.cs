using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.View;

/// <summary>
/// What the screen layout measures of the stage's world besides its camps: the outline of the ground (the convex
/// outline on the ground plane of every quad that holds ground, standing from the water up to the top level) and
/// the water, its height and where its tiles lie. Kept by the interface for the live stage and found again when
/// painting adds ground.
/// </summary>
public sealed class StageView
{
    /// <summary>The ground's convex outline on the ground plane (x, z), counter-clockwise.</summary>
    public List<Vector2> GroundOutline { get; } = new();

    /// <summary>For each quad corner (x + y · (columns)), the island it is ground of, −1 for water.</summary>
    public List<int> Islands { get; } = new();

    private int cornerColumns;
    private float quadScale = 1;

    /// <summary>The island under a point of the ground plane (a ground corner of the quad that holds it), −1 over water.</summary>
    public int IslandAt(Vector3 p)
    {
        if (Islands.Count == 0 || cornerColumns == 0)
            return -1;
        var rows = Islands.Count / cornerColumns;
        var qx = (int)MathF.Floor(p.X / quadScale);
        var qy = (int)MathF.Floor(p.Z / quadScale);
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var k = 0; k < 4; k++)
        {
            int cx = qx + (k & 1), cy = qy + (k >> 1);
            if (cx < 0 || cy < 0 || cx >= cornerColumns || cy >= rows || Islands[cx + cy * cornerColumns] < 0)
                continue;
            var d = new Vector2(cx * quadScale - p.X, cy * quadScale - p.Z).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = Islands[cx + cy * cornerColumns];
            }
        }
        return best;
    }

    /// <summary>The heights the ground is drawn between: the top level and where its walls meet the water.</summary>
    public float GroundTop { get; set; }
    public float GroundBottom { get; set; }

    /// <summary>The water's height.</summary>
    public float WaterHeight { get; set; }

    /// <summary>Whether water tiles lie under a point of the ground plane; null leaves the water unchecked.</summary>
    public Func<Vector2, bool>? WaterCovers { get; set; }

    private FarmGroup? group;
    private OpenWater? coveredBy;
    private Func<Vector2, bool>? covers;
    private int corners = -1;

    /// <summary>Takes the outline of <paramref name="terrain"/> again when it is another terrain or has gained ground.</summary>
    public void Refresh(FarmGroup? terrain, Ocean? ocean, OpenWater? open)
    {
        var count = terrain.IsAlive() ? terrain!.GroundCornerCount() : 0;
        if (terrain != group || count != corners)
        {
            group = terrain;
            corners = count;
            GroundOutline.Clear();
            Islands.Clear();
            terrain?.GroundOutline(GroundOutline);
            terrain?.CornerIslands(Islands);
            cornerColumns = terrain is null ? 0 : terrain.quadNumX + 1;
            quadScale = terrain?.quadScale ?? 1;
        }
        WaterHeight = ocean.IsAlive() ? ocean!.Transform.Position.Y : -FarmQuad.cliffHeight;
        GroundTop = 0;
        GroundBottom = MathF.Min(0, WaterHeight);
        if (open != coveredBy)
        {
            // One delegate per water, not one per frame.
            coveredBy = open;
            covers = open is null ? null : open.Covers;
        }
        WaterCovers = open.IsAlive() ? covers : null;
    }
}

using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Hints;

/// <summary>
/// Tries a stroke on a stage's live terrain without playing it: the stage's own gate says whether a press there opens
/// a stroke, the brush paints it on the grid as the held pointer would, the top layer and the navigation mesh rebuild,
/// the stage's path search is asked which camp the army would march to, and the grid is put back and rebuilt, all
/// within one call, so nothing of it is ever drawn.
/// </summary>
public static class TerrainProbe
{
    /// <summary>Stroke points must lie inside this part of the screen (fractions from the bottom-left), below the top bar.</summary>
    public const float MarginX = 0.02f, BottomMargin = 0.02f, TopLimit = 0.86f;

    public static ProbeResult Try(Stage stage, List<Vector2> stroke)
    {
        var group = stage.farmGroup;
        var army = stage.currCamp;
        if (group?.globalGrid is not { } grid || group.layers.Length == 0 || !army.IsAlive() || stroke.Count == 0)
            return default;
        var onScreen = stroke.All(OnScreen);
        if (!stage.OnPaintBegin(new Vector3(stroke[0].X, 0, stroke[0].Y)))
            return new ProbeResult(false, onScreen, 0, null);
        var top = group.layers[0];
        var brush = top.GetComponent<FarmPaint>();
        if (brush is null)
            return default;
        var before = (byte[,])grid.Clone();
        var path = new List<Vector2>();
        StrokePath.Resample(stroke, StrokePath.PlaySpacing, path);
        // The press paints nothing; every held frame after it paints a disc at the pointer, joined to the road.
        brush.OpenRoad(new Vector3(path[0].X, 0, path[0].Y));
        for (var i = 1; i < path.Count; i++)
            brush.PaintSample(new Vector3(path[i].X, 0, path[i].Y));
        var raised = 0;
        int w = grid.GetLength(0), h = grid.GetLength(1);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (grid[x, y] != before[x, y])
                    raised++;
        top.Refresh();
        var target = Nearest(stage, army!);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (grid[x, y] != before[x, y])
                {
                    grid[x, y] = before[x, y];
                    MarkQuads(top, x, y);
                }
        top.Refresh();
        return new ProbeResult(true, onScreen, raised, target);
    }

    /// <summary>Whether a player can paint at a ground point: it shows on the screen, below the top bar.</summary>
    public static bool OnScreen(Vector2 p)
    {
        float w = Screen.Width, h = Screen.Height;
        var s = StageScreen.GroundToScreen(p);
        return s.X >= MarginX * w && s.X <= (1 - MarginX) * w && s.Y >= BottomMargin * h && s.Y <= TopLimit * h;
    }

    /// <summary>The stage's other camps, in the order the stage finds them.</summary>
    public static List<Camp> OtherCamps(Stage stage)
    {
        var camps = new List<Camp>();
        stage.GameObject.GetComponentsInChildren(camps);
        camps.RemoveAll(c => c == stage.currCamp || !c.IsAlive());
        return camps;
    }

    /// <summary>The camp the stage would march to now: the nearest a complete path reaches.</summary>
    private static Camp? Nearest(Stage stage, Camp army)
    {
        Camp? best = null;
        var bestLen = float.PositiveInfinity;
        var path = new NavMeshPath();
        foreach (var camp in OtherCamps(stage))
        {
            NavMesh.CalculatePath(army.Transform.Position, camp.Transform.Position, NavMesh.AllAreas, path);
            if (path.Status != NavMeshPathStatus.PathComplete)
                continue;
            if (path.Length < bestLen)
            {
                bestLen = path.Length;
                best = camp;
            }
        }
        return best;
    }

    private static void MarkQuads(FarmLayer layer, int x, int y)
    {
        const int n = FarmGroup.gridNumPerQuad;
        int qx0 = x % n == 0 ? x / n - 1 : x / n, qx1 = x / n;
        int qy0 = y % n == 0 ? y / n - 1 : y / n, qy1 = y / n;
        for (var qx = qx0; qx <= qx1; qx++)
            for (var qy = qy0; qy <= qy1; qy++)
                layer.SetQuadNeedRefresh(qx, qy);
    }
}

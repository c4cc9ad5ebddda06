namespace TinyMarch.Game.Terrain;

/// <summary>Debug aids for authoring a terrain: the quad lines and a mark per grid point coloured by its level.</summary>
[ExecuteAlways]
public class FarmGroupGizmos : Behaviour
{
    /// <summary>Draw the quad lines.</summary>
    public bool showQuadLine;

    /// <summary>Draw the grid marks.</summary>
    public bool showGirdLine;

    private FarmGroup? framGroup;

    protected override void Awake()
    {
        framGroup = GetComponent<FarmGroup>();
    }

    protected override void OnDrawGizmos()
    {
        if (!framGroup.IsAlive())
            return;
        if (showQuadLine)
            DrawQuads(framGroup);
        if (showGirdLine)
            DrawGrid(framGroup);
    }

    /// <summary>The height level of a cell byte.</summary>
    public static byte GetGridValue(byte value) => GridCell.Level(value);

    private static void DrawQuads(FarmGroup group)
    {
        var s = group.quadScale;
        int nx = group.quadNumX, ny = group.quadNumY;
        Gizmos.Color = Color.Grey;
        for (var i = 0; i <= ny; i++)
            Gizmos.DrawLine(new Vector3(0, 0, s * i), new Vector3(s * nx, 0, s * i));
        for (var i = 0; i <= nx; i++)
            Gizmos.DrawLine(new Vector3(s * i, 0, 0), new Vector3(s * i, 0, s * ny));
    }

    private static void DrawGrid(FarmGroup group)
    {
        var grid = group.globalGrid;
        if (grid is null)
            return;
        var d = group.quadScale / 6;
        int w = grid.GetLength(0), h = grid.GetLength(1);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                Gizmos.Color = new Color(0, GetGridValue(grid[x, y]) * 0.125f, 0, 1);
                var p = group.GridPosToWorldPos((x, y));
                Gizmos.DrawLine(new Vector3(p.X - d, p.Y, p.Z - d), p);
            }
    }
}

namespace TinyMarch.Game.Terrain;

/// <summary>Water tiles around the terrain: as many as the terrain needs plus a margin, at most 8 × 12; extra tiles are switched off, never destroyed.</summary>
public sealed class Ocean : Behaviour
{
    public const int maxGridWidth = 8;
    public const int maxGridHeight = 12;

    public float quadWidth = 16f;
    public float quadHeight = 16f;

    /// <summary>The tiles made so far, [column, row].</summary>
    public GameObject?[,] grid = new GameObject?[maxGridWidth, maxGridHeight];

    /// <summary>The authored tile; it is also tile [0, 0].</summary>
    public GameObject? template;

    public bool hasSetup;

    /// <summary>The tiles <see cref="SetSize"/> last showed: columns and rows from tile [0, 0].</summary>
    public int columns, rows;

    protected override void Awake() => Setup();

    /// <summary>One-time set-up: the template becomes tile [0, 0].</summary>
    public void Setup()
    {
        if (hasSetup)
            return;
        grid[0, 0] = template;
        if (template is not null)
            template.Transform.LocalPosition = new Vector3(-0.5f * quadWidth, 0, -quadHeight);
        hasSetup = true;
    }

    /// <summary>Shows the tiles for a terrain of <paramref name="worldW"/> by <paramref name="worldH"/> world units.</summary>
    public void SetSize(float worldW, float worldH)
    {
        columns = Math.Min(Mathf.CeilToInt(worldW / quadWidth) + 2, maxGridWidth);
        rows = Math.Min(Mathf.CeilToInt(worldH / quadHeight) + 3, maxGridHeight);
        for (var r = 0; r < maxGridHeight; r++)
        {
            for (var c = 0; c < maxGridWidth; c++)
            {
                if (c < columns && r < rows)
                {
                    if (grid[c, r] is null && template is not null)
                    {
                        var tile = Instantiate(template, Transform);
                        tile.Name = $"Quad[{c},{r}]";
                        tile.Transform.LocalRotation = template.Transform.LocalRotation;
                        tile.Transform.LocalScale = template.Transform.LocalScale;
                        tile.Transform.LocalPosition = new Vector3((c - 0.5f) * quadWidth, 0, (r - 1) * quadHeight);
                        grid[c, r] = tile;
                    }
                    grid[c, r]?.SetActive(true);
                }
                else
                {
                    grid[c, r]?.SetActive(false);
                }
            }
        }
    }

    /// <summary>The tile cell (column, row) on the ocean's lattice that holds a point of the ground plane (x, z).</summary>
    public (int Column, int Row) CellAt(Vector2 xz)
    {
        var local = xz - new Vector2(Transform.Position.X, Transform.Position.Z);
        return ((int)MathF.Floor(local.X / quadWidth + 0.5f), (int)MathF.Floor(local.Y / quadHeight + 1f));
    }

    /// <summary>Whether the tiles <see cref="SetSize"/> showed hold cell (column, row).</summary>
    public bool Shows(int column, int row) => template is not null && column >= 0 && row >= 0 && column < columns && row < rows;
}

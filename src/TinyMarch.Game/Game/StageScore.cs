using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Game;

/// <summary>
/// Counts the ground the player painted on this stage (lattice points raised to the top level since it loaded) and,
/// when the stage is won on the desktop, shows the stars it earns against the stage's par under the win words and
/// raises <see cref="StarsEarned"/>. A phone build shows none.
/// </summary>
public sealed class StageScore : Behaviour
{
    /// <summary>The least ground a solution paints, from the stage file; null when the stage has none.</summary>
    public int? par;

    /// <summary>The stage's stored solution, from the stage file: the first place a hint looks.</summary>
    public List<List<Vector2>> solution = new();

    /// <summary>Raised once when the stage is won, with the stage's index, the stars earned and the ground painted.</summary>
    public event Action<int, int, int>? StarsEarned;

    private bool scored;

    private int? startTop;

    /// <summary>
    /// Lattice points at the top level now, less those the stage's grid text starts with (the stage's own ground, also
    /// when an undo has put back ground painted since).
    /// </summary>
    public int Painted()
    {
        var group = GetComponent<Stage>()?.farmGroup;
        if (group?.globalGrid is not { } grid)
            return 0;
        startTop ??= Top(ByteConverter.StrToGlobalGrid(group.globalGridStr, grid.GetLength(0), grid.GetLength(1), group));
        return Top(grid) - startTop.Value;
    }

    private static int Top(byte[,] grid)
    {
        var n = 0;
        foreach (var c in grid)
            if (GridCell.Level(c) >= GridCell.TopLevel)
                n++;
        return n;
    }

    /// <summary>The stars the ground painted so far would earn, or null when the stage has no par.</summary>
    public int? Stars() => par is { } p ? StarScore.For(Painted(), p) : null;

    protected override void Update()
    {
        if (scored || G.main is not { isGameWin: true } || G.stage != GetComponent<Stage>())
            return;
        scored = true;
        if (par is null)
            return;
        var painted = Painted();
        var stars = StarScore.For(painted, par.Value);
        var index = G.stageMgr?.currStageIdx ?? 0;
        Log.Info($"stage stars {index} {stars} painted {painted} par {par.Value}");
        StarsEarned?.Invoke(index, stars, painted);
        if (!Application.IsMobilePlatform)
            G.ui?.ShowStars(stars);
    }
}

using System.Globalization;
using TinyMarch.Game.Generator;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Editor;

/// <summary>
/// A stage as the editor holds it: a grid of quads, each water or ground at a height level (3 to 8, the top) and
/// perhaps unpaintable, the camps standing on quads, and what proved it (a solution, a losing line, the par). Each quad
/// owns the 6 × 6 lattice points from its near left corner, as a level image's pixels do, so what the grid shows is
/// what the terrain builds. Immutable: every edit makes a new draft, which is what the undo keeps.
/// </summary>
public sealed record StageDraft
{
    public const int MinQuads = 3;
    public const int MaxQuadsX = 16;
    public const int MaxQuadsY = 32;
    public const float QuadScale = 0.8f;
    public const byte Water = 0;

    /// <summary>The lowest ground level: six layers of cliffs below the top.</summary>
    public const byte LowestGround = 3;

    public string Name { get; init; } = "My stage";
    public int QuadsX { get; init; } = 7;
    public int QuadsY { get; init; } = 10;

    /// <summary>Each quad's byte, [x, y] with y = 0 the near end: its level (0 water, 3 to 8 ground) and the unpaintable mark.</summary>
    public byte[,] Cells { get; init; } = new byte[7, 10];

    public IReadOnlyList<DraftCamp> Camps { get; init; } = [];

    /// <summary>How far the play camera stands from the stage, 1 as framed for the stage's width.</summary>
    public float CameraZoom { get; init; } = 1f;

    public List<List<Vector2>> Solution { get; init; } = new();
    public List<List<Vector2>> LosingLine { get; init; } = new();
    public int? Par { get; init; }

    /// <summary>The ways to lose along the solution, when the solver found them (a share of how hard the stage is).</summary>
    public int? Traps { get; init; }

    /// <summary>Proven: a line that wins and one that loses, and the par they give.</summary>
    public bool IsFinished => Solution.Count > 0 && LosingLine.Count > 0 && Par is not null;

    /// <summary>The same stage without its proof (every edit of the stage itself makes it a draft again).</summary>
    public StageDraft Unproven() => this with { Solution = new(), LosingLine = new(), Par = null, Traps = null };

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < QuadsX && y < QuadsY;

    public byte Level(int x, int y) => Inside(x, y) ? GridCell.Level(Cells[x, y]) : Water;

    public bool IsGround(int x, int y) => Level(x, y) >= LowestGround;

    public bool IsTop(int x, int y) => Level(x, y) >= GridCell.TopLevel;

    public bool IsUnpaintable(int x, int y) => Inside(x, y) && GridCell.IsUnpaintable(Cells[x, y]);

    public DraftCamp? CampAt(int x, int y) => Camps.FirstOrDefault(c => c.X == x && c.Y == y);

    /// <summary>The world point at the middle of a quad.</summary>
    public static Vector3 Centre(int x, int y) => new((x + 0.5f) * QuadScale, 0, (y + 0.5f) * QuadScale);

    /// <summary>The quad under a world point, or null outside the grid.</summary>
    public (int X, int Y)? QuadAt(Vector3 world)
    {
        var x = (int)MathF.Floor(world.X / QuadScale);
        var y = (int)MathF.Floor(world.Z / QuadScale);
        return Inside(x, y) ? (x, y) : null;
    }

    /// <summary>The draft with one quad's byte replaced (its proof dropped); the same draft when nothing changes.</summary>
    public StageDraft WithCell(int x, int y, byte value)
    {
        if (!Inside(x, y) || Cells[x, y] == value)
            return this;
        var cells = (byte[,])Cells.Clone();
        cells[x, y] = value;
        // A camp on a quad that is no longer top ground goes.
        var camps = GridCell.Level(value) >= GridCell.TopLevel ? Camps : Camps.Where(c => c.X != x || c.Y != y).ToList();
        return (this with { Cells = cells, Camps = camps }).Unproven();
    }

    /// <summary>The quad one level higher: water becomes the lowest ground, the top stays the top.</summary>
    public StageDraft Raise(int x, int y)
    {
        var level = Level(x, y);
        var up = level < LowestGround ? LowestGround : Math.Min(GridCell.TopLevel, level + 1);
        return WithCell(x, y, GridCell.WithUnpaintable((byte)up, IsUnpaintable(x, y)));
    }

    /// <summary>The quad one level lower: the lowest ground becomes water.</summary>
    public StageDraft Lower(int x, int y)
    {
        var level = Level(x, y);
        var down = level <= LowestGround ? Water : level - 1;
        return WithCell(x, y, GridCell.WithUnpaintable((byte)down, IsUnpaintable(x, y)));
    }

    public StageDraft SetUnpaintable(int x, int y, bool unpaintable) =>
        Inside(x, y) ? WithCell(x, y, GridCell.WithUnpaintable(Cells[x, y], unpaintable)) : this;

    /// <summary>
    /// The draft with a camp of <paramref name="faction"/> on the quad: a new camp of one tiny on empty top ground, or
    /// one tiny more for a camp of that side standing there. The army and the goal are one each: placing one moves it.
    /// </summary>
    public StageDraft PlaceCamp(int x, int y, string faction, bool isStart = false, bool isGoal = false)
    {
        if (!IsTop(x, y))
            return this;
        var here = CampAt(x, y);
        if (here is not null && here.Faction == faction && here.IsStart == isStart && here.IsGoal == isGoal)
            return WithTinys(here, here.Tinys + 1);
        var camps = Camps.Where(c => c != here && !(isStart && c.IsStart) && !(isGoal && c.IsGoal)).ToList();
        var kept = isStart ? Camps.FirstOrDefault(c => c.IsStart) : isGoal ? Camps.FirstOrDefault(c => c.IsGoal) : null;
        var name = kept?.Name ?? (isStart ? "Home" : isGoal ? "Goal" : FreeName(faction == "blue" ? "Friends" : "Camp", camps));
        var tinys = kept?.Tinys ?? (isStart ? 3 : isGoal ? 4 : 1);
        camps.Add(new DraftCamp(name, x, y, faction, tinys, isStart, isGoal));
        return (this with { Camps = camps }).Unproven();
    }

    /// <summary>The camp with <paramref name="tinys"/> tinys (at least one, at most <see cref="DraftCamp.MaxTinys"/>).</summary>
    public StageDraft WithTinys(DraftCamp camp, int tinys)
    {
        tinys = Math.Clamp(tinys, 1, DraftCamp.MaxTinys);
        if (!Camps.Contains(camp) || camp.Tinys == tinys)
            return this;
        return (this with { Camps = Camps.Select(c => c == camp ? c with { Tinys = tinys } : c).ToList() }).Unproven();
    }

    /// <summary>The camp moved onto another quad of top ground without a camp (else the same draft).</summary>
    public StageDraft MoveCamp(DraftCamp camp, int x, int y)
    {
        if (!Camps.Contains(camp) || !IsTop(x, y) || CampAt(x, y) is not null)
            return this;
        return (this with { Camps = Camps.Select(c => c == camp ? c with { X = x, Y = y } : c).ToList() }).Unproven();
    }

    public StageDraft RemoveCamp(DraftCamp camp) =>
        Camps.Contains(camp) ? (this with { Camps = Camps.Where(c => c != camp).ToList() }).Unproven() : this;

    /// <summary>The grid grown or shrunk at its far and right edges; camps beyond the new edge go.</summary>
    public StageDraft Resize(int quadsX, int quadsY)
    {
        quadsX = Math.Clamp(quadsX, MinQuads, MaxQuadsX);
        quadsY = Math.Clamp(quadsY, MinQuads, MaxQuadsY);
        if (quadsX == QuadsX && quadsY == QuadsY)
            return this;
        var cells = new byte[quadsX, quadsY];
        for (var x = 0; x < Math.Min(quadsX, QuadsX); x++)
            for (var y = 0; y < Math.Min(quadsY, QuadsY); y++)
                cells[x, y] = Cells[x, y];
        var camps = Camps.Where(c => c.X < quadsX && c.Y < quadsY).ToList();
        return (this with { QuadsX = quadsX, QuadsY = quadsY, Cells = cells, Camps = camps }).Unproven();
    }

    public StageDraft WithZoom(float zoom)
    {
        zoom = MathF.Round(Math.Clamp(zoom, 0.6f, 2f), 2);
        return zoom == CameraZoom ? this : this with { CameraZoom = zoom };
    }

    private static string FreeName(string stem, IReadOnlyList<DraftCamp> camps)
    {
        for (var i = 1; ; i++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"{stem} {i}");
            if (camps.All(c => c.Name != name))
                return name;
        }
    }

    /// <summary>A new stage: a home island with the army of three at the near end, the goal's island at the far end.</summary>
    public static StageDraft New(string name)
    {
        var draft = new StageDraft { Name = name };
        var cells = draft.Cells;
        for (var x = 2; x <= 4; x++)
        {
            for (var y = 0; y <= 1; y++)
                cells[x, y] = GridCell.TopLevel;
            for (var y = 7; y <= 8; y++)
                cells[x, y] = GridCell.TopLevel;
        }
        return draft.PlaceCamp(3, 0, "blue", isStart: true).PlaceCamp(3, 8, "red", isGoal: true) with { };
    }

    /// <summary>
    /// The lattice grid the quads make. A quad is built from the points of its border, so each quad's whole square of
    /// points (its border included) takes its level: a point on the border of two quads takes the higher of the two,
    /// and so a quad of ground is a square however its neighbours stand. A point is unpaintable when a quad of the
    /// point's own level marks it so.
    /// </summary>
    public byte[,] Lattice()
    {
        const int n = FarmGroup.gridNumPerQuad;
        var grid = new byte[QuadsX * n + 1, QuadsY * n + 1];
        for (var qx = 0; qx < QuadsX; qx++)
            for (var qy = 0; qy < QuadsY; qy++)
            {
                var level = Level(qx, qy) >= LowestGround ? Level(qx, qy) : Water;
                var unpaintable = IsUnpaintable(qx, qy);
                for (var dx = 0; dx <= n; dx++)
                    for (var dy = 0; dy <= n; dy++)
                    {
                        ref var p = ref grid[qx * n + dx, qy * n + dy];
                        var had = GridCell.Level(p);
                        if (level > had)
                            p = GridCell.WithUnpaintable(level, unpaintable);
                        else if (level == had && unpaintable)
                            p = GridCell.WithUnpaintable(p, true);
                    }
            }
        return grid;
    }

    /// <summary>The layers the ground needs: from the top down to its lowest quad.</summary>
    public int LayerCount()
    {
        var lowest = (int)GridCell.TopLevel;
        for (var x = 0; x < QuadsX; x++)
            for (var y = 0; y < QuadsY; y++)
                if (IsGround(x, y))
                    lowest = Math.Min(lowest, Level(x, y));
        return GridCell.TopLevel - lowest + 1;
    }

    /// <summary>Where a camp's tinys stand: a sunflower's spiral round the quad's middle.</summary>
    public static List<Vector3> TinyPositions(DraftCamp camp)
    {
        var centre = Centre(camp.X, camp.Y);
        var list = new List<Vector3>();
        for (var i = 0; i < camp.Tinys; i++)
        {
            var a = i * 2.39996f;
            var r = 0.24f * MathF.Sqrt(i);
            list.Add(CampLayout.Rounded(centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r)));
        }
        return list;
    }

    /// <summary>The radius a camp lays its tinys out in after a capture.</summary>
    public static float RadiusOf(DraftCamp camp) => camp.IsGoal ? 1f : camp.IsStart ? 0.8f : 0.6f;

    /// <summary>The stage file's data of the draft: what the game plays and what is saved.</summary>
    public StageData ToStageData()
    {
        var lattice = Lattice();
        var width = QuadsX * QuadScale;
        var start = Camps.FirstOrDefault(c => c.IsStart);
        var nearZ = start is null ? QuadScale : Centre(start.X, start.Y).Z;
        var fov = Math.Clamp(6f * QuadsX - 3f, 25f, 90f);
        var camera = new CameraData
        {
            Position = CampLayout.Rounded(new Vector3(width / 2, 9f * CameraZoom, nearZ - 3f * CameraZoom)),
            LookAt = CampLayout.Rounded(new Vector3(width / 2, 0, nearZ + 3.3f * CameraZoom)),
            FieldOfView = fov,
            BackDis = 2.5f,
            BackHeight = 3f,
        };
        var camps = Camps
            .OrderBy(c => c.IsStart ? 0 : c.IsGoal ? 2 : 1)
            .Select(c => new CampData
            {
                Name = c.Name,
                Position = CampLayout.Rounded(Centre(c.X, c.Y)),
                Faction = c.Faction,
                IsStart = c.IsStart,
                IsGoal = c.IsGoal,
                MaxRadius = RadiusOf(c),
                Tinys = TinyPositions(c).Select(p => new TinyData { Position = p }).ToList(),
            })
            .ToList();
        return new StageData
        {
            Name = Name,
            Camera = camera,
            Terrain = new TerrainData
            {
                QuadNumX = QuadsX,
                QuadNumY = QuadsY,
                LayerCount = LayerCount(),
                QuadScale = QuadScale,
                GlobalGridStr = ByteConverter.GlobalGridToStr(lattice, lattice.GetLength(0), lattice.GetLength(1)) ?? "",
            },
            CanCamFollowTiny = false,
            FingerSize = 0.45f,
            Camps = camps,
            Cage = Cage(),
            Solution = Solution,
            LosingLine = LosingLine,
            Par = Par,
        };
    }

    /// <summary>The cage beside the goal: on its left if that is top ground, else on its right, behind or in front.</summary>
    private CageData? Cage()
    {
        if (Camps.FirstOrDefault(c => c.IsGoal) is not { } goal)
            return null;
        var g = Centre(goal.X, goal.Y);
        Vector3[] tries = [new(-1.1f, 0, 0.5f), new(1.1f, 0, 0.5f), new(0, 0, 1.1f), new(0, 0, -1.1f), new(-0.6f, 0, 0.6f), new(0.6f, 0, 0.6f)];
        var at = g + new Vector3(-0.5f, 0, 0.3f);
        foreach (var t in tries)
        {
            var p = g + t;
            if (QuadAt(p) is { } q && IsTop(q.X, q.Y) && CampAt(q.X, q.Y) is null)
            {
                at = p;
                break;
            }
        }
        return new CageData { Position = CampLayout.Rounded(at), TargetPos = CampLayout.Rounded(g + 0.55f * (at - g)) };
    }

    /// <summary>
    /// The draft of a stage file: each quad takes the byte of the lattice point at its middle, each camp the quad under
    /// it with its tinys counted one each, the proof as it was (a stage made by the editor comes back as it was saved).
    /// </summary>
    public static StageDraft FromStageData(StageData stage)
    {
        var t = stage.Terrain;
        var qx = Math.Clamp(t.QuadNumX, MinQuads, MaxQuadsX);
        var qy = Math.Clamp(t.QuadNumY, MinQuads, MaxQuadsY);
        var cells = new byte[qx, qy];
        byte[,]? lattice = null;
        try
        {
            lattice = StageRules.DecodeGrid(t);
        }
        catch (FormatException)
        {
            // A grid that does not decode gives water.
        }
        catch (ArgumentOutOfRangeException)
        {
            // Nor one cut short.
        }
        var water = GridCell.TopLevel - t.LayerCount + 1;
        if (lattice is not null)
            for (var x = 0; x < qx && x < t.QuadNumX; x++)
                for (var y = 0; y < qy && y < t.QuadNumY; y++)
                {
                    var v = lattice[x * FarmGroup.gridNumPerQuad + 2, y * FarmGroup.gridNumPerQuad + 2];
                    cells[x, y] = GridCell.Level(v) >= water && GridCell.Level(v) >= LowestGround ? v : GridCell.WithUnpaintable(Water, GridCell.IsUnpaintable(v));
                }
        var draft = new StageDraft { Name = stage.Name, QuadsX = qx, QuadsY = qy, Cells = cells };
        var camps = new List<DraftCamp>();
        foreach (var c in stage.Camps)
        {
            if (draft.QuadAt(c.Position) is not { } q || camps.Any(k => k.X == q.X && k.Y == q.Y))
                continue;
            camps.Add(new DraftCamp(c.Name, q.X, q.Y, c.Faction, Math.Clamp(c.Tinys.Sum(k => k.Strength), 1, DraftCamp.MaxTinys), c.IsStart, c.IsGoal));
        }
        var start = camps.FirstOrDefault(c => c.IsStart);
        var zoom = stage.Camera.Position.Y > 0 ? stage.Camera.Position.Y / 9f : 1f;
        return draft with
        {
            Camps = camps,
            CameraZoom = MathF.Round(Math.Clamp(zoom, 0.6f, 2f), 2),
            Solution = stage.Solution,
            LosingLine = stage.LosingLine,
            Par = stage.Par,
        };
    }
}

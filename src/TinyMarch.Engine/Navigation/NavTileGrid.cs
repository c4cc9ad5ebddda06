using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// A uniform grid over the ground plane (x, z) listing the tiles whose bounds meet each cell, so nearest-polygon
/// queries and linking look only at the tiles nearby. A tile spanning very many cells is kept on a short list
/// that every query looks at instead.
/// </summary>
internal sealed class NavTileGrid
{
    /// <summary>Side of one cell in world units.</summary>
    public const float CellSize = 2f;

    /// <summary>A tile spanning more cells than this goes on the list of large tiles.</summary>
    private const int MaxCellsPerTile = 256;

    private readonly Dictionary<long, int> heads = new();
    private NavTile?[] entryTile = new NavTile?[64];
    private int[] entryNext = new int[64];
    private int entryCount;
    private int freeEntry = -1;
    private readonly List<NavTile> large = new();
    private int visit;
    private int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;

    public int LargeCount => large.Count;

    public NavTile Large(int i) => large[i];

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1_000_000f, 1_000_000f);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>The cells (clamped to those ever used) that the box from <paramref name="min"/> to <paramref name="max"/> meets.</summary>
    public void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(Cell(min.X), minX);
        z0 = Math.Max(Cell(min.Z), minZ);
        x1 = Math.Min(Cell(max.X), maxX);
        z1 = Math.Min(Cell(max.Z), maxZ);
    }

    public int First(int x, int z) => heads.TryGetValue(Key(x, z), out var e) ? e : -1;

    public int Next(int entry) => entryNext[entry];

    public NavTile TileOfEntry(int entry) => entryTile[entry]!;

    /// <summary>Starts a visit in which each tile is reported once.</summary>
    public int BeginVisit() => ++visit;

    /// <summary>True the first time <paramref name="tile"/> is met in visit <paramref name="mark"/>.</summary>
    public static bool Visit(NavTile tile, int mark)
    {
        if (tile.VisitMark == mark)
            return false;
        tile.VisitMark = mark;
        return true;
    }

    public void Add(NavTile tile)
    {
        int x0 = Cell(tile.Min.X), z0 = Cell(tile.Min.Z), x1 = Cell(tile.Max.X), z1 = Cell(tile.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerTile)
        {
            tile.InLargeList = true;
            large.Add(tile);
            return;
        }
        tile.InLargeList = false;
        tile.CellX0 = x0;
        tile.CellZ0 = z0;
        tile.CellX1 = x1;
        tile.CellZ1 = z1;
        minX = Math.Min(minX, x0);
        minZ = Math.Min(minZ, z0);
        maxX = Math.Max(maxX, x1);
        maxZ = Math.Max(maxZ, z1);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var e = NewEntry();
                entryTile[e] = tile;
                var key = Key(x, z);
                entryNext[e] = heads.TryGetValue(key, out var head) ? head : -1;
                heads[key] = e;
            }
        }
    }

    public void Remove(NavTile tile)
    {
        if (tile.InLargeList)
        {
            large.Remove(tile);
            tile.InLargeList = false;
            return;
        }
        for (var z = tile.CellZ0; z <= tile.CellZ1; z++)
        {
            for (var x = tile.CellX0; x <= tile.CellX1; x++)
            {
                var key = Key(x, z);
                if (!heads.TryGetValue(key, out var e))
                    continue;
                var prev = -1;
                while (e >= 0)
                {
                    var next = entryNext[e];
                    if (entryTile[e] == tile)
                    {
                        if (prev < 0)
                        {
                            if (next < 0)
                                heads.Remove(key);
                            else
                                heads[key] = next;
                        }
                        else
                        {
                            entryNext[prev] = next;
                        }
                        entryTile[e] = null;
                        entryNext[e] = freeEntry;
                        freeEntry = e;
                        break;
                    }
                    prev = e;
                    e = next;
                }
            }
        }
        tile.CellX1 = tile.CellX0 - 1;
    }

    private int NewEntry()
    {
        if (freeEntry >= 0)
        {
            var e = freeEntry;
            freeEntry = entryNext[e];
            return e;
        }
        if (entryCount == entryTile.Length)
        {
            Array.Resize(ref entryTile, entryCount * 2);
            Array.Resize(ref entryNext, entryCount * 2);
        }
        return entryCount++;
    }
}

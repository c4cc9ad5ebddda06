namespace TinyMarch.Game.Terrain;

/// <summary>
/// The terrain block of a stage: owns the level grid, makes its children exactly the layers and quads
/// the grid needs, and maps between grid points and the world. Its set-up also runs while a stage is authored.
/// </summary>
[ExecuteAlways]
public class FarmGroup : Behaviour
{
    /// <summary>Lattice spacings along one side of a quad.</summary>
    public const int gridNumPerQuad = 6;

    private const string LayerNameFormat = "FarmLayer{0}";

    /// <summary>Material of meshed quads, handed to layers the group creates.</summary>
    public Material? quadMat;

    /// <summary>Material of full quads, handed to layers the group creates.</summary>
    public Material? quadMat_gpu;

    /// <summary>Number of quads along x.</summary>
    public int quadNumX;

    /// <summary>Number of quads along z.</summary>
    public int quadNumY;

    /// <summary>Side length of a quad in world units.</summary>
    public float quadScale = 0.8f;

    /// <summary>The stored text form of the level grid.</summary>
    public string globalGridStr = "";

    /// <summary>The level grid [globalGridNumX, globalGridNumY], decoded from the text at set-up.</summary>
    public byte[,]? globalGrid;

    /// <summary>A grid to start from instead of the text (an undo puts back the ground as it stood); the text stays the stage's own ground.</summary>
    public byte[,]? restoredGrid;

    public int layerCount;

    /// <summary>Element i is layer i; 0 is the top layer.</summary>
    public FarmLayer[] layers = [];

    /// <summary>Authoring switch: rebuild the whole terrain on the next frame.</summary>
    public bool refreshInEditor;

    /// <summary>Scratch space of <see cref="ScanUnpaintableArea"/>.</summary>
    public RaycastHit[] tempHits = new RaycastHit[4];

    /// <summary>Scratch space of <see cref="IsOnFloor"/>.</summary>
    public Collider[] floorColliders = new Collider[4];

    private readonly List<FarmLayer> collected = new();

    public int globalGridNumX => quadNumX * gridNumPerQuad + 1;
    public int globalGridNumY => quadNumY * gridNumPerQuad + 1;

    protected override void Start()
    {
        SetupAndBuild();
    }

    protected override void Update()
    {
        if (!refreshInEditor)
            return;
        refreshInEditor = false;
        SetupAndBuild();
    }

    private void SetupAndBuild()
    {
        SetupGrid();
        SetupLayer();
        EnforceRefresh();
    }

    /// <summary>Decodes the grid and matches the layers and quads to it, without building meshes.</summary>
    public void Setup()
    {
        SetupGrid();
        SetupLayer();
    }

    internal void SetupGrid()
    {
        if (quadScale > 0 && float.IsFinite(quadScale))
            NavMesh.VertexQuantum = quadScale / NavMesh.LatticeStepsPerQuad;
        int w = globalGridNumX, h = globalGridNumY;
        if (restoredGrid is not null && restoredGrid.GetLength(0) == w && restoredGrid.GetLength(1) == h)
            globalGrid = (byte[,])restoredGrid.Clone();
        else if (!string.IsNullOrEmpty(globalGridStr))
            globalGrid = ByteConverter.StrToGlobalGrid(globalGridStr, w, h, this);
        else if (globalGrid is not null && globalGrid.GetLength(0) == w && globalGrid.GetLength(1) == h)
            ClearGrid();
        else
            globalGrid = new byte[w, h];
    }

    /// <summary>Sets every point of the grid to 0.</summary>
    public void ClearGrid()
    {
        if (globalGrid is not null)
            Array.Clear(globalGrid);
    }

    internal void SetupLayer()
    {
        collected.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            var layer = child.GetComponent<FarmLayer>();
            if (layer is null)
                Log.Error("Can't find Layer in child", child);
            else
                collected.Add(layer);
        }
        while (collected.Count < layerCount)
            collected.Add(CreateLayer());
        while (collected.Count > Math.Max(layerCount, 0))
        {
            DestroyImmediate(collected[^1].GameObject);
            collected.RemoveAt(collected.Count - 1);
        }
        layers = collected.ToArray();
        collected.Clear();
        for (var i = 0; i < layers.Length; i++)
        {
            layers[i].GameObject.Name = string.Format(LayerNameFormat, i);
            layers[i].Setup(this, i);
        }
    }

    private FarmLayer CreateLayer()
    {
        var go = new GameObject("FarmLayer", Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        var layer = go.AddComponent<FarmLayer>();
        layer.quadMat = quadMat;
        layer.quadMat_gpu = quadMat_gpu;
        return layer;
    }

    /// <summary>
    /// The quad corners that are ground in some layer: every drawn outline starts at one, so the ground lies in the
    /// quads around them. Painting only adds to them, so their number tells whether <see cref="GroundOutline"/> changed.
    /// </summary>
    public int GroundCornerCount()
    {
        if (globalGrid is not { } grid)
            return 0;
        var lowest = LowestGroundLevel;
        var n = 0;
        for (var y = 0; y <= quadNumY; y++)
            for (var x = 0; x <= quadNumX; x++)
                if (Corner(grid, x, y) >= lowest)
                    n++;
        return n;
    }

    /// <summary>The least height level that is ground in some layer.</summary>
    private int LowestGroundLevel => 8 - Math.Max(0, layerCount - 1);

    private static int Corner(byte[,] grid, int x, int y) =>
        x * gridNumPerQuad < grid.GetLength(0) && y * gridNumPerQuad < grid.GetLength(1) ? GridCell.Level(grid[x * gridNumPerQuad, y * gridNumPerQuad]) : 0;

    /// <summary>
    /// Numbers the islands of the ground: for every quad corner (index x + y · (quadNumX + 1)), the island it is ground
    /// of in some layer, −1 for water; two neighbouring ground corners are of one island.
    /// </summary>
    public void CornerIslands(List<int> islands)
    {
        islands.Clear();
        int nx = quadNumX + 1, ny = quadNumY + 1;
        for (var i = 0; i < nx * ny; i++)
            islands.Add(-1);
        if (globalGrid is not { } grid)
            return;
        var lowest = LowestGroundLevel;
        var next = 0;
        var stack = islandScratch;
        stack.Clear();
        for (var start = 0; start < nx * ny; start++)
        {
            if (islands[start] >= 0 || Corner(grid, start % nx, start / nx) < lowest)
                continue;
            islands[start] = next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                int x = c % nx, y = c / nx;
                foreach (var (dx, dy) in Neighbours)
                {
                    int ax = x + dx, ay = y + dy;
                    if (ax < 0 || ay < 0 || ax >= nx || ay >= ny)
                        continue;
                    var a = ax + ay * nx;
                    if (islands[a] >= 0 || Corner(grid, ax, ay) < lowest)
                        continue;
                    islands[a] = next;
                    stack.Push(a);
                }
            }
            next++;
        }
    }

    private static readonly (int, int)[] Neighbours = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>Working space of <see cref="GroundOutline"/> and <see cref="CornerIslands"/>, which run again as painting adds ground.</summary>
    private readonly List<Vector2> outlineScratch = new();
    private readonly Stack<int> islandScratch = new();

    /// <summary>
    /// The convex outline, on the ground plane (x, z) and counter-clockwise, of every quad that holds ground in some
    /// layer (a quad with a ground corner); empty without ground.
    /// </summary>
    public void GroundOutline(List<Vector2> hull)
    {
        hull.Clear();
        if (globalGrid is not { } grid)
            return;
        var lowest = LowestGroundLevel;
        var points = outlineScratch;
        points.Clear();
        for (var qy = 0; qy < quadNumY; qy++)
            for (var qx = 0; qx < quadNumX; qx++)
            {
                if (Corner(grid, qx, qy) < lowest && Corner(grid, qx + 1, qy) < lowest && Corner(grid, qx + 1, qy + 1) < lowest && Corner(grid, qx, qy + 1) < lowest)
                    continue;
                points.Add(new Vector2(qx, qy) * quadScale);
                points.Add(new Vector2(qx + 1, qy) * quadScale);
                points.Add(new Vector2(qx + 1, qy + 1) * quadScale);
                points.Add(new Vector2(qx, qy + 1) * quadScale);
            }
        ConvexHull(points, hull);
    }

    private static readonly Comparison<Vector2> ByXThenY = (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y);

    /// <summary>Andrew's monotone chain: the hull counter-clockwise, without collinear points.</summary>
    private static void ConvexHull(List<Vector2> points, List<Vector2> hull)
    {
        points.Sort(ByXThenY);
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (var pass = 0; pass < 2; pass++)
        {
            var start = hull.Count;
            for (var k = 0; k < points.Count; k++)
            {
                var p = points[pass == 0 ? k : points.Count - 1 - k];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0)
                    hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            if (hull.Count > 0)
                hull.RemoveAt(hull.Count - 1);
        }
    }

    /// <summary>Rebuilds every quad of every active layer now, top layer first so lower quads see fresh covers.</summary>
    public void EnforceRefresh()
    {
        foreach (var layer in layers)
            if (layer.IsAlive() && layer.GameObject.ActiveInHierarchy && layer.Enabled)
                layer.EnforceRefrech();
    }

    /// <summary>The grid point for a world position (its height is ignored).</summary>
    public (int x, int y) WorldPosToGridPos(Vector3 worldPos)
    {
        var gx = Mathf.RoundToInt(worldPos.X / quadScale / quadNumX * (globalGridNumX - 1) - 0.5f);
        var gy = Mathf.RoundToInt(worldPos.Z / quadScale / quadNumY * (globalGridNumY - 1) - 0.5f);
        return (gx, gy);
    }

    /// <summary>
    /// The world position of a grid point: half a lattice spacing beyond the lattice corner where the
    /// meshes put it, on the ground plane.
    /// </summary>
    public Vector3 GridPosToWorldPos((int x, int y) gridPos)
    {
        var wx = quadScale * ((gridPos.x + 0.5f) / (globalGridNumX - 1) * quadNumX);
        var wz = quadScale * ((gridPos.y + 0.5f) / (globalGridNumY - 1) * quadNumY);
        return new Vector3(wx, 0, wz);
    }

    /// <summary>Reapplies every quad's material from its layer.</summary>
    public void RefreshMat()
    {
        foreach (var layer in layers)
            if (layer.IsAlive())
                layer.RefreshMat();
    }

    /// <summary>Sets the unpaintable mark of every point under an "Unpaintable" collider and clears it elsewhere.</summary>
    public void ScanUnpaintableArea()
    {
        if (globalGrid is null)
            return;
        var layer = LayerMask.NameToLayer(TerrainLayers.Unpaintable);
        if (layer < 0)
        {
            Log.Error($"the physics layer \"{TerrainLayers.Unpaintable}\" is not defined", this);
            return;
        }
        var mask = 1 << layer;
        int w = globalGrid.GetLength(0), h = globalGrid.GetLength(1);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = GridPosToWorldPos((x, y));
                var ray = new Ray(new Vector3(p.X, 20, p.Z), -Vector3.UnitY);
                var hits = Physics.RaycastNonAlloc(ray, tempHits, 40, mask);
                globalGrid[x, y] = GridCell.WithUnpaintable(globalGrid[x, y], hits > 0);
            }
    }

    /// <summary>Whether a top-layer quad lies within 1 of the point just below the ground at <paramref name="pos"/>.</summary>
    public bool IsOnFloor(Vector3 pos)
    {
        var layer = LayerMask.NameToLayer(TerrainLayers.Floor);
        if (layer < 0)
            return false;
        return Physics.OverlapSphereNonAlloc(new Vector3(pos.X, -0.2f, pos.Z), 1, floorColliders, 1 << layer) > 0;
    }
}

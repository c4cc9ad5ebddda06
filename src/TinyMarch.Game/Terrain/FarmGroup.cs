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

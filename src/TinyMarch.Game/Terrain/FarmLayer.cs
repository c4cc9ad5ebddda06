
namespace TinyMarch.Game.Terrain;

/// <summary>
/// One height step of the terrain: a grid of quads standing cliffHeight below the layer above.
/// It rebuilds the quads marked since its last step once per frame, right after the brush has painted.
/// </summary>
[ExecutionOrder(-90)]
public class FarmLayer : Behaviour
{
    private const string QuadNameFormat = "Quad{0}";

    /// <summary>The owning group, set by <see cref="Setup"/>.</summary>
    public FarmGroup? group;

    /// <summary>The layer's quads, indexed [x, y].</summary>
    public FarmQuad[,]? quads;

    /// <summary>Material of meshed quads.</summary>
    public Material? quadMat;

    /// <summary>Material of full quads.</summary>
    public Material? quadMat_gpu;

    /// <summary>At least one quad of the layer may be marked for rebuilding.</summary>
    public bool needRefresh;

    /// <summary>0 for the top layer.</summary>
    public int layerIdx;

    /// <summary>The height level a grid point needs to be ground in this layer: 8 − layerIdx.</summary>
    public byte byteLayerIdx;

    private readonly List<FarmQuad> collected = new();

    /// <summary>The working space every quad of the layer rebuilds in, one quad at a time.</summary>
    internal readonly QuadScratch scratch = new();

    protected override void Update()
    {
        if (Application.IsPlaying)
            Refresh();
    }

    /// <summary>Attaches the layer to <paramref name="group"/> as layer <paramref name="_layerIdx"/> and matches its quads.</summary>
    public void Setup(FarmGroup group, int _layerIdx)
    {
        this.group = group;
        layerIdx = _layerIdx;
        byteLayerIdx = (byte)(8 - _layerIdx);
        SetupPaint();
        SetupQuads();
        Transform.Position = new Vector3(0, -FarmQuad.cliffHeight * layerIdx, 0);
    }

    /// <summary>Gives the top layer the brush and takes it from every other layer.</summary>
    public void SetupPaint()
    {
        var paint = GetComponent<FarmPaint>();
        if (IsTopLayer())
        {
            if (paint is null)
                GameObject.AddComponent<FarmPaint>();
        }
        else if (paint is not null)
        {
            DestroyImmediate(paint);
        }
    }

    private void SetupQuads()
    {
        if (group is null)
            return;
        int nx = Math.Max(group.quadNumX, 0), ny = Math.Max(group.quadNumY, 0);
        var s = group.quadScale;
        if (quads is null || quads.GetLength(0) != nx || quads.GetLength(1) != ny)
            quads = new FarmQuad[nx, ny];

        collected.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            var quad = child.GetComponent<FarmQuad>();
            if (quad is null)
                Log.Error("Can't find Quad in child", child);
            else
                collected.Add(quad);
        }
        while (collected.Count < nx * ny)
            collected.Add(CreateQuad());
        while (collected.Count > nx * ny)
        {
            DestroyImmediate(collected[^1].GameObject);
            collected.RemoveAt(collected.Count - 1);
        }

        var physicsLayer = IsTopLayer() ? TerrainLayers.Floor : TerrainLayers.NoFoamFloor;
        if (LayerMask.NameToLayer(physicsLayer) < 0)
            Log.Error($"the physics layer \"{physicsLayer}\" is not defined (TerrainLayers.Define names it); the quads stay on the default layer", this);

        for (var y = 0; y < ny; y++)
            for (var x = 0; x < nx; x++)
            {
                var n = y * nx + x;
                var quad = collected[n];
                quad.GameObject.Name = string.Format(QuadNameFormat, n);
                quads[x, y] = quad;
                quad.x = x;
                quad.y = y;
                quad.Transform.LocalPosition = new Vector3(s * x, 0, s * y);
                quad.Setup(this);
            }
        collected.Clear();
    }

    private FarmQuad CreateQuad()
    {
        var go = new GameObject("Quad", Transform);
        return go.AddComponent<FarmQuad>();
    }

    /// <summary>Rebuilds the marked quads, x outer and y inner, and clears the marks.</summary>
    public void Refresh()
    {
        if (!needRefresh)
            return;
        if (quads is not null)
        {
            int nx = quads.GetLength(0), ny = quads.GetLength(1);
            for (var x = 0; x < nx; x++)
                for (var y = 0; y < ny; y++)
                {
                    var quad = quads[x, y];
                    if (!quad.IsAlive() || !quad.needRefresh)
                        continue;
                    quad.Refresh();
                    quad.needRefresh = false;
                }
        }
        needRefresh = false;
    }

    /// <summary>Rebuilds every quad now and clears every mark.</summary>
    public void EnforceRefrech()
    {
        if (quads is not null)
        {
            int nx = quads.GetLength(0), ny = quads.GetLength(1);
            for (var x = 0; x < nx; x++)
                for (var y = 0; y < ny; y++)
                {
                    var quad = quads[x, y];
                    if (!quad.IsAlive())
                        continue;
                    quad.Refresh();
                    quad.needRefresh = false;
                }
        }
        needRefresh = false;
    }

    /// <summary>Marks quad (x, y) for the next step; indices outside the layer only mark the layer.</summary>
    public void SetQuadNeedRefresh(int x, int y)
    {
        if (quads is not null && x >= 0 && y >= 0 && x < quads.GetLength(0) && y < quads.GetLength(1) && quads[x, y].IsAlive())
            quads[x, y].needRefresh = true;
        needRefresh = true;
    }

    /// <summary>Reapplies every quad's material, x outer and y inner.</summary>
    public void RefreshMat()
    {
        if (quads is null)
            return;
        int nx = quads.GetLength(0), ny = quads.GetLength(1);
        for (var x = 0; x < nx; x++)
            for (var y = 0; y < ny; y++)
                if (quads[x, y].IsAlive())
                    quads[x, y].RefreshMat();
    }

    public bool IsTopLayer() => layerIdx == 0;
}

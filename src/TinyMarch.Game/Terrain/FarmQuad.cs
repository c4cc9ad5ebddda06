namespace TinyMarch.Game.Terrain;

/// <summary>
/// One tile of a terrain layer, 6 × 6 lattice spacings. A rebuild scans the 24 points of its border,
/// traces at most four convex outlines from them, and shows, collides and feeds the navigation mesh
/// with what it found: a shared tile when full, its own mesh when partly ground, nothing when empty.
/// </summary>
public class FarmQuad : Behaviour
{
    /// <summary>What the last rebuild found.</summary>
    public enum QuadState
    {
        full = 0,
        mesh = 1,
        empty = 2,
    }

    /// <summary>Thickness of a layer's blocks and the spacing between layers.</summary>
    public const float cliffHeight = 0.8f;

    /// <summary>The layer value of a quad whose physics layer has not been looked up yet.</summary>
    private const int LayerNotLookedUp = int.MinValue;

    private static readonly Vector2 NullPoint = new(float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>The shared tile this quad shows while full, for its layer and side.</summary>
    private Mesh? fullTile;

    /// <summary>Height of the box a full top quad collides with: the upper part of its cliff.</summary>
    public const float boxHeight = 0.5f;

    public FarmLayer? layer;

    /// <summary>The quad's place in its layer.</summary>
    public int x, y;

    public int layerIdx;

    /// <summary>The ground threshold: a point is ground when its height level is at least this.</summary>
    public byte byteLayerIdx;

    public float quadScale;
    public int gridSizePerQuad;

    /// <summary>
    /// Outline entries around the border, counter-clockwise seen from above: corner k at 3k, the first and
    /// last crossing of side k at 3k + 1 and 3k + 2; the null point where there is none.
    /// </summary>
    public Vector2[] vertices = new Vector2[12];

    /// <summary>
    /// Outline k, started at corner k; empty when there is none. An outline the quad never had is its layer's one
    /// shared empty list, so that full and empty quads carry no lists of their own.
    /// </summary>
    public List<Vector2>?[] triGroup = new List<Vector2>?[4];

    /// <summary>All four corners are ground and no side has a crossing.</summary>
    public bool isFull;

    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;

    private Mesh? ownMesh;

    /// <summary>
    /// The quad's own mesh, cleared and refilled by every rebuild once it exists; made on first use, so that a quad
    /// that has only ever been full or empty carries none.
    /// </summary>
    public Mesh? mesh => ownMesh.IsAlive() ? ownMesh : ownMesh = new Mesh("Quad");

    public MeshCollider? meshCollider;
    public BoxCollider? boxCollider;

    /// <summary>While enabled, the mesh the quad shows is walkable.</summary>
    public NavMeshSource? navTag;

    /// <summary>Working space of a quad that has no layer; a quad of a layer uses the layer's.</summary>
    private QuadScratch? ownScratch;

    private QuadScratch Scratch => layer?.scratch ?? (ownScratch ??= new QuadScratch());

    /// <summary>Marked for rebuilding by the layer.</summary>
    public bool needRefresh;

    public QuadState quadState = QuadState.full;

    /// <summary>The physics layer the quad's object is put on.</summary>
    public int layerMask = LayerNotLookedUp;

    /// <summary>Draw this quad's scan and outlines among the debug aids.</summary>
    public bool debug;

    /// <summary>Attaches the quad to <paramref name="_layer"/> and makes the components its layer needs.</summary>
    public void Setup(FarmLayer _layer)
    {
        var previous = layer;
        layer = _layer;
        layerIdx = _layer.layerIdx;
        byteLayerIdx = _layer.byteLayerIdx;

        for (var i = 0; i < triGroup.Length; i++)
            if (triGroup[i] is null || (previous is not null && ReferenceEquals(triGroup[i], previous.scratch.noOutline)))
                triGroup[i] = _layer.scratch.noOutline;

        if (!meshFilter.IsAlive())
            meshFilter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        if (!meshRenderer.IsAlive())
            meshRenderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        meshRenderer!.SharedMaterial = _layer.quadMat;
        // Quads stand still and change only under the brush: the renderer may draw a cell of them in one call.
        meshRenderer.IsStatic = true;

        if (!navTag.IsAlive())
            navTag = GetComponent<NavMeshSource>();
        if (!meshCollider.IsAlive())
            meshCollider = GetComponent<MeshCollider>();
        if (!boxCollider.IsAlive())
            boxCollider = GetComponent<BoxCollider>();

        if (_layer.IsTopLayer())
        {
            navTag ??= GameObject.AddComponent<NavMeshSource>();
            meshCollider ??= GameObject.AddComponent<MeshCollider>();
            boxCollider ??= GameObject.AddComponent<BoxCollider>();
        }
        else
        {
            DestroyImmediate(navTag);
            DestroyImmediate(meshCollider);
            DestroyImmediate(boxCollider);
            navTag = null;
            meshCollider = null;
            boxCollider = null;
        }

        if (layerMask == LayerNotLookedUp)
        {
            var found = LayerMask.NameToLayer(_layer.IsTopLayer() ? TerrainLayers.Floor : TerrainLayers.NoFoamFloor);
            // An undefined name is reported by the layer; the quad keeps its layer and looks again next time.
            if (found >= 0)
                layerMask = found;
        }
        if (layerMask != LayerNotLookedUp)
            GameObject.Layer = layerMask;
    }

    /// <summary>Rebuilds the quad, or switches it off when the quad above it is full.</summary>
    public void Refresh()
    {
        if (IsTopLayerFull())
        {
            GameObject.SetActive(false);
            return;
        }
        ScanVertices();
        CalcuTriangle();
        RefreshMesh();
        RefreshQuadState();
        GameObject.SetActive(true);
    }

    /// <summary>Whether the quad at the same place in the layer above was full at its last scan.</summary>
    public bool IsTopLayerFull()
    {
        if (layerIdx == 0)
            return false;
        var layers = layer?.group?.layers;
        if (layers is null || layerIdx - 1 >= layers.Length || !layers[layerIdx - 1].IsAlive())
            return false;
        var above = layers[layerIdx - 1].quads;
        if (above is null || x >= above.GetLength(0) || y >= above.GetLength(1) || !above[x, y].IsAlive())
            return false;
        return above[x, y].isFull;
    }

    /// <summary>Fills <see cref="vertices"/> and <see cref="isFull"/> from the grid points on the quad's border.</summary>
    public void ScanVertices()
    {
        var group = layer?.group;
        var s = quadScale = group?.quadScale ?? quadScale;
        gridSizePerQuad = FarmGroup.gridNumPerQuad;
        for (var i = 0; i < vertices.Length; i++)
            vertices[i] = NullPoint;
        isFull = false;

        var grid = group?.globalGrid;
        int a = gridSizePerQuad * x, b = gridSizePerQuad * y, n = gridSizePerQuad;
        if (grid is null || a + n >= grid.GetLength(0) || b + n >= grid.GetLength(1))
            return;

        if (IsGround(grid[a, b]))
            vertices[0] = new Vector2(0, 0);
        if (IsGround(grid[a + n, b]))
            vertices[3] = new Vector2(s, 0);
        if (IsGround(grid[a + n, b + n]))
            vertices[6] = new Vector2(s, s);
        if (IsGround(grid[a, b + n]))
            vertices[9] = new Vector2(0, s);

        var tempVertices = Scratch.crossings;
        for (var side = 0; side < 4; side++)
        {
            tempVertices.Clear();
            for (var k = 0; k < n; k++)
            {
                byte p, q;
                Vector2 crossing;
                switch (side)
                {
                    case 0:
                        p = grid[a + k, b];
                        q = grid[a + k + 1, b];
                        crossing = new Vector2((k + 0.5f) / n * s, 0);
                        break;
                    case 1:
                        p = grid[a + n, b + k];
                        q = grid[a + n, b + k + 1];
                        crossing = new Vector2(s, (k + 0.5f) / n * s);
                        break;
                    case 2:
                        p = grid[a + n - k, b + n];
                        q = grid[a + n - k - 1, b + n];
                        crossing = new Vector2((n - 0.5f - k) / n * s, s);
                        break;
                    default:
                        p = grid[a, b + n - k];
                        q = grid[a, b + n - k - 1];
                        crossing = new Vector2(0, (n - 0.5f - k) / n * s);
                        break;
                }
                if (IsDiffGrid(p, q))
                    tempVertices.Add(crossing);
            }
            if (tempVertices.Count > 0)
            {
                vertices[3 * side + 1] = tempVertices[0];
                vertices[3 * side + 2] = tempVertices[^1];
            }
        }

        var corners = 0;
        var crossings = 0;
        for (var i = 0; i < vertices.Length; i++)
        {
            if (IsNull(vertices[i]))
                continue;
            if (i % 3 == 0)
                corners++;
            else
                crossings++;
        }
        isFull = corners == 4 && crossings == 0;
    }

    private void CalcuTriangle()
    {
        Array.Clear(Scratch.taken);
        for (var i = 0; i < triGroup.Length; i++)
        {
            var list = triGroup[i];
            if (list is null)
                return;
            list.Clear();
        }
        if (isFull)
            return;
        for (var k = 0; k < 4; k++)
            _CalcuTriangle(k, 3 * k);
    }

    /// <summary>
    /// Traces the outline that starts at corner entry <paramref name="idx"/>: the corner, the corners met going
    /// forward up to the first crossing, then the crossing met going backward and the corners before it.
    /// </summary>
    private void _CalcuTriangle(int k, int idx)
    {
        var hasScanVertices = Scratch.taken;
        if (hasScanVertices[idx] || IsNull(vertices[idx]))
            return;
        var list = triGroup[k]!;
        if (layer is not null && ReferenceEquals(list, layer.scratch.noOutline))
            triGroup[k] = list = new List<Vector2>(6);
        Take(list, idx);

        for (var t = 0; t < 3; t++)
        {
            var n = ClampIdx(ClampIdx(idx + 3 * t) + 1);
            if (!IsNull(vertices[n]))
            {
                Take(list, n);
                break;
            }
            var m = ClampIdx(idx + 3 * t + 3);
            if (hasScanVertices[m])
                break;
            Take(list, m);
        }

        var tempVertices2 = Scratch.backward;
        tempVertices2.Clear();
        for (var t = 0; t < 3; t++)
        {
            var p = ClampIdx(ClampIdx(idx - 3 * t) - 1);
            if (!IsNull(vertices[p]))
            {
                Take(tempVertices2, p);
                break;
            }
            var m = ClampIdx(idx - 3 * t - 3);
            if (hasScanVertices[m])
                break;
            Take(tempVertices2, m);
        }
        for (var i = tempVertices2.Count - 1; i >= 0; i--)
            list.Add(tempVertices2[i]);
    }

    private void Take(List<Vector2> list, int entry)
    {
        list.Add(vertices[entry]);
        Scratch.taken[entry] = true;
    }

    private bool IsGround(byte value) => GetGridValue(value) >= byteLayerIdx;

    /// <summary>Whether two neighbouring points differ in level with exactly one of them ground in this layer.</summary>
    public bool IsDiffGrid(byte a, byte b)
    {
        a = GetGridValue(a);
        b = GetGridValue(b);
        if (a == b)
            return false;
        return (a < byteLayerIdx) != (b < byteLayerIdx);
    }

    /// <summary>The height level of a cell byte.</summary>
    public static byte GetGridValue(byte value) => GridCell.Level(value);

    /// <summary>Whether <paramref name="v"/> is the null point.</summary>
    public static bool IsNull(Vector2 v) => float.IsNegativeInfinity(v.X) || float.IsNegativeInfinity(v.Y);

    /// <summary>Wraps an entry index once into 0…11.</summary>
    public static int ClampIdx(int idx) => idx < 0 ? idx + 12 : idx >= 12 ? idx - 12 : idx;

    private void RefreshMesh()
    {
        Scratch.ClearMesh();
        if (ownMesh.IsAlive())
            ownMesh.Clear();

        if (isFull)
        {
            var top = layerIdx == 0;
            var s = quadScale = layer?.group?.quadScale ?? quadScale;
            var tiles = FullQuadTiles.Current;
            if (!tiles.TryGet(s, top, out var tile))
            {
                tile = BuildFullRectMesh();
                tiles.Set(s, top, tile);
            }
            fullTile = tile;
            quadState = QuadState.full;
            return;
        }

        var vIdx = 0;
        foreach (var list in triGroup)
            if (list is { Count: >= 3 })
                BuildTopMesh(list, ref vIdx);
        foreach (var list in triGroup)
            if (list is { Count: >= 3 })
                BuildSideMesh(list, ref vIdx);
        if (vIdx > 0 && mesh is { } own)
        {
            FillMesh(own);
            quadState = QuadState.mesh;
        }
        else
        {
            quadState = QuadState.empty;
        }
    }

    private Mesh BuildFullRectMesh()
    {
        var s = quadScale = layer?.group?.quadScale ?? quadScale;
        List<Vector2> square = [new(0, 0), new(s, 0), new(s, s), new(0, s)];
        var tile = new Mesh("fullRectMesh");
        var vIdx = 0;
        BuildTopMesh(square, ref vIdx);
        BuildSideMesh(square, ref vIdx);
        FillMesh(tile);
        return tile;
    }

    private void FillMesh(Mesh target)
    {
        var (meshVert, meshTri, meshNor, meshUV) = (Scratch.vertices, Scratch.triangles, Scratch.normals, Scratch.uvs);
        target.SetVertices(meshVert);
        target.SetTriangles(meshTri, 0);
        target.SetUVs(0, meshUV);
        target.SetNormals(meshNor);
        // Drawing, collision and the navigation mesh all read the bounds, so every filled mesh gets them.
        target.RecalculateBounds();
    }

    /// <summary>The flat top of an outline: a fan from its first point, clockwise seen from above.</summary>
    public void BuildTopMesh(List<Vector2> list, ref int vIdx)
    {
        var (meshVert, meshTri, meshNor, meshUV) = (Scratch.vertices, Scratch.triangles, Scratch.normals, Scratch.uvs);
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            meshVert.Add(new Vector3(list[i].X, 0, list[i].Y));
            meshUV.Add(new Vector2(0, 0.75f));
            meshNor.Add(Vector3.UnitY);
        }
        for (var i = 0; i < n - 2; i++)
        {
            meshTri.Add(vIdx);
            meshTri.Add(vIdx + i + 2);
            meshTri.Add(vIdx + i + 1);
        }
        vIdx += n;
    }

    /// <summary>
    /// A wall of height cliffHeight under every edge of an outline, the closing edge included, facing out;
    /// each wall's normal is the edge turned a quarter turn, as long as the edge.
    /// </summary>
    public void BuildSideMesh(List<Vector2> list, ref int vIdx)
    {
        const float h = cliffHeight;
        var (meshVert, meshTri, meshNor, meshUV) = (Scratch.vertices, Scratch.triangles, Scratch.normals, Scratch.uvs);
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var p = list[i];
            var q = list[i + 1 < n ? i + 1 : 0];
            meshVert.Add(new Vector3(p.X, -h, p.Y));
            meshVert.Add(new Vector3(q.X, -h, q.Y));
            meshVert.Add(new Vector3(p.X, 0, p.Y));
            meshVert.Add(new Vector3(q.X, 0, q.Y));
            var normal = new Vector3(q.Y - p.Y, 0, p.X - q.X);
            for (var j = 0; j < 4; j++)
                meshNor.Add(normal);
            meshUV.Add(new Vector2(0, 0));
            meshUV.Add(new Vector2(0, 0));
            meshUV.Add(new Vector2(1, 0.5f));
            meshUV.Add(new Vector2(1, 0.5f));
            meshTri.Add(vIdx);
            meshTri.Add(vIdx + 2);
            meshTri.Add(vIdx + 1);
            meshTri.Add(vIdx + 2);
            meshTri.Add(vIdx + 3);
            meshTri.Add(vIdx + 1);
            vIdx += 4;
        }
    }

    private void RefreshQuadState()
    {
        var top = layer is not null && layer.IsTopLayer();
        switch (quadState)
        {
            case QuadState.full:
                if (meshFilter is not null)
                    meshFilter.Mesh = fullTile;
                if (meshRenderer is not null)
                {
                    meshRenderer.SharedMaterial = layer?.quadMat_gpu;
                    meshRenderer.Enabled = true;
                }
                if (top)
                    SetColliders(box: true, meshOn: false, nav: true);
                break;
            case QuadState.mesh:
                if (meshFilter is not null)
                    meshFilter.Mesh = mesh;
                if (meshRenderer is not null)
                {
                    meshRenderer.SharedMaterial = layer?.quadMat;
                    meshRenderer.Enabled = true;
                }
                if (top)
                    SetColliders(box: false, meshOn: true, nav: true);
                break;
            default:
                if (meshFilter is not null)
                    meshFilter.Mesh = null;
                if (meshRenderer is not null)
                    meshRenderer.Enabled = false;
                if (top)
                    SetColliders(box: false, meshOn: false, nav: false);
                break;
        }
    }

    private void SetColliders(bool box, bool meshOn, bool nav)
    {
        if (boxCollider is not null)
        {
            // The box covers the quad's side and only the upper part of the cliff.
            var s = quadScale;
            boxCollider.Center = box ? new Vector3(s / 2, -boxHeight / 2, s / 2) : boxCollider.Center;
            boxCollider.Size = box ? new Vector3(s, boxHeight, s) : Vector3.Zero;
            boxCollider.Enabled = box;
        }
        if (meshCollider is not null)
        {
            if (meshOn)
                meshCollider.SharedMesh = mesh;
            meshCollider.Enabled = meshOn;
        }
        if (navTag is not null)
            navTag.Enabled = nav;
    }

    /// <summary>Reapplies the layer's material for the quad's state; an empty quad keeps its own.</summary>
    public void RefreshMat()
    {
        if (meshRenderer is null || layer is null)
            return;
        if (quadState == QuadState.full)
            meshRenderer.SharedMaterial = layer.quadMat_gpu;
        else if (quadState == QuadState.mesh)
            meshRenderer.SharedMaterial = layer.quadMat;
    }

    /// <summary>The quad's own mesh goes with it: a renderer keeps a mesh's buffers until the mesh is destroyed.</summary>
    protected override void OnDestroy()
    {
        if (ownMesh.IsAlive())
            Destroy(ownMesh!);
        ownMesh = null;
    }

    protected override void OnDrawGizmos()
    {
        if (debug)
            DrawDebug();
    }

    /// <summary>The quad's frame (yellow while marked), its outline entries and its four outlines.</summary>
    public void DrawDebug()
    {
        var s = quadScale;
        var o = Transform.Position;
        var h = s * 0.1f;
        Gizmos.Color = needRefresh ? Color.Yellow : Color.Green;
        var c0 = o + new Vector3(h, 0, h);
        var c1 = o + new Vector3(s - h, 0, h);
        var c2 = o + new Vector3(s - h, 0, s - h);
        var c3 = o + new Vector3(h, 0, s - h);
        Gizmos.DrawLine(c0, c1);
        Gizmos.DrawLine(c1, c2);
        Gizmos.DrawLine(c2, c3);
        Gizmos.DrawLine(c3, c0);

        Gizmos.Color = Color.Red;
        foreach (var v in vertices)
            if (!IsNull(v))
                Gizmos.DrawSphere(o + new Vector3(v.X, 0, v.Y), 0.05f);

        Span<Color> colors = [Color.Yellow, Color.Green, Color.Blue, Color.Cyan];
        for (var k = 0; k < triGroup.Length; k++)
        {
            var list = triGroup[k];
            if (list is null)
                continue;
            Gizmos.Color = colors[k];
            foreach (var v in list)
                Gizmos.DrawSphere(o + new Vector3(v.X, 0, v.Y), 0.02f);
        }
    }
}

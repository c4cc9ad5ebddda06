using TinyMarch.Engine.UI;
using TinyMarch.Game.Army;
using TinyMarch.Game.Util;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.Terrain;

/// <summary>
/// The painting brush on the top terrain layer: a held pointer raises every lattice point under a disc
/// that follows the finger to the top level. The stage decides through three callbacks whether a stroke
/// may start, and hears when a frame changed the ground and when the stroke ends.
/// </summary>
[ExecutionOrder(GameOrder.FarmPaint)]
public class FarmPaint : Behaviour
{
    /// <summary>Asked at each press whether a stroke may start at that ground point; unset means yes.</summary>
    public Func<Vector3, bool>? onPaintBegin;

    /// <summary>Raised after a frame of the stroke changed the grid, with the pointer's ground point.</summary>
    public Action<Vector3>? onPaintMove;

    /// <summary>Raised when an open stroke ends.</summary>
    public Action? onPaintEnd;

    /// <summary>Distance between two painted samples along a stroke segment.</summary>
    private const float sampleSpacing = 0.6f;

    /// <summary>Dust emission while a frame lays ground.</summary>
    private const float paintFxRate = 20f;

    /// <summary>The terrain layer on whose object the brush sits.</summary>
    public FarmLayer? layer;

    /// <summary>Brush radius in world units.</summary>
    public float fingerSize = 0.8f;

    private Camera? cam;
    public Vector3 lastMousePos;
    public Vector3 mousePos;

    /// <summary>The dust sprayed while ground is laid; may be absent.</summary>
    public EarthFX? paintFX;

    public bool isDrawing;

    /// <summary>The desktop's road of the open stroke; a phone paints the discs alone.</summary>
    private StrokeRoad? road;

    protected override void Awake()
    {
        layer = GetComponent<FarmLayer>();
    }

    protected override void Update()
    {
        if (layer is null || layer.layerIdx != 0)
            return;
        var hasPaint = false;
        var segmentStart = lastMousePos;
        var down = EngineInput.GetPointerDown();
        var up = EngineInput.GetPointerUp();
        var held = EngineInput.GetPointer();
        // A quick click or tap can press and release inside one frame: the stroke then opens and closes at once.
        // Still held after both edges means the release came first, ending the last stroke before a new press.
        if (down && up && held)
        {
            OnDrawEnd();
            OnDrawBegin(EngineInput.PointerPosition);
        }
        else if (down)
        {
            OnDrawBegin(EngineInput.PointerPosition);
            if (up)
                OnDrawEnd();
        }
        else if (up)
            OnDrawEnd();
        else if (held)
            OnDrawMove(EngineInput.PointerPosition, ref hasPaint);

        if (paintFX.IsAlive())
        {
            if (hasPaint)
            {
                paintFX.Transform.Position = segmentStart;
                paintFX.rateOverTime = paintFxRate;
            }
            else
            {
                paintFX.rateOverTime = 0;
            }
        }
    }

    /// <summary>Closes any open stroke without raising the end callback.</summary>
    public void Restart() => isDrawing = false;

    /// <summary>The layer right below the brush's layer, or null.</summary>
    public FarmLayer? GetLowerLayer()
    {
        var layers = layer?.group?.layers;
        if (layer is null || layers is null)
            return null;
        var i = layer.layerIdx + 1;
        return i < layers.Length ? layers[i] : null;
    }

    /// <summary>Casts the pointer's rays through <paramref name="camera"/> (the stage's, handed over at each reset).</summary>
    public void UseCamera(Camera? camera) => cam = camera;

    /// <summary>The pointer's ray met with the ground plane (also behind the camera; a parallel ray gives its origin).</summary>
    private Vector3 GetMousePos(Vector3 screenPos)
    {
        if (!cam.IsAlive())
            cam = Camera.Main;
        if (cam is null)
            return Vector3.Zero;
        var ray = cam.ScreenPointToRay(screenPos);
        ray.IntersectPlane(Ray.Ground, out var enter);
        return ray.GetPoint(enter);
    }

    private void OnDrawBegin(Vector3 screenPos)
    {
        var p = GetMousePos(screenPos);
        if (onPaintBegin is not null && !onPaintBegin(p))
            return;
        lastMousePos = p;
        mousePos = p;
        if (!EventSystem.IsPointerOverUI())
        {
            isDrawing = true;
            FrameLog.Note("stroke");
            OpenRoad(p);
        }
    }

    /// <summary>
    /// Starts the road of a stroke pressed at <paramref name="press"/>: on the desktop every sample's ground is then
    /// joined to the ground the stroke starts from. A phone build paints the discs alone.
    /// </summary>
    public void OpenRoad(Vector3 press)
    {
        if (Application.IsMobilePlatform || layer is null)
        {
            road = null;
            return;
        }
        road ??= new StrokeRoad();
        road.Begin(layer, press);
    }

    /// <summary>Paints one sample of the stroke: the disc, and on the desktop whatever joins it to the road; true when the grid changed.</summary>
    public bool PaintSample(Vector3 sample)
    {
        var changed = Paint(sample, fingerSize, false, false);
        if (road is not null)
            changed |= road.Extend(sample, fingerSize);
        return changed;
    }

    private void OnDrawMove(Vector3 screenPos, ref bool hasPaint)
    {
        mousePos = GetMousePos(screenPos);
        if (isDrawing)
        {
            var count = (int)MathF.Floor(Vector3.Distance(lastMousePos, mousePos) / sampleSpacing);
            for (var k = 1; k <= count + 1; k++)
            {
                var t = Mathf.Clamp01((float)k / (count + 1));
                var sample = lastMousePos + (mousePos - lastMousePos) * t;
                hasPaint |= PaintSample(sample);
            }
        }
        lastMousePos = mousePos;
        if (hasPaint)
            onPaintMove?.Invoke(mousePos);
    }

    private void OnDrawEnd()
    {
        if (!isDrawing)
            return;
        isDrawing = false;
        onPaintEnd?.Invoke();
    }

    /// <summary>
    /// Whether the brush leaves a point marked unpaintable as it is: on the desktop it does; a phone's brush raises it
    /// like any other (keeping the mark).
    /// </summary>
    public static bool KeepsOffUnpaintable => !Application.IsMobilePlatform;

    /// <summary>
    /// Edits every lattice point within <paramref name="radius"/> of <paramref name="mousePos"/>:
    /// raise (the stroke's mode) lifts points below the layer's level to it (on the desktop, none marked unpaintable),
    /// erase lowers points at or above it by one, base lifts flagless points one below it. Flag bits are kept. True
    /// when a point changed.
    /// </summary>
    public bool Paint(Vector3 mousePos, float radius, bool erase, bool needBase)
    {
        var group = layer?.group;
        var grid = group?.globalGrid;
        if (layer is null || group is null || grid is null)
            return false;
        var keepOff = KeepsOffUnpaintable;
        var level = layer.byteLayerIdx;
        var lower = erase ? GetLowerLayer() : null;
        var maxX = group.quadNumX * FarmGroup.gridNumPerQuad;
        var maxY = group.quadNumY * FarmGroup.gridNumPerQuad;
        var r2 = radius * radius;

        // Only points inside the disc's bounding box can be under the brush; the changed set is the same.
        var (cx, cy) = group.WorldPosToGridPos(mousePos);
        var reach = (int)MathF.Ceiling(radius / (group.quadScale / FarmGroup.gridNumPerQuad)) + 1;
        var x0 = Math.Max(0, cx - reach);
        var x1 = Math.Min(maxX, cx + reach);
        var y0 = Math.Max(0, cy - reach);
        var y1 = Math.Min(maxY, cy + reach);

        var changed = false;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var w = group.GridPosToWorldPos((x, y));
                if (Vector3.DistanceSquared(mousePos, w) >= r2)
                    continue;
                var c = grid[x, y];
                var h = GridCell.Level(c);
                var f = (byte)(c & ~GridCell.LevelMask);
                byte next;
                if (erase)
                {
                    if (h < level)
                        continue;
                    next = (byte)(f | (level - 1));
                }
                else if (needBase)
                {
                    if (f != 0 || h != level - 1)
                        continue;
                    next = level;
                }
                else
                {
                    if (h >= level || (keepOff && GridCell.IsUnpaintable(c)))
                        continue;
                    next = (byte)(f | level);
                }
                grid[x, y] = next;
                changed = true;
                MarkQuads(layer, x, y);
                if (lower is not null)
                    MarkQuads(lower, x, y);
            }
        }
        return changed;
    }

    /// <summary>Marks every quad sharing the point: a coordinate on a quad border belongs to the quads on both sides.</summary>
    internal static void MarkQuads(FarmLayer target, int x, int y)
    {
        const int n = FarmGroup.gridNumPerQuad;
        int qx0, qx1, qy0, qy1;
        if (x % n == 0)
        {
            qx0 = FloorDiv(x - 1, n);
            qx1 = FloorDiv(x + 1, n);
        }
        else
        {
            qx0 = qx1 = x / n;
        }
        if (y % n == 0)
        {
            qy0 = FloorDiv(y - 1, n);
            qy1 = FloorDiv(y + 1, n);
        }
        else
        {
            qy0 = qy1 = y / n;
        }
        for (var qx = qx0; qx <= qx1; qx++)
            for (var qy = qy0; qy <= qy1; qy++)
                target.SetQuadNeedRefresh(qx, qy);
    }

    private static int FloorDiv(int a, int b) => (int)MathF.Floor((float)a / b);
}

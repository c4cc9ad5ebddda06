namespace TinyMarch.Game.Terrain;

/// <summary>
/// Water to every edge of the window: beyond the ocean's own tiles, more tiles of the same size are laid on the same
/// lattice wherever the view meets the water, again whenever the view's reach changes, so the world never ends on
/// screen. The desktop build adds it; a phone keeps the ocean as it is.
/// </summary>
[ExecutionOrder(-55)]
public sealed class OpenWater : Behaviour
{
    /// <summary>The most tile cells laid along one side (a view that reaches farther keeps the cells nearest the camera).</summary>
    public const int MaxCellsAcross = 40;

    /// <summary>The ocean whose tiles and lattice this extends.</summary>
    public Ocean? ocean;

    /// <summary>The camera whose view the water must fill.</summary>
    public Camera? view;

    private readonly List<GameObject> pool = new();
    private (int C0, int R0, int C1, int R1) laid = (0, 0, -1, -1);
    private (Vector3 Position, Quaternion Rotation, float Fov, float Aspect, int Columns, int Rows) laidFor;

    /// <summary>Counts the times the tiles were laid again.</summary>
    public int Version { get; private set; }

    // After the camera has framed the stage (its handler runs at −60) and before the interface lays its widgets out.
    protected override void Update() => Fill();

    /// <summary>Lays tiles over every cell of the water the view reaches, if the view has changed.</summary>
    public void Fill()
    {
        if (!ocean.IsAlive() || ocean!.template is null || !view.IsAlive())
            return;
        var key = (view!.Transform.Position, view.Transform.Rotation, view.FieldOfView, view.Aspect, ocean.columns, ocean.rows);
        if (key == laidFor)
            return;
        laidFor = key;
        var want = Reach(view, ocean);
        if (want == laid)
            return;
        laid = want;
        Version++;
        var used = 0;
        for (var r = want.R0; r <= want.R1; r++)
            for (var c = want.C0; c <= want.C1; c++)
            {
                if (ocean.Shows(c, r))
                    continue;
                if (used == pool.Count)
                {
                    var tile = Instantiate(ocean.template, ocean.Transform);
                    tile.Name = "OpenWater";
                    tile.Transform.LocalRotation = ocean.template.Transform.LocalRotation;
                    tile.Transform.LocalScale = ocean.template.Transform.LocalScale;
                    pool.Add(tile);
                }
                var t = pool[used++];
                t.Transform.LocalPosition = new Vector3((c - 0.5f) * ocean.quadWidth, 0, (r - 1) * ocean.quadHeight);
                t.SetActive(true);
            }
        for (var i = used; i < pool.Count; i++)
            pool[i].SetActive(false);
    }

    /// <summary>Whether water lies under a point of the ground plane (x, z): the ocean's tiles or the ones laid here.</summary>
    public bool Covers(Vector2 xz)
    {
        if (!ocean.IsAlive())
            return false;
        var (c, r) = ocean!.CellAt(xz);
        return ocean.Shows(c, r) || (c >= laid.C0 && c <= laid.C1 && r >= laid.R0 && r <= laid.R1);
    }

    /// <summary>The cells, on the ocean's lattice, of the water the camera's view reaches up to its far plane.</summary>
    private static (int C0, int R0, int C1, int R1) Reach(Camera cam, Ocean ocean)
    {
        var y = ocean.Transform.Position.Y;
        var position = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var ty = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        var tx = ty * cam.Aspect;
        float x0 = position.X, x1 = position.X, z0 = position.Z, z1 = position.Z;
        for (var k = 0; k < 4; k++)
        {
            var dir = forward + right * (k is 1 or 2 ? tx : -tx) + up * (k >= 2 ? ty : -ty);
            // The edge ray meets the water, or runs out at the far plane (then the view beyond is clipped anyway).
            var t = cam.FarClipPlane;
            if (dir.Y < -1e-6f)
                t = MathF.Min(t, (y - position.Y) / dir.Y);
            var p = position + dir * t;
            x0 = MathF.Min(x0, p.X);
            x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Z);
            z1 = MathF.Max(z1, p.Z);
        }
        var (c0, r0) = ocean.CellAt(new Vector2(x0, z0));
        var (c1, r1) = ocean.CellAt(new Vector2(x1, z1));
        var (cc, rc) = ocean.CellAt(new Vector2(position.X, position.Z));
        const int half = MaxCellsAcross / 2;
        return (Math.Max(c0, cc - half), Math.Max(r0, rc - half), Math.Min(c1, cc + half), Math.Min(r1, rc + half));
    }
}

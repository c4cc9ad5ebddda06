using System.Collections;
using TinyMarch.Game.Army;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.View;

/// <summary>
/// Drives the stage's main camera. The rest pose is the authored camera slid along z so the army's rear stays
/// in the lower part of the screen without passing the farthest camp; the follow pose chases one marching tiny.
/// Two blend factors mix them: a focus snaps both to 1, going back tweens them to 0 over a second.
/// </summary>
[ExecutionOrder(GameOrder.CamHandler)]
public sealed class CamHandler : Behaviour
{
    /// <summary>Rearmost tinys at or beyond this z are never picked.</summary>
    private const float maxTinyZ = 100f;

    /// <summary>The camera on the same object.</summary>
    public Camera? cam;

    /// <summary>The camera's authored world position.</summary>
    public Vector3 originPos;

    private Vector3 originForward;
    private Vector3 topCampPos;

    /// <summary>The tiny the follow pose chases; never cleared.</summary>
    public Tiny? focusedTiny;

    public float posLerpValue = 0.5f;
    public float lookAtLerpValue = 0.5f;
    public float backDis;
    public float backHeight;
    private Vector3 lastFocusCamPos;
    private Vector3 lastFocusLookAtPos;

    /// <summary>
    /// The rest pose is the authored one slid with the army (a phone, or a portrait window where that pose shows the
    /// whole play area); otherwise it is the fit of the stage into the free part of the window.
    /// </summary>
    public bool restIsAuthored = true;

    /// <summary>
    /// The desktop view's quarter turn: the camera looks along −x instead of +z, so that a stage's long side runs
    /// across a window wider than tall, its near end on the left.
    /// </summary>
    public bool turned;

    /// <summary>
    /// How much of a stage too long for the window the desktop view shows along its long side, in world units; the
    /// view then slides along the stage with the army. 0 while the whole stage is shown.
    /// </summary>
    public float slideSpan;

    /// <summary>How quickly the fitted rest pose follows a change (a resize, the army leaving the frame): the share of the way left, per second, as a rate.</summary>
    public float fitSharpness = 6f;

    /// <summary>The share of the free area the desktop view aims to fill with the stage, a little over the least it must.</summary>
    public const float AimedStageCover = ScreenLayout.MinStageCover + 0.05f;

    private Vector3 fitPos;
    private Vector3 fitForward;
    private bool snapFit = true;
    private (int Width, int Height, Rect Safe) framedFor;
    private bool framedWithGround;

    /// <summary>The view shows only part of the stage: it slides along a long stage, or chases a tiny (desktop).</summary>
    public bool ShowsPart => !Application.IsMobilePlatform && !restIsAuthored && (slideSpan > 0 || posLerpValue > 0);

    /// <summary>The stage the handler frames, found at creation; null outside a stage.</summary>
    private IFramedStage? stage;

    /// <summary>The framed stage, while it lives.</summary>
    private IFramedStage? LiveStage => stage is Component c && c.IsAlive() ? stage : null;

    /// <summary>The army's camp while a march is under way, or null.</summary>
    private Camp? MarchingCamp => LiveStage is { IsMarching: true, ArmyCamp: { } camp } && camp.IsAlive() ? camp : null;

    /// <summary>The camp the army marches to while a march is under way, or null.</summary>
    private Camp? MarchTarget => MarchingCamp is not null && LiveStage?.MarchTarget is { } target && target.IsAlive() ? target : null;

    protected override void Awake()
    {
        stage = GetComponentInParent<IFramedStage>();
        cam = GetComponent<Camera>();
        scaler = GetComponent<CameraScaler>();
        originPos = Transform.Position;
        originForward = Transform.Forward;
    }

    private CameraScaler? scaler;

    /// <summary>Stacks the interface camera on this camera, so the interface draws over the stage.</summary>
    public void AddUICam(Camera uiCam)
    {
        if (cam is null || cam.Stack.Contains(uiCam))
            return;
        cam.Stack.Add(uiCam);
    }

    /// <summary>Finds the farthest camp, puts the camera at its rest pose at once and zeroes both blend factors.</summary>
    public void Reset()
    {
        topCampPos = Vector3.Zero;
        RecordPlayArea();
        if (LiveStage is null)
            foreach (var camp in GameObject.FindObjectsOfType<Camp>())
                if (camp.Transform.Position.Z > topCampPos.Z)
                    topCampPos = camp.Transform.Position;
        foreach (var (p, _) in playArea)
            if (p.Z > topCampPos.Z)
                topCampPos = p;
        fitKey = null;
        DecideFraming();
        snapFit = true;
        RefreshCamPos(out var camPos, out var lookAtPos);
        Transform.Position = camPos;
        Transform.LookAt(lookAtPos, Vector3.UnitY);
        posLerpValue = 0;
        lookAtLerpValue = 0;
    }

    /// <summary>
    /// Chooses how the rest pose is made for this window. On a phone: the authored pose. On the desktop: the authored
    /// pose in a portrait window where it shows every camp, badge, the cage and its bubble in the free area and the
    /// stage large enough; otherwise the fit of the whole stage, turned or not, whichever shows it larger; and for a
    /// stage too long to fill the window that way, a part of it large enough, sliding with the army.
    /// </summary>
    private void DecideFraming()
    {
        framedFor = (Screen.Width, Screen.Height, Screen.SafeArea);
        framedWithGround = LiveStage?.Terrain is not { } terrain || terrain.globalGrid is not null;
        if (Application.IsMobilePlatform || cam is null)
        {
            restIsAuthored = true;
            return;
        }
        var wasAuthored = restIsAuthored;
        var was = (Transform.Position, Transform.Rotation);
        slideSpan = 0;
        SetTurn(false, 0, fit: false);
        restIsAuthored = true;
        AuthoredRest(out var authored);
        if (Screen.Height >= Screen.Width && FitsAt(authored))
            return;
        restIsAuthored = false;
        if (wasAuthored)
        {
            // From the authored pose the view glides to the fit (a reset snaps it there itself).
            fitPos = was.Position;
            fitForward = Vector3.Transform(Vector3.UnitZ, was.Rotation);
            snapFit = false;
        }
        RecordGround();

        // The whole stage, turned or not, at the authored pitch or looking further down: the first way (the least
        // steep) that shows it large enough, or else the way that shows it largest.
        var best = (Turned: false, Tilt: 0f, Cover: -1f);
        var threshold = ScreenLayout.MinStageCover + 0.01f;
        foreach (var tilt in Tilts)
        {
            foreach (var turn in new[] { false, true })
            {
                SetTurn(turn, tilt);
                var cover = LayoutAt(FitRest(null), partial: false)?.StageCover ?? 1f;
                if (cover > best.Cover + 1e-3f)
                    best = (turn, tilt, cover);
            }
            if (best.Cover >= threshold)
                break;
        }
        SetTurn(best.Turned, best.Tilt);
        if (best.Cover >= threshold || groundOutline.Count == 0)
            return;

        // Too long for the window: the view shows the part of it that fills the window enough and slides along it.
        // The long side runs across the window's longer side.
        var whole = best;
        var free = ScreenLayout.FreeAreaOf(Screen.SafeArea, ScreenLayout.PixelsPerUnit(Screen.Width, Screen.Height));
        SetTurn((free.Width > free.Height) == (longAxis == Vector3.UnitZ), 0);
        float lo = ShortSide, hi = groundHi - groundLo;
        var span = lo;
        var spanCover = 0f;
        for (var k = 0; k < 12; k++)
        {
            var mid = (lo + hi) * 0.5f;
            slideSpan = mid;
            var cover = SlideCover(SlideBase());
            if (cover >= AimedStageCover)
            {
                span = mid;
                spanCover = cover;
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        if (spanCover < whole.Cover)
        {
            // Sliding does not help a stage that the window's width already limits: show it whole, as large as it goes.
            slideSpan = 0;
            SetTurn(whole.Turned, whole.Tilt);
            return;
        }
        slideSpan = span;
        slideBase = SlideBase();
    }

    /// <summary>The widest angle up a tall window the desktop's fit looks with, in degrees: wider, the far end of the stage shrinks away.</summary>
    public const float MaxFitVerticalFov = 60f;

    private float? authoredFov;

    /// <summary>How much further down (or less far) than authored the desktop view may look, in degrees, tried in this order.</summary>
    private static readonly float[] Tilts = [0f, 5f, -5f, 10f, -10f, 15f, -15f, 20f, -20f];

    /// <summary>How much further down than authored the desktop view looks, in degrees.</summary>
    public float tilt;

    /// <summary>Turns the view a quarter or back, tilts it, and keeps the authored field of view across the stage's width.</summary>
    private void SetTurn(bool turn, float extraTilt = 0, bool fit = true)
    {
        turned = turn;
        tilt = extraTilt;
        if (scaler.IsAlive())
        {
            authoredFov ??= scaler!.fov;
            var fov = authoredFov.Value;
            // Turned, the stage's width runs up the window: the authored angle across it becomes the vertical one.
            // Not turned, a fit in a tall window keeps the angle up the window within a natural lens.
            var vertical = turn || (fit && CameraScaler.HorizontalToVertical(fov, cam?.Aspect ?? 1) > MaxFitVerticalFov);
            scaler!.fovAxis = vertical ? FOVAxis.Vert : FOVAxis.Hori;
            scaler.fov = vertical && !turn ? MaxFitVerticalFov : fov;
            scaler.Apply();
        }
        // The waves turn with the view, so that their crests cross the window as they do in the authored view.
        if (LiveStage?.Sea is { template: { } tile } && tile.GetComponent<MeshRenderer>()?.SharedMaterial is { } water)
            water.SetFloat("_WaveTurn", turn ? 1f : 0f);
        fitKey = null;
    }

    /// <summary>Every camp, badge, the cage and the bubble lie in the free area, clear of each other, with the camera at rest at <paramref name="position"/>.</summary>
    private bool FitsAt(Vector3 position)
    {
        var layout = LayoutAt(position, partial: false);
        return layout is null || layout.Problems().Count == 0;
    }

    /// <summary>The layout with the camera at its rest orientation at <paramref name="position"/>; the camera is put back after.</summary>
    private ScreenLayout? LayoutAt(Vector3 position, bool partial)
    {
        if (cam is null || LiveStage is not { } framed)
            return null;
        var (p, q) = (Transform.Position, Transform.Rotation);
        Transform.Position = position;
        Transform.Rotation = RestRotation;
        var layout = framed.LayoutFor(cam, partial, fitLayout);
        fitLayout ??= layout;
        Transform.Position = p;
        Transform.Rotation = q;
        return layout;
    }

    /// <summary>The layout the fits fill again, once made.</summary>
    private ScreenLayout? fitLayout;

    /// <summary>The points a fit keeps in view, gathered again for each fit.</summary>
    private readonly List<Vector3> fitPoints = new();

    /// <summary>The road corners a fit has taken, by their exact bits (kept, so a march's fit allocates only while it grows).</summary>
    private readonly HashSet<(int, int, int)> fitCorners = new();

    /// <summary>The rest orientation: the authored one, turned a quarter about the vertical while <see cref="turned"/>.</summary>
    private Quaternion RestRotation => Mathf.LookRotation(RestForward, Vector3.UnitY);

    private Vector3 RestForward
    {
        get
        {
            var forward = originForward;
            if (tilt != 0)
            {
                // Further down about the view's own sideways axis, never past straight down.
                var flat = new Vector3(forward.X, 0, forward.Z);
                var pitch = MathF.Atan2(-forward.Y, flat.Length());
                var steeper = Math.Clamp(pitch + tilt * Mathf.Deg2Rad, 30f * Mathf.Deg2Rad, 85f * Mathf.Deg2Rad);
                flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
                forward = flat * MathF.Cos(steeper) - Vector3.UnitY * MathF.Sin(steeper);
            }
            return turned ? Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2)) : forward;
        }
    }

    private (int W, int H, Rect Safe, float Fov, int PlayArea, int Ground, bool Turned, Camp? March, Vector3[]? Road)? fitKey;
    private Vector3 fitTarget;

    /// <summary>
    /// The fit, found again only when what it depends on changes: the window, its safe area, the field of view,
    /// the play area, the ground, the turn, or a march beginning or ending (a march's roads are fixed from its start).
    /// </summary>
    private Vector3 CachedFitRest()
    {
        var marching = MarchingCamp;
        Vector3[]? road = null;
        if (marching is not null)
        {
            foreach (var t in marching.tinys)
            {
                if (t.IsAlive() && t.path is { } p)
                {
                    road = p;
                    break;
                }
            }
        }
        var key = (Screen.Width, Screen.Height, Screen.SafeArea, cam?.FieldOfView ?? 0, playArea.Count, groundOutline.Count, turned, marching, road);
        if (fitKey != key)
        {
            RecordGround();
            fitTarget = FitRest(null);
            fitKey = key;
        }
        return fitTarget;
    }

    /// <summary>
    /// The nearest camera position, at the rest orientation, that shows the whole stage (its ground, every camp with
    /// its tinys, the cage and the army) inside the window's free area, with room kept for the badges above the camps
    /// and for the help bubble; refined until the layout at that position has nothing outside. With a
    /// <paramref name="window"/> (a stretch along the stage's long side), only the ground and the camps in it.
    /// </summary>
    public Vector3 FitRest((float Lo, float Hi)? window)
    {
        if (cam is null)
            return originPos;
        var points = fitPoints;
        points.Clear();
        var scope = LiveStage?.GameObject;
        bool InWindow(Vector3 p) => InStretch(p, window);
        // The camps as the stage began: the ground of camps already taken stays in view, since a stroke may
        // start anywhere the army can walk to, and the view does not creep in as the stage empties.
        if (playArea.Count == 0)
            RecordPlayArea();
        foreach (var (centre, extent) in playArea)
            if (InWindow(centre))
                Ring(points, centre, extent, ScreenLayout.TinyHeight);
        AddGround(points, window);
        // While the army marches, the roads its tinys walk stay in view too: the whole road is framed from the
        // start of the march, so the view settles once instead of trailing the tinys.
        if (window is null && MarchingCamp is { } army)
        {
            // The tinys walk along their roads, so the roads' corners hold them all (also where they stand now).
            // The roads share most of their corners, and the fit depends only on which points there are: each
            // corner is framed once (an army of 10,000 made some 40,000 points, each one looked at in every step of
            // the fit).
            var seen = fitCorners;
            seen.Clear();
            foreach (var t in army.tinys)
            {
                if (!t.IsAlive() || t.isDead || t.Transform.Position.Z >= maxTinyZ)
                    continue;
                if (t.path is { } road)
                    foreach (var corner in road)
                        if (corner.Z < maxTinyZ && seen.Add((BitConverter.SingleToInt32Bits(corner.X), BitConverter.SingleToInt32Bits(corner.Y), BitConverter.SingleToInt32Bits(corner.Z))))
                            points.Add(corner);
            }
        }
        if (scope?.GetComponentInChildren<Cage>() is { } cage && InWindow(cage.Transform.Position))
            Ring(points, cage.Transform.Position, 0.7f, 1f);
        if (points.Count == 0)
            return originPos;
        var screen = new Vector2(Screen.Width, Screen.Height);
        var scale = ScreenLayout.PixelsPerUnit(screen.X, screen.Y);
        var free = ScreenLayout.FreeAreaOf(Screen.SafeArea, scale);
        // First guess: the badges' height kept free above.
        float left = 0, right = 0, bottom = 0, top = (ScreenLayout.BadgeHeight + ScreenLayout.BadgeGap) * scale;
        var rotation = RestRotation;
        var position = originPos;
        for (var pass = 0; pass < 6; pass++)
        {
            var target = new Rect(free.X + left, free.Y + bottom, MathF.Max(4, free.Width - left - right), MathF.Max(4, free.Height - bottom - top));
            position = CameraFit.Fit(rotation, cam.FieldOfView, screen, target, points, cam.NearClipPlane + 0.5f);
            if (LayoutAt(position, partial: window is not null) is not { } layout)
                break;
            var (l, r, b, t) = window is null ? layout.Outside() : OutsideInWindow(layout, window.Value);
            if (MathF.Max(MathF.Max(l, r), MathF.Max(b, t)) <= 0.5f)
                break;
            left += MathF.Max(0, l) + (l > 0 ? 1 : 0);
            right += MathF.Max(0, r) + (r > 0 ? 1 : 0);
            bottom += MathF.Max(0, b) + (b > 0 ? 1 : 0);
            top += MathF.Max(0, t) + (t > 0 ? 1 : 0);
        }
        return position;
    }

    /// <summary>How far the camps of a stretch (with their badges) and the cage in it reach out of the free area on each side, in pixels.</summary>
    private (float Left, float Right, float Bottom, float Top) OutsideInWindow(ScreenLayout layout, (float Lo, float Hi) window)
    {
        bool inWindow(Vector3 p) => InStretch(p, window);
        float l = 0, r = 0, b = 0, t = 0;
        var free = layout.FreeArea;
        void Reach(Rect rect)
        {
            l = MathF.Max(l, free.X - rect.X);
            r = MathF.Max(r, rect.XMax - free.XMax);
            b = MathF.Max(b, free.Y - rect.Y);
            t = MathF.Max(t, rect.YMax - free.YMax);
        }
        foreach (var c in layout.Camps)
        {
            if (c.Camp is not { } camp || !camp.IsAlive() || !inWindow(camp.Transform.Position))
                continue;
            Reach(c.Rect);
            if (c.Badge is { } badge)
                Reach(badge);
        }
        if (layout.Cage is { } cage && LiveStage?.GameObject.GetComponentInChildren<Cage>() is { } c2 && inWindow(c2.Transform.Position))
        {
            Reach(cage);
            if (layout.HelpBubble is { } bubble)
                Reach(bubble);
        }
        return (l, r, b, t);
    }

    /// <summary>Whether <paramref name="p"/> lies in the stretch of the long side (everywhere without one).</summary>
    private bool InStretch(Vector3 p, (float Lo, float Hi)? window) =>
        window is not { } w || (Vector3.Dot(p, longAxis) >= w.Lo && Vector3.Dot(p, longAxis) <= w.Hi);

    /// <summary>Where the stage's camps stand at its start, with their rings' reach.</summary>
    private readonly List<(Vector3 Centre, float Extent)> playArea = new();

    private void RecordPlayArea()
    {
        playArea.Clear();
        // The stage's own record of its camps as it began, which also holds those the army has left (an undo builds
        // a stage without them); else the camps standing now.
        if (LiveStage is { CampSites.Count: > 0 } framed)
        {
            foreach (var site in framed.CampSites)
                playArea.Add((site.Position, ScreenLayout.CampExtent(site)));
            return;
        }
        foreach (var camp in LiveStage?.GameObject.GetComponentsInChildren<Camp>() ?? [])
            playArea.Add((camp.Transform.Position, ScreenLayout.CampExtent(camp)));
    }

    /// <summary>The outline of the terrain on the ground plane, its long side's direction and its reach along it.</summary>
    private readonly List<Vector2> groundOutline = new();
    private Vector3 longAxis = Vector3.UnitZ;
    private float groundLo, groundHi, groundAcrossLo, groundAcrossHi;
    private float waterHeight;

    /// <summary>The ground's extent across its long side: the stage's own width.</summary>
    private float ShortSide => MathF.Max(0.5f, groundAcrossHi - groundAcrossLo);

    private void RecordGround()
    {
        groundOutline.Clear();
        var stage = LiveStage;
        // The ground and half a quad of water round it (a stroke may run round a rock, or along the shore), within the
        // terrain; the whole terrain until its grid is read.
        if (stage?.Terrain is { } terrain && terrain.quadNumX > 0 && terrain.quadNumY > 0)
        {
            float w = terrain.quadNumX * terrain.quadScale, h = terrain.quadNumY * terrain.quadScale;
            terrain.GroundOutline(groundOutline);
            if (groundOutline.Count == 0)
            {
                AddRectangle(groundOutline, 0, 0, w, h);
            }
            else
            {
                float a0 = float.MaxValue, a1 = float.MinValue, b0 = float.MaxValue, b1 = float.MinValue;
                foreach (var p in groundOutline)
                    (a0, a1, b0, b1) = (MathF.Min(a0, p.X), MathF.Max(a1, p.X), MathF.Min(b0, p.Y), MathF.Max(b1, p.Y));
                var m = terrain.quadScale * 0.5f;
                (a0, a1, b0, b1) = (MathF.Max(0, a0 - m), MathF.Min(w, a1 + m), MathF.Max(0, b0 - m), MathF.Min(h, b1 + m));
                groundOutline.Clear();
                AddRectangle(groundOutline, a0, b0, a1, b1);
            }
        }
        waterHeight = stage?.Sea is { } ocean && ocean.IsAlive() ? ocean.Transform.Position.Y : 0;
        if (groundOutline.Count == 0)
            return;
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var p in groundOutline)
        {
            x0 = MathF.Min(x0, p.X);
            x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Y);
            z1 = MathF.Max(z1, p.Y);
        }
        var alongZ = z1 - z0 >= x1 - x0;
        longAxis = alongZ ? Vector3.UnitZ : Vector3.UnitX;
        (groundLo, groundHi) = alongZ ? (z0, z1) : (x0, x1);
        (groundAcrossLo, groundAcrossHi) = alongZ ? (x0, x1) : (z0, z1);
    }

    private static void AddRectangle(List<Vector2> outline, float x0, float y0, float x1, float y1)
    {
        outline.Add(new Vector2(x0, y0));
        outline.Add(new Vector2(x1, y0));
        outline.Add(new Vector2(x1, y1));
        outline.Add(new Vector2(x0, y1));
    }

    /// <summary>The ground's outline (clipped to a stretch of the long side), at its top and where it meets the water.</summary>
    private void AddGround(List<Vector3> points, (float Lo, float Hi)? window)
    {
        if (groundOutline.Count == 0)
            RecordGround();
        clipped.Clear();
        clipped.AddRange(groundOutline);
        if (window is { } w)
        {
            var axis = new Vector2(longAxis.X, longAxis.Z);
            ClipConvex(clipped, axis, w.Lo);
            ClipConvex(clipped, -axis, -w.Hi);
        }
        foreach (var p in clipped)
        {
            points.Add(new Vector3(p.X, 0, p.Y));
            points.Add(new Vector3(p.X, MathF.Min(0, waterHeight), p.Y));
        }
    }

    private readonly List<Vector2> clipped = new();
    private readonly List<Vector2> clipScratch = new();

    /// <summary>Keeps the part of a convex polygon where dot(p, normal) ≥ offset.</summary>
    private void ClipConvex(List<Vector2> polygon, Vector2 normal, float offset)
    {
        clipScratch.Clear();
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            float da = Vector2.Dot(a, normal) - offset, db = Vector2.Dot(b, normal) - offset;
            if (da >= 0)
                clipScratch.Add(a);
            if ((da >= 0) != (db >= 0))
                clipScratch.Add(a + (b - a) * (da / (da - db)));
        }
        polygon.Clear();
        polygon.AddRange(clipScratch);
    }

    /// <summary>The least share of the free area the stage covers as the stretch from <paramref name="baseAt"/> slides from one end to the other.</summary>
    private float SlideCover(Vector3 baseAt)
    {
        var mid = (groundLo + groundHi) * 0.5f;
        var half = slideSpan * 0.5f;
        var least = 1f;
        const int Stops = 6;
        for (var k = 0; k <= Stops; k++)
        {
            var centre = groundLo + half + (MathF.Max(0, groundHi - groundLo - slideSpan)) * k / Stops;
            least = MathF.Min(least, LayoutAt(baseAt + longAxis * (centre - mid), partial: true)?.StageCover ?? 1f);
        }
        return least;
    }

    /// <summary>The rest position for the stretch of <see cref="slideSpan"/> in the middle of the stage's long side.</summary>
    private Vector3 SlideBase()
    {
        var mid = (groundLo + groundHi) * 0.5f;
        return FitRest((mid - slideSpan * 0.5f, mid + slideSpan * 0.5f));
    }

    private Vector3 slideBase;

    /// <summary>
    /// The sliding rest pose: the stretch shown keeps the army's rear a quarter in from its near end, and while the
    /// army marches, the camp it marches to in view too; it stays within the stage's ends.
    /// </summary>
    private Vector3 SlideRest()
    {
        var half = slideSpan * 0.5f;
        var mid = (groundLo + groundHi) * 0.5f;
        var margin = MathF.Min(1f, slideSpan * 0.1f);
        float? rear = null;
        var camp = LiveStage?.ArmyCamp;
        if (camp.IsAlive())
        {
            foreach (var tiny in camp!.tinys)
                if (tiny.IsAlive() && !tiny.isDead && tiny.faction == Faction.blue)
                {
                    var along = Vector3.Dot(tiny.Transform.Position, longAxis);
                    rear = rear is { } r ? MathF.Min(r, along) : along;
                }
            rear ??= Vector3.Dot(camp.Transform.Position, longAxis);
        }
        // The army's camp just inside the near end of the stretch, the most of the way ahead in view.
        var start = rear ?? groundLo;
        if (camp.IsAlive())
            start = MathF.Min(start, Vector3.Dot(camp!.Transform.Position, longAxis) - ScreenLayout.CampExtent(camp));
        var centre = start - margin + half;
        var marching = MarchTarget;
        if (marching is not null && rear is { } back)
        {
            var far = Vector3.Dot(marching.Transform.Position, longAxis) + ScreenLayout.CampExtent(marching) + margin;
            if (far > centre + half)
                centre = MathF.Min(far - half, back - margin + half);
        }
        centre = Math.Clamp(centre, groundLo + half, MathF.Max(groundLo + half, groundHi - half));
        return slideBase + longAxis * (centre - mid);
    }

    private static void Ring(List<Vector3> points, Vector3 centre, float radius, float height)
    {
        for (var k = 0; k < 8; k++)
        {
            var a = k * MathF.Tau / 8;
            var p = centre + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            points.Add(p);
            points.Add(p + new Vector3(0, height, 0));
        }
    }

    /// <summary>The follow pose takes this tiny, at once.</summary>
    public void FollowTiny(Tiny tiny)
    {
        focusedTiny = tiny;
        posLerpValue = 1;
        lookAtLerpValue = 1;
    }

    /// <summary>Glides from the follow pose back to the live rest pose over one second.</summary>
    public IEnumerator BackToOriginPos()
    {
        Tweens.To(() => posLerpValue, v => posLerpValue = v, 0f, 1f, this);
        yield return Tweens.To(() => lookAtLerpValue, v => lookAtLerpValue = v, 0f, 1f, this).WaitForCompletion();
    }

    protected override void Update()
    {
        if (framedFor != (Screen.Width, Screen.Height, Screen.SafeArea))
            DecideFraming();
        else if (!framedWithGround && LiveStage?.Terrain is { globalGrid: not null })
        {
            // The terrain decodes its grid on its first frame, after the reset: frame it again, at once.
            DecideFraming();
            snapFit = true;
        }
        var found = RefreshCamPos(out var restPos, out var restLook);
        RefreshCamFocus(out var followPos, out var followLook);
        if (!found)
            return;
        var p = Mathf.Clamp01(posLerpValue);
        var l = Mathf.Clamp01(lookAtLerpValue);
        Transform.Position = restPos + (followPos - restPos) * p;
        Transform.LookAt(restLook + (followLook - restLook) * l, Vector3.UnitY);
    }

    /// <summary>The rest pose; true when an army tiny was found to frame.</summary>
    private bool RefreshCamPos(out Vector3 camPos, out Vector3 lookAtPos)
    {
        if (!restIsAuthored)
        {
            var target = slideSpan > 0 ? SlideRest() : CachedFitRest();
            var k = 1f - MathF.Exp(-fitSharpness * Time.DeltaTime);
            fitPos = snapFit ? target : Vector3.Lerp(fitPos, target, k);
            // A turn or a tilt glides as the position does.
            var forward = RestForward;
            fitForward = snapFit || fitForward.LengthSquared() < 0.5f ? forward : Vector3.Normalize(Vector3.Lerp(fitForward, forward, k) + forward * 1e-4f);
            snapFit = false;
            camPos = fitPos;
            var ray = new Ray(camPos, fitForward);
            ray.IntersectPlane(Ray.Ground, out var enter);
            lookAtPos = ray.GetPoint(enter);
            return true;
        }
        return AuthoredRest(out camPos, out lookAtPos);
    }

    private Vector3 LookAtFrom(Vector3 camPos)
    {
        var ray = new Ray(camPos, restIsAuthored ? originForward : RestForward);
        ray.IntersectPlane(Ray.Ground, out var enter);
        return ray.GetPoint(enter);
    }

    private bool AuthoredRest(out Vector3 camPos) => AuthoredRest(out camPos, out _);

    /// <summary>The authored rest pose slid with the army's rear; true when an army tiny was found to frame.</summary>
    private bool AuthoredRest(out Vector3 camPos, out Vector3 lookAtPos)
    {
        camPos = originPos;
        var result = false;
        var camp = LiveStage?.ArmyCamp;
        if (camp.IsAlive())
        {
            Tiny? rear = null;
            var minZ = maxTinyZ;
            foreach (var tiny in camp.tinys)
            {
                if (!tiny.IsAlive() || tiny.faction != Faction.blue || tiny.isDead)
                    continue;
                var z = tiny.Transform.Position.Z;
                if (z < minZ)
                {
                    minZ = z;
                    rear = tiny;
                }
            }
            if (rear is not null)
            {
                float w = Screen.Width, h = Screen.Height;
                var v = w / 9f * 16f;
                var a = GetCamPosZ(new Vector2(w * 0.5f, h * 0.5f - v * 0.25f), rear.Transform.Position);
                var b = GetCamPosZ(new Vector2(w * 0.5f, h * 0.5f + v * 0.2f), topCampPos);
                camPos.Z = MathF.Min(MathF.Max(originPos.Z, a), b);
                result = true;
            }
        }
        lookAtPos = LookAtFrom(camPos);
        return result;
    }

    /// <summary>The chase view behind the focused tiny while it moves; otherwise where it last moved.</summary>
    private void RefreshCamFocus(out Vector3 camPos, out Vector3 lookAtPos)
    {
        if (focusedTiny.IsAlive() && focusedTiny.isMoving)
        {
            var t = focusedTiny.Transform;
            if (Application.IsMobilePlatform)
            {
                lastFocusLookAtPos = t.Position;
                lastFocusCamPos = t.Position - t.Forward * backDis + new Vector3(0, backHeight, 0);
            }
            else
            {
                (lastFocusCamPos, lastFocusLookAtPos) = DesktopChase(t.Position);
            }
        }
        camPos = lastFocusCamPos;
        lookAtPos = lastFocusLookAtPos;
    }

    /// <summary>
    /// The desktop's chase view: from the rest direction (so the view does not swing round when it starts to follow),
    /// at the tiny's place along the stage and never nearer than the distance that frames the stage's width, pulled
    /// back until the marching army and the camp it marches to lie in the window.
    /// </summary>
    private (Vector3 Position, Vector3 LookAt) DesktopChase(Vector3 tiny)
    {
        // The stage's width framed in the free area, slid along the stage to the tiny's place.
        var position = WidthFraming() + longAxis * Vector3.Dot(tiny, longAxis);
        var ray = new Ray(position, RestForward);
        ray.IntersectPlane(Ray.Ground, out var enter);
        var lookAt = ray.GetPoint(enter);
        return (PullBackToShowArmy(position, lookAt), lookAt);
    }

    private (int W, int H, Rect Safe, bool Turned, float Tilt, float Fov)? widthFramedFor;
    private Vector3 widthFraming;

    /// <summary>
    /// Where the rest orientation frames a square of ground as wide as the stage, across its middle line at the start of
    /// its long side, in the free area; the same view further along the stage is this moved along it.
    /// </summary>
    private Vector3 WidthFraming()
    {
        var key = (Screen.Width, Screen.Height, Screen.SafeArea, turned, tilt, cam?.FieldOfView ?? 0);
        if (widthFramedFor == key || cam is null)
            return widthFraming;
        widthFramedFor = key;
        if (groundOutline.Count == 0)
            RecordGround();
        var w = ShortSide;
        var across = longAxis == Vector3.UnitZ ? Vector3.UnitX : Vector3.UnitZ;
        var centre = across * ((groundAcrossLo + groundAcrossHi) * 0.5f);
        var square = fitPoints;
        square.Clear();
        for (var k = 0; k < 4; k++)
            square.Add(centre + longAxis * ((k is 1 or 2 ? 0.5f : -0.5f) * w) + across * ((k >= 2 ? 0.5f : -0.5f) * w));
        var free = ScreenLayout.FreeAreaOf(Screen.SafeArea, ScreenLayout.PixelsPerUnit(Screen.Width, Screen.Height));
        widthFraming = CameraFit.Fit(RestRotation, cam.FieldOfView, new Vector2(Screen.Width, Screen.Height), free, square, cam.NearClipPlane + 0.5f);
        return widthFraming;
    }

    /// <summary>
    /// The chase view moved back along its line of sight, as little as it takes, until every tiny of the marching
    /// army, and the camp it marches to, lie inside the window (a margin kept), so the tinys behind the followed one
    /// and the goal of the march stay in view in any aspect.
    /// </summary>
    private Vector3 PullBackToShowArmy(Vector3 camPos, Vector3 lookAt)
    {
        var camp = LiveStage?.ArmyCamp;
        var view = lookAt - camPos;
        if (cam is null || !camp.IsAlive() || view.LengthSquared() < 1e-8f || Screen.Width < 1 || Screen.Height < 1)
            return camPos;
        // Moving back along the line of sight by d adds d to every point's depth and leaves its sideways and upward
        // offsets as they are, so the least d that brings a point inside the window's margin is read off directly.
        var forward = Vector3.Normalize(view);
        var rotation = Mathf.LookRotation(forward, Vector3.UnitY);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var margin = 24f * ScreenLayout.PixelsPerUnit(Screen.Width, Screen.Height);
        var ty = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        var kx = ty * cam.Aspect * (1 - 2 * margin / Screen.Width);
        var ky = ty * (1 - 2 * margin / Screen.Height);
        if (kx <= 0 || ky <= 0)
            return camPos;
        var back = 0f;
        void Keep(Vector3 p)
        {
            var d = p - camPos;
            var z = Vector3.Dot(d, forward);
            back = MathF.Max(back, MathF.Abs(Vector3.Dot(d, right)) / kx - z);
            back = MathF.Max(back, MathF.Abs(Vector3.Dot(d, up)) / ky - z);
            back = MathF.Max(back, cam.NearClipPlane * 2 - z);
        }
        foreach (var tiny in camp!.tinys)
        {
            if (!tiny.IsAlive() || tiny.isDead || tiny.faction != Faction.blue)
                continue;
            Keep(tiny.Transform.Position);
        }
        if (MarchTarget is { } target)
        {
            var extent = ScreenLayout.CampExtent(target);
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.Tau / 8;
                var p = target.Transform.Position + new Vector3(MathF.Cos(a) * extent, 0, MathF.Sin(a) * extent);
                Keep(p);
                Keep(p + new Vector3(0, ScreenLayout.TinyHeight, 0));
            }
        }
        return camPos - forward * back;
    }

    /// <summary>The camera z that shows ground point <paramref name="worldPos"/> at screen point <paramref name="screenPos"/>.</summary>
    private float GetCamPosZ(Vector2 screenPos, Vector3 worldPos)
    {
        var c = cam;
        if (c is null)
            return originPos.Z;
        var ray = c.ScreenPointToRay(new Vector3(screenPos, 0));
        var down = new Plane(-Vector3.UnitY, 0);
        ray.IntersectPlane(down, out var e);
        return worldPos.Z - ray.Direction.Z * e;
    }
}

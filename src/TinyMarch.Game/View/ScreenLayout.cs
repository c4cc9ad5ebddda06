using System.Globalization;
using System.Text;
using TinyMarch.Game.Army;

namespace TinyMarch.Game.View;

/// <summary>
/// Where everything the player must see lands on the screen for one camera pose: the window, its safe area, the
/// interface's rectangles, the part of the window they leave free, each camp with its badge, the cage and the help
/// bubble. The camera frames the stage by it, the badges and the bubble place themselves by it, and the layout
/// report and the stage checks read it. Rectangles are in window pixels from the bottom-left corner.
/// </summary>
public sealed class ScreenLayout
{
    /// <summary>Screens narrower than this aspect (750 / 1334) fit the canvas to their width, others to their height.</summary>
    public const float matchAspect = 0.5622189f;

    /// <summary>Canvas units between a camp's top on screen and the bottom of its badge.</summary>
    public const float BadgeGap = 4f;

    /// <summary>The badge's size in canvas units for one digit, and what each further digit adds.</summary>
    public const float BadgeWidth = 64f, BadgeDigitWidth = 20f, BadgeHeight = 52f;

    /// <summary>The help bubble's size in canvas units and its tail's tip as a fraction of its width.</summary>
    public const float BubbleWidth = 184f, BubbleHeight = 112f, BubbleTipX = 0.66f;

    /// <summary>The band the top bar and the retry button keep at the top of the safe area, in canvas units.</summary>
    public const float TopBandHeight = 150f;

    /// <summary>Canvas units kept clear inside the free area's edges, so the islands under the camps show round them.</summary>
    public const float EdgeMargin = 24f;

    /// <summary>How tall a camp's tinys stand, for the camp's rectangle on screen.</summary>
    public const float TinyHeight = 0.55f;

    /// <summary>
    /// The windows every stage is checked in: a portrait phone and the desktop's default, a tall phone with a notch
    /// (its safe area) and without, desktop landscape, fullscreen, 21:9, 16:10 and 4:3.
    /// </summary>
    public static readonly (int Width, int Height, Rect? SafeArea)[] CheckedWindows =
    [
        (540, 960, null),
        (1080, 2340, new Rect(0, 90, 1080, 2130)),
        (1080, 2340, null),
        (1280, 720, null),
        (1920, 1080, null),
        (2560, 1080, null),
        (1280, 800, null),
        (800, 600, null),
    ];

    public Vector2 Window { get; private set; }
    public Rect SafeArea { get; private set; }

    /// <summary>The safe area less the top bar's band: where the stage must be shown.</summary>
    public Rect FreeArea { get; private set; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; private set; }

    public List<(string Name, Rect Rect)> Hud { get; } = new();
    public List<CampBox> Camps { get; } = new();
    public Rect? Cage { get; set; }
    public Rect? HelpBubble { get; set; }

    /// <summary>Lattice points the player has raised on this stage so far (undone strokes not counted).</summary>
    public int Painted { get; set; }

    /// <summary>The game's speed: 1, or 2 or 4 while a march is fast-forwarded.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>The window rectangle that holds the stage's ground as drawn (null without ground in view).</summary>
    public Rect? Stage { get; private set; }

    /// <summary>The share of the free area the stage's rectangle covers.</summary>
    public float StageCover => Stage is { } r && FreeArea.Width > 0 && FreeArea.Height > 0 ? OverlapArea(r, FreeArea) / (FreeArea.Width * FreeArea.Height) : 0;

    /// <summary>The least share of the free area the stage's rectangle must cover.</summary>
    public const float MinStageCover = 0.5f;

    /// <summary>The places at the window's edges where the view meets no water: the sky, or the end of the world.</summary>
    public List<string> Sky { get; } = new();

    /// <summary>
    /// The camera shows a part of the stage (it slides along a long stage, or chases a tiny): camps whose centre lies
    /// outside the free area are out of view, not misplaced.
    /// </summary>
    public bool Partial { get; private set; }

    /// <summary>The army's camp and the camp it marches to: in a partial view both are always in view.</summary>
    public Camp? ArmyCamp { get; private set; }
    public Camp? MarchTarget { get; private set; }

    /// <summary>The stroke the hint shows this frame, in ground x and z, or null.</summary>
    public IReadOnlyList<Vector2>? HintStroke { get; set; }

    /// <summary>Pixels per canvas unit for a window, as the canvas scaler fits a 750 × 1334 canvas (width below the threshold aspect, height above).</summary>
    public static float PixelsPerUnit(float width, float height)
    {
        if (width < 1 || height < 1)
            return 1;
        return width / height < matchAspect ? width / 750f : height / 1334f;
    }

    /// <summary>The safe area less the top bar's band (with the edge margin kept off every side).</summary>
    public static Rect FreeAreaOf(Rect safe, float scale)
    {
        var m = EdgeMargin * scale;
        var top = safe.YMax - TopBandHeight * scale;
        return new Rect(safe.X + m, safe.Y + m, Math.Max(1, safe.Width - 2 * m), Math.Max(1, top - safe.Y - 2 * m));
    }

    /// <summary>
    /// The layout of the given camps and cage as <paramref name="cam"/> sees them now, in a window of the screen's size.
    /// <paramref name="hud"/> names the interface's rectangles; badges are lifted from each camp's top and nudged apart.
    /// </summary>
    /// <param name="into">A layout to fill again instead of a new one (the once-a-frame layout keeps its lists).</param>
    /// <param name="view">The stage's ground and water, for the stage's rectangle and the sky; null measures neither.</param>
    /// <param name="partial">The camera shows only a part of the stage (see <see cref="Partial"/>).</param>
    /// <param name="army">The army's camp.</param>
    /// <param name="target">The camp the army marches to, during a march.</param>
    public static ScreenLayout Compute(Camera cam, IReadOnlyList<Camp> camps, Cage? cage, IReadOnlyList<(string Name, Rect Rect)> hud, ScreenLayout? into = null,
        StageView? view = null, bool partial = false, Camp? army = null, Camp? target = null)
    {
        float w = Screen.Width, h = Screen.Height;
        var scale = PixelsPerUnit(w, h);
        var safe = Screen.SafeArea;
        var layout = into ?? new ScreenLayout();
        layout.Window = new Vector2(w, h);
        layout.SafeArea = safe;
        layout.FreeArea = FreeAreaOf(safe, scale);
        layout.Scale = scale;
        layout.Hud.Clear();
        layout.Camps.Clear();
        layout.Cage = null;
        layout.HelpBubble = null;
        layout.Partial = partial;
        layout.ArmyCamp = army;
        layout.MarchTarget = target;
        layout.view = view;
        layout.Stage = view is null ? null : GroundRect(cam, view, w, h);
        layout.Sky.Clear();
        if (view is not null)
            layout.FindSky(cam, view);
        for (var i = 0; i < hud.Count; i++)
            layout.Hud.Add(hud[i]);
        for (var i = 0; i < camps.Count; i++)
        {
            var camp = camps[i];
            if (!camp.IsAlive())
                continue;
            layout.Camps.Add(new CampBox(camp, camp.Name, camp.faction, camp.isGoal, CampRect(cam, camp), null));
        }
        if (cage.IsAlive())
            layout.Cage = BoxRect(cam, cage!.Transform.Position, 0.5f, 1.0f);
        layout.PlaceBadges(cam);
        if (cage.IsAlive())
        {
            layout.HelpBubble = layout.PlaceBubble(cam.WorldToScreenPoint(cage.Transform.Position + Army.Cage.helpOffset));
        }
        return layout;
    }

    /// <summary>The window rectangle of the ground's outline projected at its top and at its foot, clipped to the window.</summary>
    private static Rect? GroundRect(Camera cam, StageView view, float w, float h)
    {
        var outline = view.GroundOutline;
        if (outline.Count == 0)
            return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var near = cam.NearClipPlane;
        for (var level = 0; level < 2; level++)
        {
            var y = level == 0 ? view.GroundTop : view.GroundBottom;
            foreach (var p in outline)
            {
                var s = cam.WorldToScreenPoint(new Vector3(p.X, y, p.Y));
                if (s.Z <= near)
                {
                    // Ground behind the camera reaches out of the window on every side it could.
                    (x0, y0, x1, y1) = (MathF.Min(x0, 0), MathF.Min(y0, 0), MathF.Max(x1, w), MathF.Max(y1, h));
                    continue;
                }
                x0 = MathF.Min(x0, s.X);
                y0 = MathF.Min(y0, s.Y);
                x1 = MathF.Max(x1, s.X);
                y1 = MathF.Max(y1, s.Y);
            }
        }
        x0 = MathF.Max(x0, 0);
        y0 = MathF.Max(y0, 0);
        x1 = MathF.Min(x1, w);
        y1 = MathF.Min(y1, h);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static readonly (string Name, float X, float Y)[] EdgePoints =
    [
        ("bottom left corner", 0, 0), ("bottom right corner", 1, 0), ("top right corner", 1, 1), ("top left corner", 0, 1),
        ("top edge", 0.5f, 1), ("left edge", 0, 0.5f), ("right edge", 1, 0.5f), ("bottom edge", 0.5f, 0),
    ];

    /// <summary>
    /// Casts the view through the window's corners and the middles of its edges: each must meet the water in front
    /// of the far plane, where water tiles lie (the view's footprint on the water is convex, so these hold it).
    /// </summary>
    private void FindSky(Camera cam, StageView view)
    {
        var position = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        foreach (var (name, fx, fy) in EdgePoints)
        {
            var ray = cam.ScreenPointToRay(new Vector3(Math.Clamp(fx * Window.X, 0.5f, Window.X - 0.5f), Math.Clamp(fy * Window.Y, 0.5f, Window.Y - 0.5f), 0));
            var d = ray.Direction;
            var sky = d.Y >= -1e-6f;
            if (!sky)
            {
                var hit = ray.Origin + d * ((view.WaterHeight - ray.Origin.Y) / d.Y);
                sky = Vector3.Dot(hit - position, forward) >= cam.FarClipPlane
                    || (view.WaterCovers is { } covers && !covers(new Vector2(hit.X, hit.Z)));
            }
            if (sky)
                Sky.Add(name);
        }
    }

    /// <summary>A camp's disc and its tinys' height, projected: the bounds of a ring of points at the ground and at the tinys' heads.</summary>
    public static Rect CampRect(Camera cam, Camp camp) => RingRect(cam, camp.Transform.Position, CampExtent(camp), TinyHeight);

    /// <summary>
    /// How far a camp's ring reaches from its centre: the disc its tinys share (the radius the camp lays them out
    /// in, known from their number before the camp has started) with the ring's margin and a tiny's half-width.
    /// </summary>
    public static float CampExtent(Camp camp) => CampExtent(CampSite.Of(camp));

    /// <summary>How far a camp's ring reached from its centre where it stood (<see cref="CampExtent(Camp)"/>).</summary>
    public static float CampExtent(CampSite site)
    {
        var r = site.Radius;
        if (r <= 0)
            r = MathF.Min(MathF.Sqrt(Math.Max(1, site.TinyCount)) * Camp.ballMaxRadius, site.MaxRadius);
        return MathF.Max(r, 0.3f) + 0.2f;
    }

    private static Rect BoxRect(Camera cam, Vector3 centre, float half, float height) => RingRect(cam, centre, half * 1.41f, height);

    private static Rect RingRect(Camera cam, Vector3 centre, float radius, float height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var k = 0; k < 12; k++)
        {
            var a = k * MathF.Tau / 12;
            var ring = centre + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            for (var level = 0; level < 2; level++)
            {
                var s = cam.WorldToScreenPoint(ring + new Vector3(0, level * height, 0));
                x0 = MathF.Min(x0, s.X);
                y0 = MathF.Min(y0, s.Y);
                x1 = MathF.Max(x1, s.X);
                y1 = MathF.Max(y1, s.Y);
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The badge's size in pixels for a number of <paramref name="digits"/> digits.</summary>
    public Vector2 BadgeSize(int digits) => new Vector2(BadgeWidth + BadgeDigitWidth * (Math.Max(1, digits) - 1), BadgeHeight) * Scale;

    /// <summary>
    /// Each shown badge stands centred just above its own camp's top, or where that is taken, above and to one side,
    /// on the camp's own ring above its tinys, or beside it: the first place clear of the badges already placed (working
    /// up the screen), of every other camp and of the cage, nearer its own camp on screen than any other, and whose
    /// ground (the point of the ground plane under the badge's foot) lies by its own camp and nearer it than any other.
    /// A crowd that leaves no such place gets the place that breaks these the least.
    /// </summary>
    private void PlaceBadges(Camera cam)
    {
        var gap = BadgeGap * Scale;
        // Up the screen: by each camp's bottom, an insertion sort over a handful of camps.
        order.Clear();
        for (var i = 0; i < Camps.Count; i++)
        {
            var at = order.Count;
            while (at > 0 && Camps[order[at - 1]].Rect.Y > Camps[i].Rect.Y)
                at--;
            order.Insert(at, i);
        }
        placed.Clear();
        footNearer.Clear();
        for (var i = 0; i < Camps.Count; i++)
            footNearer.Add(null);
        foreach (var i in order)
        {
            var box = Camps[i];
            var camp = box.Camp;
            if (camp is not null && (camp.hideCampNum || camp.isStartOff))
                continue;
            var digits = camp is null ? 1 : Digits(camp.GetStrength());
            var size = BadgeSize(digits);
            var r = box.Rect;
            // Over the middle of the camp's tinys: the screen point above its centre at a tiny's height.
            var head = camp is not null ? cam.WorldToScreenPoint(camp.Transform.Position + new Vector3(0, TinyHeight, 0)) : new Vector3(r.Center, 1);
            var onRing = head.Z > 0 ? new Vector2(head.X, MathF.Min(head.Y + gap, r.YMax - size.Y * 0.5f)) : r.Center;
            Span<Rect> candidates =
            [
                new(r.Center.X - size.X / 2, r.YMax + gap, size.X, size.Y),
                new(r.X - size.X * 0.5f, r.YMax - size.Y * 0.25f, size.X, size.Y),
                new(r.XMax - size.X * 0.5f, r.YMax - size.Y * 0.25f, size.X, size.Y),
                new(onRing.X - size.X / 2, onRing.Y, size.X, size.Y),
                new(onRing.X - size.X / 2, (onRing.Y + r.Y) * 0.5f, size.X, size.Y),
                new(r.X - size.X - gap, r.Center.Y - size.Y / 2, size.X, size.Y),
                new(r.XMax + gap, r.Center.Y - size.Y / 2, size.X, size.Y),
                new(onRing.X - size.X * 1.1f, onRing.Y - size.Y * 0.5f, size.X, size.Y),
                new(onRing.X + size.X * 0.1f, onRing.Y - size.Y * 0.5f, size.X, size.Y),
            ];
            var badge = candidates[0];
            var bestCost = float.MaxValue;
            foreach (var c in candidates)
            {
                var cost = BadgeCost(cam, c, i);
                if (cost < bestCost - 1e-3f)
                {
                    bestCost = cost;
                    badge = c;
                }
                if (cost == 0)
                    break;
            }
            placed.Add(badge);
            Camps[i] = box with { Badge = badge };
            footNearer[i] = FootIssue(cam, badge, i);
        }
    }

    private string? FootIssue(Camera cam, Rect badge, int own)
    {
        if (Camps[own].Camp is not { } camp || !camp.IsAlive())
            return null;
        var ray = cam.ScreenPointToRay(new Vector3(badge.Center.X, badge.Y, 0));
        if (ray.Direction.Y >= -1e-4f)
            return null;
        var foot = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
        return NearerCampThan(foot, own, GroundGap(foot, camp));
    }

    /// <summary>How far ground under a badge's foot may lie beyond its own camp's ring, in world units, and still be its camp's.</summary>
    public const float BadgeGroundReach = 1.1f;

    /// <summary>
    /// What is wrong with a badge for camp <paramref name="own"/> at <paramref name="badge"/>, weighted: 0 when it
    /// overlaps no badge placed, no other camp and not the cage, is nearer its own camp on screen than any other, and
    /// stands over its own camp's ground.
    /// </summary>
    private float BadgeCost(Camera cam, Rect badge, int own)
    {
        var cost = 0f;
        foreach (var other in placed)
            cost += OverlapArea(badge, other) * 100;
        var ownRect = Camps[own].Rect;
        var ownDistance = Distance(badge, ownRect);
        for (var j = 0; j < Camps.Count; j++)
        {
            if (j == own)
                continue;
            cost += OverlapArea(badge, Camps[j].Rect) * 10;
            var d = Distance(badge, Camps[j].Rect);
            if (d <= ownDistance)
                cost += 1e4f + (ownDistance - d) * 100;
        }
        if (Cage is { } cage)
            cost += OverlapArea(badge, cage);
        cost += Overshoot(badge, FreeArea) * 5;
        if (Camps[own].Camp is { } camp && camp.IsAlive())
        {
            // The ground under the badge's foot: by its own camp, and nearer it than any other.
            var ray = cam.ScreenPointToRay(new Vector3(badge.Center.X, badge.Y, 0));
            if (ray.Direction.Y < -1e-4f)
            {
                var foot = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
                var beyond = GroundGap(foot, camp);
                if (beyond > BadgeGroundReach)
                    cost += 1e3f + (beyond - BadgeGroundReach) * 100;
                if (NearerCampThan(foot, own, beyond) is not null)
                    cost += 1e3f;
                // Over ground, the ground of its own camp's island, not a neighbour's.
                if (view is not null && view.IslandAt(foot) is >= 0 and var island && island != view.IslandAt(camp.Transform.Position))
                    cost += 1e3f;
            }
        }
        return cost;
    }

    /// <summary>Another camp whose ring a ground point lies as near as <paramref name="gap"/> beyond, or null.</summary>
    private string? NearerCampThan(Vector3 foot, int own, float gap)
    {
        for (var j = 0; j < Camps.Count; j++)
            if (j != own && Camps[j].Camp is { } other && other.IsAlive() && GroundGap(foot, other) <= gap)
                return Camps[j].Name;
        return null;
    }

    /// <summary>The stage's ground and water this layout was made with, or null.</summary>
    private StageView? view;

    /// <summary>For each camp, another camp nearer the ground under its badge's foot than its own, or null.</summary>
    private readonly List<string?> footNearer = new();

    /// <summary>How far a ground point lies beyond a camp's ring (negative inside it).</summary>
    private static float GroundGap(Vector3 point, Camp camp)
    {
        var c = camp.Transform.Position;
        return new Vector2(point.X - c.X, point.Z - c.Z).Length() - CampExtent(camp);
    }

    private readonly List<int> order = new();
    private readonly List<Rect> placed = new();

    private static int Digits(int n)
    {
        var digits = n < 0 ? 2 : 1;
        for (n = Math.Abs(n); n >= 10; n /= 10)
            digits++;
        return digits;
    }

    /// <summary>The camp's entry, if the layout holds it.</summary>
    public bool TryGetCamp(Camp camp, out CampBox box)
    {
        foreach (var c in Camps)
        {
            if (c.Camp == camp)
            {
                box = c;
                return true;
            }
        }
        box = default;
        return false;
    }

    /// <summary>
    /// The bubble hangs with its tail's tip at <paramref name="tip"/> where that keeps it wholly in the free area and
    /// off every badge and the goal; otherwise it takes the first clear place around the cage: above, beside, below.
    /// </summary>
    private Rect PlaceBubble(Vector3 tip)
    {
        var size = new Vector2(BubbleWidth, BubbleHeight) * Scale;
        var cage = Cage ?? new Rect(tip.X, tip.Y, 0, 0);
        var gap = BadgeGap * Scale;
        // A cage out of view (the camera chasing a tiny) takes its bubble with it: a bubble alone in a corner would
        // call for help from nowhere.
        if (!Overlaps(cage, new Rect(0, 0, Window.X, Window.Y)))
            return new Rect(tip.X - size.X * BubbleTipX, tip.Y, size.X, size.Y);
        Span<Rect> candidates =
        [
            new(tip.X - size.X * BubbleTipX, tip.Y, size.X, size.Y),
            new(cage.Center.X - size.X * BubbleTipX, cage.YMax + gap, size.X, size.Y),
            new(cage.Center.X - size.X * (1 - BubbleTipX), cage.YMax + gap, size.X, size.Y),
            new(cage.X - size.X - gap, cage.Center.Y - size.Y / 2, size.X, size.Y),
            new(cage.XMax + gap, cage.Center.Y - size.Y / 2, size.X, size.Y),
            new(cage.Center.X - size.X / 2, cage.Y - size.Y - gap, size.X, size.Y),
        ];
        var best = candidates[0];
        var bestCost = float.MaxValue;
        // Each place also slid a bubble's width and half its height each way, for a cage crowded by camps.
        Span<Vector2> slides = [new(-1f, 0f), new(1f, 0f), new(0f, 0.5f), new(0f, -0.5f), new(-1f, 0.5f), new(1f, 0.5f)];
        Span<Rect> tried = stackalloc Rect[candidates.Length * (slides.Length + 1)];
        var n = 0;
        foreach (var c in candidates)
            tried[n++] = c;
        foreach (var c in candidates)
            foreach (var d in slides)
                tried[n++] = c with { X = c.X + d.X * size.X, Y = c.Y + d.Y * size.Y };
        foreach (var raw in tried)
        {
            var c = ClampInto(raw, FreeArea);
            // Leaving the free area, covering a badge or the goal cost most; covering another camp less; touching
            // the cage's own top little; and every pixel away from the cage a little, so the bubble stays beside it.
            var cost = Overshoot(c, FreeArea) * 1000 + OverlapArea(c, cage) * 0.5f;
            foreach (var box in Camps)
            {
                if (box.Badge is { } b)
                    cost += OverlapArea(c, b) * 10;
                cost += OverlapArea(c, box.Rect) * (box.IsGoal ? 10 : 1);
            }
            cost += Distance(c, cage) * 2 + Vector2.Distance(c.Center, raw.Center) * 0.01f;
            if (cost < bestCost - 1e-3f)
            {
                bestCost = cost;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Shifts a rectangle into an area where it fits; a rectangle too big for it is centred on it along that axis.</summary>
    public static Rect ClampInto(Rect r, Rect area)
    {
        var x = r.Width > area.Width ? area.Center.X - r.Width / 2 : Math.Clamp(r.X, area.X, area.XMax - r.Width);
        var y = r.Height > area.Height ? area.Center.Y - r.Height / 2 : Math.Clamp(r.Y, area.Y, area.YMax - r.Height);
        return r with { X = x, Y = y };
    }

    public static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public static float OverlapArea(Rect a, Rect b)
    {
        var w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        var h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>How far a rectangle reaches out of an area, summed over its four sides (0 when inside).</summary>
    public static float Overshoot(Rect r, Rect area) =>
        MathF.Max(0, area.X - r.X) + MathF.Max(0, r.XMax - area.XMax) + MathF.Max(0, area.Y - r.Y) + MathF.Max(0, r.YMax - area.YMax);

    /// <summary>
    /// Every rectangle the player must see: each camp, its badge, the cage and the bubble. In a partial view only what
    /// is in view: the army's camp, the camp it marches to, and every other camp, or the cage with its bubble, that
    /// the free area holds whole (a camp cut by the window's edge lies beyond the part shown).
    /// </summary>
    public IEnumerable<(string What, Rect Rect)> MustSee()
    {
        foreach (var c in Camps)
        {
            if (Partial && c.Camp != ArmyCamp && c.Camp != MarchTarget && Overshoot(c.Rect, FreeArea) > 0)
                continue;
            yield return ($"camp {c.Name}", c.Rect);
            if (c.Badge is { } b)
                yield return ($"badge of {c.Name}", b);
        }
        if (Cage is { } cage && (!Partial || Overshoot(cage, FreeArea) <= 0))
        {
            yield return ("cage", cage);
            if (HelpBubble is { } bubble)
                yield return ("help bubble", bubble);
        }
    }

    /// <summary>
    /// How far what must be seen reaches out of the free area on each side, in pixels (left, right, bottom, top):
    /// the camera pulls back from a side by this much more.
    /// </summary>
    public (float Left, float Right, float Bottom, float Top) Outside()
    {
        // The rectangles of MustSee, walked without naming them: the camera asks for this for every fit it tries.
        float l = 0, r = 0, b = 0, t = 0;
        void Reach(Rect rect)
        {
            l = MathF.Max(l, FreeArea.X - rect.X);
            r = MathF.Max(r, rect.XMax - FreeArea.XMax);
            b = MathF.Max(b, FreeArea.Y - rect.Y);
            t = MathF.Max(t, rect.YMax - FreeArea.YMax);
        }
        foreach (var c in Camps)
        {
            if (Partial && c.Camp != ArmyCamp && c.Camp != MarchTarget && Overshoot(c.Rect, FreeArea) > 0)
                continue;
            Reach(c.Rect);
            if (c.Badge is { } badge)
                Reach(badge);
        }
        if (Cage is { } cage && (!Partial || Overshoot(cage, FreeArea) <= 0))
        {
            Reach(cage);
            if (HelpBubble is { } bubble)
                Reach(bubble);
        }
        return (l, r, b, t);
    }

    /// <summary>
    /// What is wrong with this layout for a player, one line each: something that must be seen lies outside the free
    /// area or under the interface, a badge is nearer another camp than its own, two badges overlap, the bubble
    /// covers a badge or the goal. Empty when all is well. <paramref name="tolerance"/> forgives sub-pixel edges.
    /// </summary>
    public List<string> Problems(float tolerance = 0.5f)
    {
        var problems = new List<string>();
        if (Stage is not null && StageCover < MinStageCover)
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"the stage {Format(Stage.Value)} covers only {StageCover * 100:0} % of the free area {Format(FreeArea)}"));
        foreach (var place in Sky)
            problems.Add($"the sky shows at the {place} of the window");
        var free = new Rect(FreeArea.X - tolerance, FreeArea.Y - tolerance, FreeArea.Width + 2 * tolerance, FreeArea.Height + 2 * tolerance);
        foreach (var (what, rect) in MustSee())
        {
            if (Overshoot(rect, free) > 0)
                problems.Add($"{what} {Format(rect)} is not wholly inside the free area {Format(FreeArea)}");
            foreach (var (name, hud) in Hud)
                if (OverlapArea(rect, hud) > tolerance * tolerance)
                    problems.Add($"{what} {Format(rect)} lies under the interface's {name} {Format(hud)}");
        }
        for (var i = 0; i < Camps.Count; i++)
        {
            if (Camps[i].Badge is not { } badge)
                continue;
            var own = Distance(badge, Camps[i].Rect);
            for (var j = 0; j < Camps.Count; j++)
            {
                if (j == i)
                    continue;
                if (Distance(badge, Camps[j].Rect) <= own)
                    problems.Add($"the badge of {Camps[i].Name} is as near {Camps[j].Name} as its own camp");
                if (footNearer.Count > i && footNearer[i] == Camps[j].Name)
                    problems.Add($"the badge of {Camps[i].Name} stands over ground as near {Camps[j].Name} as its own camp");
                if (j > i && Camps[j].Badge is { } other && OverlapArea(badge, other) > tolerance * tolerance)
                    problems.Add($"the badges of {Camps[i].Name} and {Camps[j].Name} overlap");
            }
        }
        if (HelpBubble is { } bubble && (!Partial || Cage is not { } shown || Overshoot(shown, FreeArea) <= 0))
        {
            foreach (var c in Camps)
            {
                if (c.Badge is { } b && OverlapArea(bubble, b) > tolerance * tolerance)
                    problems.Add($"the help bubble covers the badge of {c.Name}");
                if (c.IsGoal && OverlapArea(bubble, c.Rect) > tolerance * tolerance)
                    problems.Add($"the help bubble covers the goal {c.Name}");
            }
        }
        return problems;
    }

    /// <summary>The gap between two rectangles (0 when they touch or overlap).</summary>
    public static float Distance(Rect a, Rect b)
    {
        var dx = MathF.Max(0, MathF.Max(a.X - b.XMax, b.X - a.XMax));
        var dy = MathF.Max(0, MathF.Max(a.Y - b.YMax, b.Y - a.YMax));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static string Format(Rect r) => string.Format(CultureInfo.InvariantCulture, "[{0:0.#}, {1:0.#}, {2:0.#}, {3:0.#}]", r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// The layout as the report's JSON: rectangles as [x, y, width, height] in window pixels from the bottom-left; the
    /// hint's stroke as <c>"hint": {"stroke": [[x, z], ...]}</c> in ground x and z, or <c>"hint": null</c>.
    /// </summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"window\": [").Append(Num(Window.X)).Append(", ").Append(Num(Window.Y)).Append("],\n");
        sb.Append("  \"safeArea\": ").Append(Json(SafeArea)).Append(",\n");
        sb.Append("  \"freeArea\": ").Append(Json(FreeArea)).Append(",\n");
        sb.Append("  \"hud\": [");
        for (var i = 0; i < Hud.Count; i++)
            sb.Append(i == 0 ? "\n" : ",\n").Append("    {\"name\": ").Append(Str(Hud[i].Name)).Append(", \"rect\": ").Append(Json(Hud[i].Rect)).Append('}');
        sb.Append(Hud.Count > 0 ? "\n  ],\n" : "],\n");
        sb.Append("  \"helpBubble\": ").Append(Json(HelpBubble)).Append(",\n");
        sb.Append("  \"cage\": ").Append(Json(Cage)).Append(",\n");
        sb.Append("  \"camps\": [");
        for (var i = 0; i < Camps.Count; i++)
        {
            var c = Camps[i];
            sb.Append(i == 0 ? "\n" : ",\n").Append("    {\"name\": ").Append(Str(c.Name))
              .Append(", \"faction\": ").Append(Str(c.Faction.ToString()))
              .Append(", \"isGoal\": ").Append(c.IsGoal ? "true" : "false")
              .Append(", \"strength\": ").Append(c.Camp is { } camp && camp.IsAlive() ? camp.GetStrength().ToString(CultureInfo.InvariantCulture) : "null")
              .Append(", \"rect\": ").Append(Json(c.Rect))
              .Append(", \"badge\": ").Append(Json(c.Badge)).Append('}');
        }
        sb.Append(Camps.Count > 0 ? "\n  ],\n" : "],\n");
        sb.Append("  \"stage\": ").Append(Json(Stage)).Append(",\n");
        sb.Append("  \"painted\": ").Append(Painted.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"speed\": ").Append(Speed.ToString("0.##", CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"hint\": ");
        if (HintStroke is not { } hint)
            sb.Append("null,\n");
        else
        {
            sb.Append("{\"stroke\": [");
            for (var i = 0; i < hint.Count; i++)
                sb.Append(i == 0 ? "" : ", ").Append('[').Append(Ground(hint[i].X)).Append(", ").Append(Ground(hint[i].Y)).Append(']');
            sb.Append("]},\n");
        }
        var problems = Problems();
        sb.Append("  \"problems\": [");
        for (var i = 0; i < problems.Count; i++)
            sb.Append(i == 0 ? "\n    " : ",\n    ").Append(Str(problems[i]));
        sb.Append(problems.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return sb.ToString();
    }

    private static string Ground(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    private static string Num(float v) => MathF.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);

    private static string Json(Rect? r) => r is { } v ? $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Width)}, {Num(v.Height)}]" : "null";

    private static string Str(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}

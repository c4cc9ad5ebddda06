using System.Collections;
using TinyMarch.Game.Army;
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
    /// whole play area); otherwise it is the fit of the whole play area into the free part of the window.
    /// </summary>
    public bool restIsAuthored = true;

    /// <summary>How quickly the fitted rest pose follows a change (a resize, the army leaving the frame): the share of the way left, per second, as a rate.</summary>
    public float fitSharpness = 6f;

    private Vector3 fitPos;
    private bool snapFit = true;
    private (int Width, int Height, float Fov) framedFor;

    /// <summary>The stage the handler frames, found at creation; null outside a stage.</summary>
    private IFramedStage? stage;

    /// <summary>The framed stage, while it lives.</summary>
    private IFramedStage? LiveStage => stage is Component c && c.IsAlive() ? stage : null;

    /// <summary>The army's camp while a march is under way, or null.</summary>
    private Camp? MarchingCamp => LiveStage is { IsMarching: true, ArmyCamp: { } camp } && camp.IsAlive() ? camp : null;

    protected override void Awake()
    {
        stage = GetComponentInParent<IFramedStage>();
        cam = GetComponent<Camera>();
        originPos = Transform.Position;
        originForward = Transform.Forward;
    }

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
    /// Chooses how the rest pose is made for this window: the authored pose where it serves (always on a phone; in a
    /// portrait window when every camp, badge, the cage and its bubble already lie in the free area), else the fit.
    /// </summary>
    private void DecideFraming()
    {
        framedFor = (Screen.Width, Screen.Height, cam?.FieldOfView ?? 0);
        if (Application.IsMobilePlatform || cam is null)
        {
            restIsAuthored = true;
            return;
        }
        var wasAuthored = restIsAuthored;
        restIsAuthored = true;
        AuthoredRest(out var authored);
        restIsAuthored = Screen.Height >= Screen.Width && FitsAt(authored);
        if (wasAuthored && !restIsAuthored)
            fitPos = Transform.Position;
    }

    /// <summary>Every camp, badge, the cage and the bubble lie in the free area, clear of each other, with the camera at rest at <paramref name="position"/>.</summary>
    private bool FitsAt(Vector3 position)
    {
        var layout = LayoutAt(position);
        return layout is null || layout.Problems().Count == 0;
    }

    /// <summary>The layout with the camera at its rest orientation at <paramref name="position"/>; the camera is put back after.</summary>
    private ScreenLayout? LayoutAt(Vector3 position)
    {
        if (cam is null || LiveStage is not { } framed)
            return null;
        var (p, q) = (Transform.Position, Transform.Rotation);
        Transform.Position = position;
        Transform.Rotation = RestRotation;
        var layout = framed.LayoutFor(cam);
        Transform.Position = p;
        Transform.Rotation = q;
        return layout;
    }

    private Quaternion RestRotation => Mathf.LookRotation(originForward, Vector3.UnitY);

    private (int W, int H, Rect Safe, float Fov, int PlayArea, Camp? March, Vector3[]? Road)? fitKey;
    private Vector3 fitTarget;

    /// <summary>
    /// The fit, found again only when what it depends on changes: the window, its safe area, the field of view,
    /// the play area, or a march beginning or ending (a march's roads are fixed from its start).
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
        var key = (Screen.Width, Screen.Height, Screen.SafeArea, cam?.FieldOfView ?? 0, playArea.Count, marching, road);
        if (fitKey != key)
        {
            fitTarget = FitRest();
            fitKey = key;
        }
        return fitTarget;
    }

    /// <summary>
    /// The nearest camera position, at the rest orientation, that shows the whole play area (every camp with its
    /// tinys, the cage and the army) inside the window's free area, with room kept for the badges above the camps
    /// and for the help bubble; refined until the layout at that position has nothing outside.
    /// </summary>
    public Vector3 FitRest()
    {
        if (cam is null)
            return originPos;
        var points = new List<Vector3>();
        var scope = LiveStage?.GameObject;
        // The camps as the stage began: the ground of camps already taken stays in view, since a stroke may
        // start anywhere the army can walk to, and the view does not creep in as the stage empties.
        if (playArea.Count == 0)
            RecordPlayArea();
        foreach (var (centre, extent) in playArea)
            Ring(points, centre, extent, ScreenLayout.TinyHeight);
        // While the army marches, the roads its tinys walk stay in view too: the whole road is framed from the
        // start of the march, so the view settles once instead of trailing the tinys.
        if (MarchingCamp is { } army)
        {
            // The tinys walk along their roads, so the roads' corners hold them all (also where they stand now).
            foreach (var t in army.tinys)
            {
                if (!t.IsAlive() || t.isDead || t.Transform.Position.Z >= maxTinyZ)
                    continue;
                if (t.path is { } road)
                    foreach (var corner in road)
                        if (corner.Z < maxTinyZ)
                            points.Add(corner);
            }
        }
        if (scope?.GetComponentInChildren<Cage>() is { } cage)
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
            if (LayoutAt(position) is not { } layout)
                break;
            var (l, r, b, t) = layout.Outside();
            if (MathF.Max(MathF.Max(l, r), MathF.Max(b, t)) <= 0.5f)
                break;
            left += MathF.Max(0, l) + (l > 0 ? 1 : 0);
            right += MathF.Max(0, r) + (r > 0 ? 1 : 0);
            bottom += MathF.Max(0, b) + (b > 0 ? 1 : 0);
            top += MathF.Max(0, t) + (t > 0 ? 1 : 0);
        }
        return position;
    }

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
        if (framedFor != (Screen.Width, Screen.Height, cam?.FieldOfView ?? 0))
            DecideFraming();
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
            var target = CachedFitRest();
            fitPos = snapFit ? target : Vector3.Lerp(fitPos, target, 1f - MathF.Exp(-fitSharpness * Time.DeltaTime));
            snapFit = false;
            camPos = fitPos;
            lookAtPos = LookAtFrom(camPos);
            return true;
        }
        return AuthoredRest(out camPos, out lookAtPos);
    }

    private Vector3 LookAtFrom(Vector3 camPos)
    {
        var ray = new Ray(camPos, originForward);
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
            lastFocusCamPos = t.Position - t.Forward * backDis + new Vector3(0, backHeight, 0);
            lastFocusLookAtPos = t.Position;
            if (!Application.IsMobilePlatform)
                lastFocusCamPos = PullBackToShowArmy(lastFocusCamPos, lastFocusLookAtPos);
        }
        camPos = lastFocusCamPos;
        lookAtPos = lastFocusLookAtPos;
    }

    /// <summary>
    /// The chase view moved back along its line of sight, as little as it takes, until every tiny of the marching
    /// army lies inside the window (a margin kept), so the tinys behind the followed one stay in view in any aspect.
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
        foreach (var tiny in camp!.tinys)
        {
            if (!tiny.IsAlive() || tiny.isDead || tiny.faction != Faction.blue)
                continue;
            var d = tiny.Transform.Position - camPos;
            var z = Vector3.Dot(d, forward);
            back = MathF.Max(back, MathF.Abs(Vector3.Dot(d, right)) / kx - z);
            back = MathF.Max(back, MathF.Abs(Vector3.Dot(d, up)) / ky - z);
            back = MathF.Max(back, cam.NearClipPlane * 2 - z);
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

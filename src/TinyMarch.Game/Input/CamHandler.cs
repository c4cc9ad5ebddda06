using System.Collections;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.Input;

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

    protected override void Awake()
    {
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
        var scope = G.stage.IsAlive() ? G.stage.GameObject : null;
        var camps = scope?.GetComponentsInChildren<Camp>() ?? GameObject.FindObjectsOfType<Camp>();
        foreach (var camp in camps)
        {
            var p = camp.Transform.Position;
            if (p.Z > topCampPos.Z)
                topCampPos = p;
        }
        RefreshCamPos(out var camPos, out var lookAtPos);
        Transform.Position = camPos;
        Transform.LookAt(lookAtPos, Vector3.UnitY);
        posLerpValue = 0;
        lookAtLerpValue = 0;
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
        var handler = G.camHandler ?? this;
        Tweens.To(() => handler.posLerpValue, v => handler.posLerpValue = v, 0f, 1f, handler);
        yield return Tweens.To(() => handler.lookAtLerpValue, v => handler.lookAtLerpValue = v, 0f, 1f, handler).WaitForCompletion();
    }

    protected override void Update()
    {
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
        camPos = originPos;
        var result = false;
        var camp = G.stage?.currCamp;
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
        var ray = new Ray(camPos, originForward);
        ray.IntersectPlane(Ray.Ground, out var enter);
        lookAtPos = ray.GetPoint(enter);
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
        }
        camPos = lastFocusCamPos;
        lookAtPos = lastFocusLookAtPos;
    }

    /// <summary>The camera z that shows ground point <paramref name="worldPos"/> at screen point <paramref name="screenPos"/>.</summary>
    private float GetCamPosZ(Vector2 screenPos, Vector3 worldPos)
    {
        var c = G.cam ?? cam;
        if (c is null)
            return originPos.Z;
        var ray = c.ScreenPointToRay(new Vector3(screenPos, 0));
        var down = new Plane(-Vector3.UnitY, 0);
        ray.IntersectPlane(down, out var e);
        return worldPos.Z - ray.Direction.Z * e;
    }
}

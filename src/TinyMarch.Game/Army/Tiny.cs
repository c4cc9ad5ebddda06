using System.Collections;
using TinyMarch.Engine.Animation;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Army;

/// <summary>
/// One little person of a camp: shows its faction by its material, counts its strength, walks a path after
/// a start delay at its speed times its march's rush factor, changes faction with a one-second sweep,
/// kneels when beaten, and can be blown out of a camp.
/// </summary>
[ExecutionOrder(GameOrder.Tiny)]
public sealed class Tiny : Behaviour
{
    /// <summary>Length of the faction sweep in seconds.</summary>
    public const float transferTime = 1f;

    /// <summary>Corners of the walking path, first to last.</summary>
    public Vector3[]? path;

    public float pathLen;
    public float startOffDelayTick;
    public bool isStartOff;
    public int startOffIndex;
    public float moveSpeed = 2f;
    public float moveDis;
    public bool isReached;
    public Action<Tiny>? onStartOff;
    public Action<Tiny>? onReach;
    public Faction faction;
    public Material? matBlue;
    public Material? matRed;
    public Material? matTrans;
    public Rigidbody? rigid;
    public Collider? coll;
    public Animator? anim;
    public bool isDead;
    public int strength = 1;

    /// <summary>Marked while its camp puts it among the tinys ordered first (<see cref="Camp.SortTinys"/>).</summary>
    internal bool inSortOrder;

    /// <summary>The march the tiny walks in, which hears its departure and its arrival.</summary>
    public March? march { get; private set; }

    /// <summary>Sent off, with the start delay run out.</summary>
    public bool isMoving => isStartOff && startOffDelayTick <= 0;

    protected override void Awake()
    {
        rigid = GetComponent<Rigidbody>();
        coll = GetComponentInChildren<Collider>(includeInactive: true);
        anim = GetComponentInChildren<Animator>(includeInactive: true);
        if (rigid is not null)
            rigid.Constraints = RigidbodyConstraints.FreezeAll;
        if (coll is not null)
            coll.Enabled = false;
    }

    protected override void Start()
    {
        if (faction == Faction.red)
            anim?.SetTrigger("ReadyFight");
    }

    protected override void Update()
    {
        var running = false;
        if (isStartOff)
        {
            var rush = RushSpeed;
            var old = startOffDelayTick;
            startOffDelayTick = old - Time.DeltaTime * rush;
            if (startOffDelayTick <= 0)
            {
                if (old > 0)
                    onStartOff?.Invoke(this);
                RefreshMove();
                running = true;
            }
        }
        if (anim is not null)
        {
            anim.SetBool("IsRunning", running);
            anim.Speed = running ? RushSpeed : 1f;
        }
    }

    private float RushSpeed => march?.RushSpeed ?? 1f;

    /// <summary>The path the tiny will walk and its length.</summary>
    public void TakePath(Vector3[] corners, float length)
    {
        path = corners;
        pathLen = length;
    }

    /// <summary>Joins <paramref name="m"/> as its <paramref name="index"/>-th walker and sets off after <paramref name="delay"/> seconds.</summary>
    public void SetOff(March m, int index, float delay)
    {
        march = m;
        startOffIndex = index;
        onStartOff = m.startOffHandler;
        onReach = m.reachHandler;
        StartOff(delay);
    }

    /// <summary>Takes a faction: at once when enforced or while authoring, otherwise with a sweep when it changes.</summary>
    public void SetFaction(Faction newFaction, bool enforce)
    {
        var renderer = GetComponentInChildren<Renderer>(includeInactive: true);
        if (!Application.IsPlaying || enforce)
        {
            faction = newFaction;
            if (renderer is not null)
                renderer.SharedMaterial = newFaction == Faction.red ? matRed : matBlue;
            return;
        }
        if (newFaction == faction)
            return;
        faction = newFaction;
        if (renderer is not null)
            StartRoutine(TransferFaction(renderer));
    }

    /// <summary>Sweeps the new faction's colour over the tiny from the head down, then settles on its material.</summary>
    public IEnumerator TransferFaction(Renderer renderer)
    {
        if (matTrans is not null)
        {
            var sweep = new Material(matTrans);
            renderer.SharedMaterial = sweep;
            var blue = matBlue?.GetColor("_BaseColor") ?? Color.Blue;
            var red = matRed?.GetColor("_BaseColor") ?? Color.Red;
            var toBlue = faction == Faction.blue;
            sweep.SetColor("ColorA", toBlue ? blue : red);
            sweep.SetColor("ColorB", toBlue ? red : blue);
            sweep.SetFloat("YOffset", 1f);
            yield return sweep.TweenFloat("YOffset", -4f, transferTime).SetLink(this).WaitForCompletion();
        }
        renderer.SharedMaterial = faction == Faction.red ? matRed : matBlue;
    }

    /// <summary>Sends the tiny off after <paramref name="delay"/> seconds (scaled by the rush factor).</summary>
    public void StartOff(float delay)
    {
        startOffDelayTick = delay;
        isReached = false;
        isStartOff = true;
        moveDis = 0;
    }

    public void StopMove()
    {
        isStartOff = false;
        path = null;
        isReached = true;
        onReach?.Invoke(this);
    }

    /// <summary>Walks one frame along the path, faces the way ahead, and stops at its end.</summary>
    public void RefreshMove()
    {
        if (path is null)
            return;
        moveDis += moveSpeed * Time.DeltaTime * RushSpeed;
        GetMovePos(moveDis, out var pos, out var forward);
        Transform.Position = pos;
        if (forward != Vector3.Zero)
            Transform.Forward = forward;
        if (moveDis >= pathLen)
            StopMove();
    }

    /// <summary>The point at <paramref name="dis"/> along the path and the (unnormalised) direction of travel there.</summary>
    public void GetMovePos(float dis, out Vector3 pos, out Vector3 forward)
    {
        if (path is null || path.Length == 0)
        {
            pos = Transform.Position;
            forward = Transform.Forward;
            return;
        }
        pos = GetMovePos(dis);
        var ahead = GetMovePos(dis + 0.1f);
        if (Vector3.Distance(ahead, pos) < 0.00001f)
        {
            var behind = GetMovePos(dis - 0.1f);
            forward = pos - behind;
        }
        else
        {
            forward = ahead - pos;
        }
    }

    /// <summary>The point at distance <paramref name="dis"/> along the path; before its start the first corner, past its end the last.</summary>
    public Vector3 GetMovePos(float dis)
    {
        if (path is null || path.Length == 0)
            return Transform.Position;
        for (var k = 0; k + 1 < path.Length; k++)
        {
            var a = path[k];
            var b = path[k + 1];
            var len = Vector3.Distance(a, b);
            if (len <= 0)
                continue;
            if (dis < len)
                return a + (b - a) * Mathf.Clamp01(dis / len);
            dis -= len;
        }
        return path[^1];
    }

    /// <summary>Blows the tiny out of its camp: the body is released and pushed away, then it shrinks and vanishes.</summary>
    public void KickOut(Vector3 centerPos, float power)
    {
        if (isDead)
            return;
        isDead = true;
        if (coll is not null)
            coll.Enabled = true;
        if (rigid is not null)
        {
            rigid.Constraints = RigidbodyConstraints.None;
            rigid.AddExplosionForce(power * 150f, centerPos, 5f, 0f, ForceMode.Force);
        }
        Transform.TweenScale(Vector3.Zero, 1f).SetDelay(0.5f);
        Destroy(GameObject, 1.5f);
    }

    /// <summary>Starts (true) or ends (false) the kneeling, beaten pose.</summary>
    public void SetToOrz(bool b) => anim?.SetBool("IsLose", b);

    protected override void OnDrawGizmos()
    {
        if (path is null)
            return;
        Gizmos.Color = Color.Yellow;
        for (var i = 0; i + 1 < path.Length; i++)
            Gizmos.DrawLine(path[i], path[i + 1]);
    }
}

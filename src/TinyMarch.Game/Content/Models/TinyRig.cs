using System.Numerics;
using TinyMarch.Engine.Animation;
using TinyMarch.Engine.Rendering;
using TinyMarch.Game.Army;

namespace TinyMarch.Game.Content.Models;

/// <summary>The angles and offsets of one pose of the tiny's figure, in degrees and units.</summary>
public struct TinyPose
{
    public float Lean, Drop, Head, ArmLeft, ArmRight, Spread, LegLeft, LegRight, Bob;

    public static TinyPose Lerp(in TinyPose a, in TinyPose b, float t) => new()
    {
        Lean = a.Lean + (b.Lean - a.Lean) * t,
        Drop = a.Drop + (b.Drop - a.Drop) * t,
        Head = a.Head + (b.Head - a.Head) * t,
        ArmLeft = a.ArmLeft + (b.ArmLeft - a.ArmLeft) * t,
        ArmRight = a.ArmRight + (b.ArmRight - a.ArmRight) * t,
        Spread = a.Spread + (b.Spread - a.Spread) * t,
        LegLeft = a.LegLeft + (b.LegLeft - a.LegLeft) * t,
        LegRight = a.LegRight + (b.LegRight - a.LegRight) * t,
        Bob = a.Bob + (b.Bob - a.Bob) * t,
    };

    /// <summary>The figure's shape (everything but the bob, which moves the whole model) differs noticeably.</summary>
    public readonly bool ShapeDiffers(in TinyPose o) =>
        MathF.Abs(Lean - o.Lean) + MathF.Abs(Drop - o.Drop) * 100 + MathF.Abs(Head - o.Head) + MathF.Abs(ArmLeft - o.ArmLeft)
        + MathF.Abs(ArmRight - o.ArmRight) + MathF.Abs(Spread - o.Spread) + MathF.Abs(LegLeft - o.LegLeft) + MathF.Abs(LegRight - o.LegRight) > 0.25f;
}

/// <summary>
/// Poses the tiny's figure from its animator: idle breathing, running with swinging arms and legs, kneeling
/// when beaten, fists up before a fight, waving from the cage. The figure is one mesh, so the faction material
/// and its colour sweep cover the whole body.
/// </summary>
public sealed class TinyRig : Behaviour
{
    public const string Idle = "Idle", Run = "Run", Lose = "Lose", ReadyFight = "ReadyFight", InCage = "InCage";

    public Animator? anim;
    public MeshFilter? meshFilter;

    /// <summary>The tiny this figure belongs to; its faction decides the helmet. None for the captive.</summary>
    public Tiny? tiny;

    private Mesh? mesh;
    private Vector3[] verts = [];
    private Vector3[] norms = [];
    private Color[] cols = [];
    private bool builtHelmet;
    private bool built;
    private TinyPose last;
    private float phaseOffset;
    private static readonly int[] empty = [];
    private int[] trisPlain = empty, trisHelmet = empty;

    /// <summary>The state machine every tiny shares: bools "IsRunning", "IsLose", "IsInCage" and the trigger "ReadyFight".</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Tiny");
        c.AddBool("IsRunning").AddBool("IsLose").AddBool("IsInCage").AddTrigger("ReadyFight");
        var idle = c.AddState(Idle, 2.4f);
        var run = c.AddState(Run, 0.42f);
        var lose = c.AddState(Lose, 0.3f, loop: false);
        var fight = c.AddState(ReadyFight, 0.8f);
        var cage = c.AddState(InCage, 0.9f);
        c.AddAnyStateTransition(lose).When("IsLose").WithDuration(0.12f);
        c.AddAnyStateTransition(cage).When("IsInCage").WithDuration(0.1f);
        c.AddAnyStateTransition(run).When("IsRunning").When("IsLose", false).When("IsInCage", false).WithDuration(0.12f);
        idle.AddTransition(fight).When("ReadyFight").WithDuration(0.15f);
        lose.AddTransition(idle).When("IsLose", false).WithDuration(0.2f);
        cage.AddTransition(idle).When("IsInCage", false).WithDuration(0.15f);
        run.AddTransition(idle).When("IsRunning", false).WithDuration(0.15f);
        fight.AddTransition(run).When("IsRunning").WithDuration(0.1f);
        return c;
    }

    protected override void Awake()
    {
        anim ??= GetComponent<Animator>();
        meshFilter ??= GetComponent<MeshFilter>();
        tiny ??= GetComponentInParent<Tiny>();
        phaseOffset = (GetHashCode() & 1023) / 1023f;
        if (meshFilter is not null)
        {
            mesh = new Mesh("TinyFigure");
            meshFilter.Mesh = mesh;
        }
        Pose(force: true);
    }

    protected override void LateUpdate() => Pose(force: false);

    protected override void OnDestroy()
    {
        if (mesh is not null)
            Destroy(mesh);
    }

    /// <summary>The pose of a state at a point of its pass (0…1), <paramref name="time"/> seconds in.</summary>
    public static TinyPose Evaluate(string state, float phase, float time)
    {
        var s = MathF.Sin(MathF.Tau * phase);
        switch (state)
        {
            case Run:
                return new TinyPose
                {
                    Lean = 9, LegLeft = 35 * s, LegRight = -35 * s, ArmLeft = -35 * s, ArmRight = 35 * s,
                    Spread = 8, Bob = 0.03f * MathF.Abs(s),
                };
            case Lose:
                var k = Math.Clamp(time / 0.25f, 0f, 1f);
                return TinyPose.Lerp(default, new TinyPose
                {
                    Lean = 22, Drop = 0.085f, Head = 32, ArmLeft = 25, ArmRight = 18, Spread = 4, LegLeft = 75, LegRight = -80,
                }, k);
            case ReadyFight:
                return new TinyPose
                {
                    Lean = 6, Drop = 0.02f, ArmLeft = 115, ArmRight = 100, Spread = -6, LegLeft = 12, LegRight = -10,
                    Bob = 0.012f * (0.5f + 0.5f * s),
                };
            case InCage:
                return new TinyPose
                {
                    ArmLeft = 160 + 18 * s, ArmRight = 160 - 18 * s, Spread = 14, Bob = 0.02f * MathF.Abs(s),
                };
            default:
                return new TinyPose { Bob = 0.006f * (0.5f + 0.5f * s) };
        }
    }

    private TinyPose CurrentPose()
    {
        if (anim is null || anim.CurrentState is null)
            return default;
        var pose = Evaluate(anim.CurrentStateName, anim.CurrentStateName == Idle ? Frac(anim.Phase + phaseOffset) : anim.Phase, anim.StateTime);
        if (anim.IsInTransition && anim.PreviousState is not null)
        {
            var before = Evaluate(anim.PreviousState.Name, anim.PreviousPhase, anim.PreviousStateTime);
            pose = TinyPose.Lerp(before, pose, anim.TransitionWeight);
        }
        return pose;
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private void Pose(bool force)
    {
        var pose = CurrentPose();
        Transform.LocalPosition = new Vector3(0, pose.Bob, 0);
        var helmet = tiny is not null && tiny.faction == Faction.red;
        if (!force && built && helmet == builtHelmet && !pose.ShapeDiffers(last))
            return;
        Build(pose, helmet);
    }

    private void Build(in TinyPose pose, bool helmet)
    {
        if (mesh is null)
            return;
        EnsureBuffers();
        var drop = Matrix4x4.CreateTranslation(0, -pose.Drop, 0);
        var body = Around(TinyParts.Body.Pivot, Matrix4x4.CreateRotationX(Rad(pose.Lean))) * drop;
        var n = 0;
        n = Put(TinyParts.Body, body, n);
        var head = Around(TinyParts.Head.Pivot, Matrix4x4.CreateRotationX(Rad(pose.Head))) * body;
        n = Put(TinyParts.Head, head, n);
        n = Put(TinyParts.ArmLeft, Around(TinyParts.ArmLeft.Pivot, Matrix4x4.CreateRotationZ(Rad(-pose.Spread)) * Matrix4x4.CreateRotationX(Rad(-pose.ArmLeft))) * body, n);
        n = Put(TinyParts.ArmRight, Around(TinyParts.ArmRight.Pivot, Matrix4x4.CreateRotationZ(Rad(pose.Spread)) * Matrix4x4.CreateRotationX(Rad(-pose.ArmRight))) * body, n);
        n = Put(TinyParts.LegLeft, Around(TinyParts.LegLeft.Pivot, Matrix4x4.CreateRotationX(Rad(-pose.LegLeft))) * drop, n);
        n = Put(TinyParts.LegRight, Around(TinyParts.LegRight.Pivot, Matrix4x4.CreateRotationX(Rad(-pose.LegRight))) * drop, n);
        if (helmet)
            n = Put(TinyParts.Helmet, head, n);
        mesh.SetVertices(verts.AsSpan(0, n));
        mesh.SetNormals(norms.AsSpan(0, n));
        if (!built || helmet != builtHelmet)
        {
            mesh.SetColors(cols.AsSpan(0, n));
            mesh.SetTriangles(helmet ? trisHelmet : trisPlain);
        }
        mesh.RecalculateBounds();
        last = pose;
        built = true;
        builtHelmet = helmet;
    }

    private static readonly TinyPart[] order =
        [TinyParts.Body, TinyParts.Head, TinyParts.ArmLeft, TinyParts.ArmRight, TinyParts.LegLeft, TinyParts.LegRight, TinyParts.Helmet];

    private void EnsureBuffers()
    {
        if (verts.Length > 0)
            return;
        var total = 0;
        foreach (var p in order)
            total += p.Vertices.Length;
        verts = new Vector3[total];
        norms = new Vector3[total];
        cols = new Color[total];
        var plain = new List<int>();
        var all = new List<int>();
        var offset = 0;
        foreach (var p in order)
        {
            p.Colors.CopyTo(cols, offset);
            foreach (var t in p.Triangles)
            {
                if (p != TinyParts.Helmet)
                    plain.Add(t + offset);
                all.Add(t + offset);
            }
            offset += p.Vertices.Length;
        }
        trisPlain = plain.ToArray();
        trisHelmet = all.ToArray();
    }

    private int Put(TinyPart part, Matrix4x4 m, int n)
    {
        for (var i = 0; i < part.Vertices.Length; i++)
        {
            verts[n + i] = Vector3.Transform(part.Vertices[i], m);
            norms[n + i] = Vector3.Normalize(Vector3.TransformNormal(part.Normals[i], m));
        }
        return n + part.Vertices.Length;
    }

    private static Matrix4x4 Around(Vector3 pivot, Matrix4x4 rotation) =>
        Matrix4x4.CreateTranslation(-pivot) * rotation * Matrix4x4.CreateTranslation(pivot);

    private static float Rad(float degrees) => degrees * (MathF.PI / 180f);
}

using System.Numerics;
using TinyMarch.Engine.Animation;
using TinyMarch.Game.Army;

namespace TinyMarch.Game.Models;

/// <summary>
/// Poses the tiny's figure from its animator: idle breathing, running with swinging arms and legs, kneeling
/// when beaten, fists up before a fight, waving from the cage. The figure is one mesh, so the faction material
/// and its colour sweep cover the whole body. Tinys share their figures (<see cref="TinyFigures"/>): the rig
/// picks the one of its pose, with the pass of a state in <see cref="PhaseSteps"/> steps and a blend between two
/// states in <see cref="BlendSteps"/>, and bobs the model itself.
/// </summary>
public sealed class TinyRig : Behaviour
{
    public const string Idle = "Idle", Run = "Run", Lose = "Lose", ReadyFight = "ReadyFight", InCage = "InCage";

    /// <summary>Steps of one pass of a looping state: a run's stride shows 24 figures, about one a frame.</summary>
    public const int PhaseSteps = 24;

    /// <summary>Steps of a blend between two states (which lasts 0.1 to 0.2 s).</summary>
    public const int BlendSteps = 6;

    /// <summary>Steps of a second in a state that does not loop (the kneel).</summary>
    public const int TimeStepsPerSecond = 60;

    /// <summary>A tiny drawn shorter than this many pixels on the main camera shows the low-detail figure.</summary>
    public const float LowDetailBelowPixels = 40f;

    /// <summary>The figure's height in units, for its size on screen.</summary>
    public const float FigureHeight = 0.45f;

    public Animator? anim;
    public MeshFilter? meshFilter;

    /// <summary>The tiny this figure belongs to; its faction decides the helmet. None for the captive.</summary>
    public Tiny? tiny;

    /// <summary>The figures this rig picks from; the game's shared set unless one was given.</summary>
    public TinyFigures? figures;

    private float phaseOffset;

    /// <summary>The pose the rig showed last, as the figure set rounds it.</summary>
    public TinyPose ShownPose { get; private set; }

    /// <summary>Whether the rig showed the low-detail figure last.</summary>
    public bool ShowsLowDetail { get; private set; }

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
        figures ??= GameArt.Current.Figures;
        phaseOffset = (GetHashCode() & 1023) / 1023f;
        Pose();
    }

    protected override void LateUpdate() => Pose();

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

    /// <summary>A state's pose with its pass and time rounded to the steps the shared figures are made for.</summary>
    public static TinyPose EvaluateStepped(string state, float phase, float time) =>
        Evaluate(state, Step(phase, PhaseSteps), MathF.Floor(time * TimeStepsPerSecond) / TimeStepsPerSecond);

    private static float Step(float x, int steps) => MathF.Floor(Frac(x) * steps) / steps;

    /// <summary>The pose now, and the pose of the current state alone (no blend).</summary>
    private (TinyPose Pose, TinyPose Unblended) CurrentPose()
    {
        if (anim is null || anim.CurrentState is null)
            return default;
        var name = anim.CurrentStateName;
        var pose = EvaluateStepped(name, name == Idle ? anim.Phase + phaseOffset : anim.Phase, anim.StateTime);
        var alone = pose;
        if (anim.IsInTransition && anim.PreviousState is not null)
        {
            var before = EvaluateStepped(anim.PreviousState.Name, anim.PreviousPhase, anim.PreviousStateTime);
            var w = MathF.Round(anim.TransitionWeight * BlendSteps) / BlendSteps;
            pose = TinyPose.Lerp(before, pose, w);
        }
        return (pose, alone);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>About how many pixels tall the figure is drawn by <paramref name="cam"/>; very tall without a camera.</summary>
    public float PixelsTall(Camera? cam)
    {
        if (cam is null)
            return float.PositiveInfinity;
        var height = FigureHeight * Transform.LossyScale.Y;
        if (cam.Orthographic)
            return height * Screen.Height / (2f * MathF.Max(cam.OrthographicSize, 1e-4f));
        var ct = cam.Transform;
        var depth = Vector3.Dot(Transform.Position - ct.Position, ct.Forward);
        if (depth <= cam.NearClipPlane)
            return float.PositiveInfinity;
        return height * Screen.Height / (2f * depth * MathF.Tan(cam.FieldOfView * (MathF.PI / 360f)));
    }

    private void Pose()
    {
        var (pose, alone) = CurrentPose();
        Transform.LocalPosition = new Vector3(0, pose.Bob, 0);
        if (meshFilter is null || figures is null)
            return;
        var helmet = tiny is not null && tiny.faction == Faction.red;
        var lowDetail = ShowsLowDetail = PixelsTall(Camera.Main) < LowDetailBelowPixels;
        var mesh = figures.Get(pose, alone, helmet, lowDetail);
        if (meshFilter.Mesh != mesh)
            meshFilter.Mesh = mesh;
        ShownPose = TinyFigures.Rounded(pose);
    }
}

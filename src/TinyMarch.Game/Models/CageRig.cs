/*
 * Poses the cage's bars from a two-state animator: CreateController builds the states and the
 * trigger between them, and LateUpdate turns the current state and its elapsed time into a
 * position, rotation and scale.
 */
using System.Numerics;
using TinyMarch.Engine.Animation;

namespace TinyMarch.Game.Models;

/// <summary>The cage's bars: they sit still while closed and, on "Open", jump up, spin and shrink away.</summary>
public sealed class CageRig : Behaviour
{
    public const string Closed = "Closed", Open = "Open";

    public Animator? anim;

    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Cage");
        c.AddTrigger(Open);
        var closed = c.AddState(Closed, 1f);
        var open = c.AddState(Open, 0.5f, loop: false);
        closed.AddTransition(open).When(Open);
        return c;
    }

    protected override void Awake() => anim ??= GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (anim is null)
            return;
        if (anim.CurrentStateName != Open)
        {
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalScale = Vector3.One;
            Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        // The 0.5 repeats the length given to the Open state in CreateController, so change both
        // together. At t = 0.5 the lift is 0.65, the turn 1.25 radians and the scale 0.75.
        var t = Math.Clamp(anim.StateTime / 0.5f, 0f, 1f);
        var lift = 1.6f * t - 0.6f * t * t;
        Transform.LocalPosition = new Vector3(0, lift, 0);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 2.5f);
        var s = 1f - t * t;
        Transform.LocalScale = new Vector3(s, s, s);
    }
}

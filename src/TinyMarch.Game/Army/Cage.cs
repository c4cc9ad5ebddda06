using System.Collections;
using TinyMarch.Engine.Animation;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Army;

/// <summary>A caged captive calling for help; released (the cage opens, the captive runs out) before the win.</summary>
[ExecutionOrder(GameOrder.UIFollower)]
public sealed class Cage : Behaviour
{
    /// <summary>Where the help bubble hangs, from the cage.</summary>
    public static readonly Vector3 helpOffset = new(-0.8f, 1f, 0f);

    /// <summary>The captive's animator; its object is what runs out.</summary>
    public Animator? tinyAnim;

    public Animator? cageAnim;

    /// <summary>The point the freed captive runs to.</summary>
    public GameObject? targetPos;

    /// <summary>The stage the cage stands in, found at its first frame.</summary>
    private IArmyStage? host;

    protected override void Start()
    {
        host = GetComponentInParent<IArmyStage>();
        tinyAnim?.SetBool("IsInCage", true);
    }

    protected override void Update()
    {
        host?.SetHelpPos(Transform.Position + helpOffset);
    }

    /// <summary>Opens the cage and lets the captive run to its mark; ends 1.4 seconds after it starts.</summary>
    public IEnumerator Play()
    {
        host?.HideHelp();
        tinyAnim?.SetBool("IsInCage", false);
        cageAnim?.SetTrigger("Open");
        yield return Wait.Seconds(0.5f);

        tinyAnim?.SetBool("IsRunning", true);
        yield return Wait.Seconds(0.2f);

        if (tinyAnim is not null)
        {
            tinyAnim.Speed = 0.75f;
            if (targetPos is not null)
                tinyAnim.Transform.TweenPosition(targetPos.Transform.Position, 1f);
        }
        yield return Wait.Seconds(0.5f);

        if (tinyAnim is not null)
        {
            tinyAnim.Speed = 1f;
            tinyAnim.SetBool("IsRunning", false);
        }
        yield return Wait.Seconds(0.2f);
    }
}

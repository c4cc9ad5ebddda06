using TinyMarch.Engine.Animation;
using TinyMarch.Engine.UI;

namespace TinyMarch.Game.UI;

/// <summary>
/// Poses the help bubble from its animator: it pops in on "Show", bobs gently on "Idle" and shrinks away on
/// "Hide". It stays invisible in frames in which no cage placed it.
/// </summary>
public sealed class HelpBubblePose : Behaviour
{
    public const string showState = "Show";
    public const string idleState = "Idle";
    public const string hideState = "Hide";

    public HelpMeUI? help;

    /// <summary>The part that scales and bobs, inside the positioned dialog.</summary>
    public RectTransform? body;

    /// <summary>Fades the whole bubble.</summary>
    public CanvasGroup? group;

    /// <summary>Bob height in canvas units.</summary>
    public float bobHeight = 5f;

    /// <summary>The bubble's states: "Show" (a one-shot pop), then a looping "Idle"; the "Hide" trigger leads from any state to "Hide".</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("HelpBubble");
        c.AddTrigger("Hide");
        var show = c.AddState(showState, 0.4f, loop: false);
        var idle = c.AddState(idleState, 1.6f, loop: true);
        var hide = c.AddState(hideState, 0.25f, loop: false);
        show.AddTransition(idle).AtExitTime(1f);
        c.AddAnyStateTransition(hide).When("Hide");
        return c;
    }

    protected override void LateUpdate()
    {
        var anim = help?.anim;
        if (body is null || anim is null)
            return;
        float scale = 1f, alpha = 1f, bob = 0f;
        var t = Mathf.Clamp01(anim.NormalizedTime);
        switch (anim.CurrentStateName)
        {
            case showState:
                scale = PopIn.Curve(t, 1.12f);
                alpha = Mathf.Clamp01(t * 3f);
                break;
            case idleState:
                bob = bobHeight * MathF.Sin(anim.Phase * MathF.Tau);
                break;
            case hideState:
                scale = 1f - EaseFunctions.Evaluate(Ease.InCubic, t);
                alpha = 1f - t;
                break;
        }
        if (help is null || !help.IsPlaced)
            alpha = 0f;
        body.LocalScale = new Vector3(scale, scale, 1f);
        body.AnchoredPosition = new Vector2(0, bob);
        if (group is not null)
            group.Alpha = alpha;
    }
}

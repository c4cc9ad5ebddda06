using System.Globalization;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.UI;

/// <summary>
/// The top bar: the stage number and the retry button, which reloads the stage at any moment. On the desktop also the
/// undo button beside retry (dimmed while there is nothing to take back) and, while the army marches, the
/// fast-forward button showing the game's speed.
/// </summary>
public sealed class TopUI : Behaviour
{
    /// <summary>The stage number's text: stage 3 reads "Level 3" (a player reads the number apart from the word better).</summary>
    public const string stageNumFormat = "Level {0}";

    /// <summary>How the undo button looks while there is nothing to take back.</summary>
    public const float DisabledAlpha = 0.45f;

    public Text? stageNum;

    /// <summary>The panel behind the stage number, which the stage is framed to stay clear of.</summary>
    public Graphic? panel;

    /// <summary>The muted sign at the bar's left (shown while the sound is off).</summary>
    public Graphic? muteIcon;
    public Button? retryBtn;

    /// <summary>Takes back the last stroke (the desktop's; null on a phone).</summary>
    public Button? undoBtn;

    /// <summary>Cycles the game's speed while the army marches (the desktop's; null on a phone).</summary>
    public Button? speedBtn;
    public Text? speedLabel;

    /// <summary>The graphics of the undo button, dimmed together while it has nothing to do.</summary>
    public CanvasGroup? undoGroup;

    protected override void Awake()
    {
        retryBtn?.OnClick.AddListener(OnRetry);
        undoBtn?.OnClick.AddListener(static () => G.main?.Undo());
        speedBtn?.OnClick.AddListener(static () => G.main?.CycleSpeed());
    }

    /// <summary>The speed the fast-forward label shows (NaN before it first shows one).</summary>
    private float shownSpeed = float.NaN;

    protected override void LateUpdate()
    {
        var main = G.main;
        if (undoBtn is not null)
        {
            var can = main?.CanUndo ?? false;
            undoBtn.Interactable = can;
            if (undoGroup is not null)
                undoGroup.Alpha = can ? 1f : DisabledAlpha;
        }
        if (speedBtn is not null)
        {
            var show = main?.CanFastForward ?? false;
            if (speedBtn.GameObject.ActiveSelf != show)
                speedBtn.GameObject.SetActive(show);
            // The label is written only when the speed changes: formatting it every frame made a string a frame.
            var speed = main?.Speed ?? 1f;
            if (speedLabel is not null && speed != shownSpeed)
            {
                shownSpeed = speed;
                speedLabel.Value = string.Format(CultureInfo.InvariantCulture, "{0}x", speed);
            }
        }
    }

    public void SetStageNum(int stageNum)
    {
        if (this.stageNum is not null)
            this.stageNum.Value = string.Format(CultureInfo.InvariantCulture, stageNumFormat, stageNum);
    }

    /// <summary>The bar's word for a stage that is not one of the game's own, whose number means nothing to the player.</summary>
    public void SetStageKind(StageKind kind)
    {
        if (stageNum is not null && kind != StageKind.Campaign)
            stageNum.Value = kind switch { StageKind.Daily => "Daily", StageKind.Code => "A code", StageKind.Mine => "My stage", _ => "Test" };
    }

    // Live also during a march and the win or lose sequence: the reload stops them.
    private static void OnRetry() => G.main?.Reset();
}

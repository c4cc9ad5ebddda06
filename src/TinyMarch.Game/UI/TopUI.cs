using System.Globalization;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.UI;

/// <summary>
/// The top bar: the stage number and the retry button, which reloads the stage at any moment. On the desktop also the
/// undo button beside retry (dimmed while there is nothing to take back) and, while the army marches, the
/// fast-forward button showing the game's speed, and under the stage number, for a moment, the chapter a stage opens
/// the first time it is played in a run while it is not yet won.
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

    /// <summary>The pill under the stage number that names a chapter (the desktop's; null on a phone), and its words.</summary>
    public GameObject? chapterBanner;
    public Text? chapterText;
    public CanvasGroup? chapterGroup;

    /// <summary>Seconds of real time the chapter's pill shows once the stage is in play, the last of them fading.</summary>
    public const float ChapterTime = 2.5f, ChapterFade = 0.5f;

    private readonly HashSet<int> announced = new();
    private StageChapter? pendingChapter;
    private double chapterUntil = double.NegativeInfinity;

    /// <summary>The chapter named now, or null.</summary>
    public string? ShownChapter => chapterBanner is { ActiveSelf: true } && chapterText is not null ? chapterText.Value : null;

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
        UpdateChapter();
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

    /// <summary>
    /// A stage was loaded: <paramref name="opened"/> is the chapter it opens when the player is to be told (null: none,
    /// and a chapter still showing from another stage goes). A chapter is named once a run, as soon as no menu covers
    /// the stage.
    /// </summary>
    public void StageOpensChapter(StageChapter? opened)
    {
        if (opened is null)
        {
            pendingChapter = null;
            chapterUntil = double.NegativeInfinity;
            chapterBanner?.SetActive(false);
            return;
        }
        if (chapterBanner is not null && announced.Add(opened.Number))
            pendingChapter = opened;
    }

    private void UpdateChapter()
    {
        if (chapterBanner is null)
            return;
        var now = Time.UnscaledNowPrecise;
        if (pendingChapter is { } chapter && G.ui?.menus is not { IsOpen: true })
        {
            if (chapterText is not null)
                chapterText.Value = chapter.Heading;
            chapterBanner.SetActive(true);
            chapterUntil = now + ChapterTime;
            pendingChapter = null;
        }
        if (!chapterBanner.ActiveSelf)
            return;
        if (now >= chapterUntil)
            chapterBanner.SetActive(false);
        else if (chapterGroup is not null)
            chapterGroup.Alpha = (float)Math.Clamp((chapterUntil - now) / ChapterFade, 0, 1);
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

using TinyMarch.Engine.UI;
using TinyMarch.Game.Army;
using TinyMarch.Game.Audio;
using TinyMarch.Game.Game;
using TinyMarch.Game.Hints;
using TinyMarch.Game.Util;
using EngineAudio = TinyMarch.Engine.Audio.Audio;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.UI;

/// <summary>
/// What a player needs told: while the army waits for the stage's first stroke (after a moment), a ring glides from the army's camp
/// toward the camp a winning line goes to first, to show where a stroke starts; a refused press says a small "no" at the pointer with a
/// low click; a stroke that reaches no camp says so softly over the army; a speaker icon shows while muted.
/// </summary>
[ExecutionOrder(GameOrder.UIFollower)]
public sealed class FeedbackUI : Behaviour
{
    /// <summary>The interface root the widget stands under, found on first use.</summary>
    private UIManager? ui => root ??= GetComponentInParent<UIManager>();

    private UIManager? root;

    /// <summary>The words said at the pointer or over the army (a rising, fading word).</summary>
    public Prefab? wordTemplate;

    /// <summary>The start hint's ring, anchored at the canvas's bottom-left corner.</summary>
    public RectTransform? hint;

    /// <summary>The hint ring's picture, faded in and out as it glides.</summary>
    public Graphic? hintImage;

    /// <summary>The icon shown while the sound is muted.</summary>
    public GameObject? muteIcon;

    public const string RefusedWord = "no";
    public const string NoCampWord = "No camp in reach";

    /// <summary>One glide of the hint, in seconds, and how far it goes toward its camp (share of the way).</summary>
    public const float hintPeriod = 1.8f, hintReach = 0.6f;

    /// <summary>How long the army waits untouched before the hint shows: a player who knows the way is not told.</summary>
    public const float hintDelay = 1.5f;

    private double waitingSince = -1;

    // The hint's camp and where it points, kept for one wait, and the search that finds it.
    private Camp? hintFrom;
    private Vector3? hintTarget;
    private HintSearch? startSearch;

    private Stage? watched;

    /// <summary>The stage whose first stroke has begun: the hint stays away until another stage loads.</summary>
    private Stage? strokeSeenOn;

    protected override void Awake()
    {
        hint?.GameObject.SetActive(false);
        muteIcon?.SetActive(EngineAudio.Muted);
    }

    protected override void OnDestroy() => Watch(null);

    protected override void Update()
    {
        var stage = G.stage.IsAlive() ? G.stage : null;
        if (stage != watched)
            Watch(stage);
        muteIcon?.SetActive(EngineAudio.Muted);
        UpdateHint(stage);
    }

    /// <summary>True while the start hint shows.</summary>
    public bool HintShown => hint is not null && hint.GameObject.ActiveSelf;

    private void Watch(Stage? stage)
    {
        waitingSince = -1;
        hintFrom = null;
        if (watched is not null)
        {
            watched.PressRefused -= OnPressRefused;
            watched.StrokeStarted -= OnStrokeStarted;
            watched.StrokeReachedNoCamp -= OnStrokeReachedNoCamp;
        }
        watched = stage;
        if (stage is not null)
        {
            stage.PressRefused += OnPressRefused;
            stage.StrokeStarted += OnStrokeStarted;
            stage.StrokeReachedNoCamp += OnStrokeReachedNoCamp;
        }
    }

    private void OnStrokeStarted() => strokeSeenOn = watched;

    private void OnPressRefused(Vector3 ground)
    {
        // A press on the interface (the retry button) is the interface's, not a refused stroke.
        if (ui is null || ui.IsOverUI())
            return;
        var p = ui.ScreenToCanvasPos(EngineInput.PointerPosition);
        Say(RefusedWord, new Vector2(p.X, p.Y + 40));
        GameSounds.Play(GameSound.Click, 0.6f, 0.6f);
    }

    private void OnStrokeReachedNoCamp()
    {
        var camp = watched?.currCamp;
        if (ui is null || !camp.IsAlive())
            return;
        var p = ui.WorldToUIPos(camp!.Transform.Position + new Vector3(0, 1.2f, 0));
        Say(NoCampWord, new Vector2(p.X, p.Y));
        GameSounds.Play(GameSound.Click, 0.5f, 0.75f);
        // The army looks around: each tiny turns a little to one side or the other.
        var k = 0;
        foreach (var tiny in camp.tinys)
        {
            if (!tiny.IsAlive() || tiny.isDead)
                continue;
            var yaw = (k++ % 2 == 0 ? 35f : -35f) * Mathf.Deg2Rad;
            tiny.Transform.Rotation = tiny.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
    }

    private void Say(string text, Vector2 canvasPos)
    {
        if (wordTemplate is null)
            return;
        var go = Instantiate(wordTemplate, Transform);
        TransformTool.Reset(go.Transform);
        if (go.RectTransform is { } rect)
            rect.AnchoredPosition = canvasPos;
        go.GetComponent<GoodWordItem>()?.SetText(text);
    }

    /// <summary>
    /// The hint shows while the army waits for the stage's first stroke: a ring gliding from the army's camp a part
    /// of the way toward the camp a winning line goes to first, fading in and out, again and again.
    /// </summary>
    private void UpdateHint(Stage? stage)
    {
        if (hint is null)
            return;
        var camp = stage?.currCamp;
        // Only while the stage's first stroke is still to come (a stage put back by an undo counts the strokes kept),
        // and not for a player who switched hints off.
        var show = stage is not null && strokeSeenOn != stage && stage.strokesMade == 0 && PlayerSettings.ShowHints
            && !stage.isMigrating && !(G.main?.isGameOver ?? false)
            && camp.IsAlive() && !EngineInput.GetPointer() && ui is not null && G.cam is not null;
        if (show && waitingSince < 0)
            waitingSince = Time.NowPrecise;
        else if (!show)
        {
            waitingSince = -1;
            hintFrom = null;
        }
        // The target is looked for from the start of the wait, so it is there when the ring shows.
        var target = show ? HintTarget(stage!, camp!) : null;
        if (!show || Time.NowPrecise - waitingSince < hintDelay || target is null)
        {
            hint.GameObject.SetActive(false);
            return;
        }
        hint.GameObject.SetActive(true);
        var from = ui!.WorldToUIPos(camp!.Transform.Position);
        var to = ui.WorldToUIPos(target.Value);
        var t = (float)((Time.NowPrecise - waitingSince - hintDelay) % hintPeriod) / hintPeriod;
        var eased = 1 - (1 - t) * (1 - t);
        var at = Vector3.Lerp(from, to, eased * hintReach);
        hint.AnchoredPosition = new Vector2(at.X, at.Y);
        if (hintImage is not null)
            hintImage.Alpha = MathF.Sin(t * MathF.PI) * 0.9f;
    }

    /// <summary>
    /// Where the ring points for this wait: the camp the first stroke of a winning line marches to first (the stage's
    /// stored solution when it still wins, else the line a hint search finds, a few tries a frame), so it never points
    /// at a camp that loses. Where no stroke can be tried (a stage without terrain), the nearest camp the army beats.
    /// </summary>
    private Vector3? HintTarget(Stage stage, Camp from)
    {
        if (hintFrom != from)
        {
            hintFrom = from;
            hintTarget = null;
            startSearch = new HintSearch(stage, stage.GetComponent<StageScore>()?.solution ?? []);
            if (!startSearch.CanTry)
            {
                startSearch = null;
                hintTarget = NearestOther(stage, from);
            }
        }
        if (startSearch is { Done: false } search)
        {
            search.Step(HintUI.TriesPerFrame, HintUI.FrameBudgetMs);
            if (search.Done)
                hintTarget = search.FirstMarch;
        }
        return hintTarget;
    }

    private static Vector3? NearestOther(Stage stage, Camp from)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var camp in stage.GetComponentsInChildren<Camp>())
        {
            if (camp == from || !camp.IsAlive() || (camp.faction != from.faction && camp.GetStrength() > from.GetStrength()))
                continue;
            var d = Vector3.Distance(camp.Transform.Position, from.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = camp.Transform.Position;
            }
        }
        return best;
    }
}

using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.UI;

/// <summary>
/// The stage's teaching lines, one card of one or two short lines at a time, low on the screen: each line the first
/// time its moment comes (the stage's start, a stroke's end, the first march, fight, join, camp taken, or the army
/// waiting again). A line stays until the next stroke begins or the next line takes its place; a line that comes
/// while another has only just shown waits its turn. Once every line of a stage has shown, the stage is remembered as
/// taught (in the preferences) and shows none on later plays; the pause menu's How to play lists them again. An undo
/// keeps the lessons where they were. A phone build has none.
/// </summary>
[ExecutionOrder(GameOrder.UIFollower)]
public sealed class TeachUI : Behaviour
{
    /// <summary>The preference listing the stages taught, one name a line.</summary>
    public const string TaughtKey = "taught";

    /// <summary>Seconds after a stage loads before its first line shows.</summary>
    public const float StartDelay = 0.6f;

    /// <summary>Seconds a line shows at least before a stroke or the next line may take it away.</summary>
    public const float MinShowTime = 2.5f;

    /// <summary>Canvas units wider than this (a landscape window) put the card in the lower left corner instead of the middle.</summary>
    public const float WideCanvas = 1100f;

    public GameObject? card;
    public Text? text;

    private Stage? watched;
    private int load = -1;
    private string stageName = "";
    private readonly List<TeachLine> lines = new();
    private readonly List<int> waiting = new();
    private bool[] shown = [];
    private int current = -1;
    private double shownAt;
    private double loadedAt;
    private bool wasBusy;
    private bool wasMarching;

    /// <summary>The line showing now, or null.</summary>
    public string? Showing => card is not null && card.ActiveSelf && current >= 0 ? lines[current].Text : null;

    /// <summary>The live stage's teaching lines (for the pause menu's How to play).</summary>
    public IReadOnlyList<TeachLine> Lines => lines;

    protected override void Awake() => card?.SetActive(false);

    protected override void OnDestroy() => Watch(null);

    protected override void Update()
    {
        var stage = G.stage.IsAlive() ? G.stage : null;
        if (Application.IsMobilePlatform || stage is null)
        {
            Hide();
            return;
        }
        var main = G.main;
        var loads = main?.LoadCount ?? 0;
        if (stage != watched)
        {
            // A stage loaded afresh starts its lessons again; a stage an undo put back goes on where they were.
            if (loads != load || stage.Name != stageName)
                Begin(stage);
            load = loads;
            Watch(stage);
            wasBusy = stage.IsBusy;
            wasMarching = stage.isMigrating;
        }
        if (main is { isGameWin: true })
        {
            Hide();
            return;
        }
        if (Time.NowPrecise - loadedAt >= StartDelay)
            Due(TeachMoment.Start);
        if (stage.isMigrating && !wasMarching)
            Due(TeachMoment.March);
        if (wasBusy && !stage.IsBusy && !(main?.isGameOver ?? false))
            Due(TeachMoment.Wait);
        wasBusy = stage.IsBusy;
        wasMarching = stage.isMigrating;
        if (waiting.Count > 0 && (current < 0 || Time.NowPrecise - shownAt >= MinShowTime || !card!.ActiveSelf))
        {
            var next = waiting[0];
            waiting.RemoveAt(0);
            Show(next);
        }
        Place();
    }

    private void Begin(Stage stage)
    {
        stageName = stage.Name;
        lines.Clear();
        waiting.Clear();
        current = -1;
        Hide();
        loadedAt = Time.NowPrecise;
        if (stage.GetComponent<StageLessons>() is { } lessons)
            lines.AddRange(lessons.lines);
        shown = new bool[lines.Count];
        if (IsTaught(stage.Name))
            Array.Fill(shown, true);
    }

    private void Watch(Stage? stage)
    {
        if (watched is not null)
        {
            watched.StrokeStarted -= OnStrokeStarted;
            watched.StrokeEnded -= OnStrokeEnded;
            watched.ArmyArrived -= OnArmyArrived;
        }
        watched = stage;
        if (stage is not null)
        {
            stage.StrokeStarted += OnStrokeStarted;
            stage.StrokeEnded += OnStrokeEnded;
            stage.ArmyArrived += OnArmyArrived;
        }
    }

    private void OnStrokeStarted()
    {
        if (current >= 0 && Time.NowPrecise - shownAt >= 0.3f)
            Hide();
    }

    private void OnStrokeEnded() => Due(TeachMoment.Next);

    private void OnArmyArrived(bool fight, bool taken)
    {
        Due(fight ? TeachMoment.Fight : TeachMoment.Join);
        if (taken)
            Due(TeachMoment.Taken);
    }

    /// <summary>The first line not yet shown for <paramref name="moment"/> joins the queue (a "next" line only once the line before it has shown).</summary>
    private void Due(TeachMoment moment)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            if (shown[i] || lines[i].At != moment || waiting.Contains(i))
                continue;
            if (moment == TeachMoment.Next && i > 0 && !shown[i - 1])
                return;
            waiting.Add(i);
            return;
        }
    }

    private void Show(int i)
    {
        current = i;
        shown[i] = true;
        shownAt = Time.NowPrecise;
        if (text is not null)
            text.Value = lines[i].Text;
        if (card is not null)
        {
            // Shown afresh, so the card pops in again for each line.
            card.SetActive(false);
            card.SetActive(true);
        }
        Log.Info($"teach {G.stageMgr?.currStageIdx ?? 0} {i}");
        if (Array.TrueForAll(shown, s => s))
            MarkTaught(stageName);
    }

    private void Hide()
    {
        if (card is not null && card.ActiveSelf)
            card.SetActive(false);
    }

    /// <summary>The card sits low in the middle of a portrait window, in the lower left corner of a wide one.</summary>
    private void Place()
    {
        if (card?.RectTransform is not { } rect || GameObject.GetComponentInParent<Canvas>() is not { } canvas)
            return;
        var wide = canvas.Size.X > WideCanvas;
        var anchor = wide ? new Vector2(0, 0) : new Vector2(0.5f, 0);
        if (rect.AnchorMin != anchor)
        {
            rect.AnchorAt(anchor, anchor);
            rect.AnchoredPosition = wide ? new Vector2(40, 40) : new Vector2(0, 40);
        }
    }

    /// <summary>The stage's lessons have all shown once on this computer.</summary>
    public static bool IsTaught(string name) => Taught().Contains(name);

    private static HashSet<string> Taught() =>
        new(Preferences.GetString(TaughtKey, "").Split('\n', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);

    private static void MarkTaught(string name)
    {
        var taught = Taught();
        if (!taught.Add(name))
            return;
        Preferences.SetString(TaughtKey, string.Join('\n', taught.Order(StringComparer.Ordinal)));
    }

    /// <summary>Forgets which stages were taught, so every stage teaches again.</summary>
    public static void ForgetTaught() => Preferences.DeleteKey(TaughtKey);
}

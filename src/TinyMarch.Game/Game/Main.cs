using System.Collections;
using TinyMarch.Game.Audio;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;
using TinyMarch.Game.View;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.Game;

/// <summary>
/// The game state: loads and steps stages, keeps the won and lost flags and runs the timed
/// sequences that follow a win (next stage after 2 seconds) or a loss (the same stage after 1.5).
/// On the desktop it also records each win in the player's progress, shows the ending instead of wrapping
/// round after the last stage, and opens every stage when the hidden gesture is performed.
/// </summary>
[ExecutionOrder(GameOrder.Main)]
public sealed class Main : Behaviour
{
    public InfoContainer? infoContainer;
    public StageManager? stageMgr;
    public bool isGameWin;
    public bool isGameLose;

    /// <summary>The desktop's saved progress; null on a phone, which saves nothing.</summary>
    public Progress? progress;

    /// <summary>The hidden gesture's detector in this scene.</summary>
    public GoldFinger? goldFinger;

    /// <summary>Open the title with the stage select once the first stage is loaded.</summary>
    public bool showTitleAtStart;

    /// <summary>
    /// A player is there to answer (a desktop window, a recording or a replay of one): a win ends on the results
    /// screen and waits. Without one (the attract mode, a headless run) the game moves on by itself after a win.
    /// </summary>
    public bool waitForPlayer;

    /// <summary>The most stars the stages of this run can give (three for each stage with a par).</summary>
    public int maxStars;

    /// <summary>The best stars of each day's stage, by date (null where nothing is kept: a phone, the attract mode).</summary>
    public StarBook? daily;

    /// <summary>The best stars of the player's own stages, by name (null where nothing is kept).</summary>
    public StarBook? mine;

    /// <summary>The player's date today, which the stage of the day and its streak go by (null: not known).</summary>
    public DateOnly? today;

    /// <summary>Makes the stage of a date, off the game's thread (null: this game has no stage of the day).</summary>
    public Func<DateOnly, CancellationToken, StageData?>? makeDaily;

    /// <summary>The player's own stages, each with its file, in the stage select's order (null: this game keeps none).</summary>
    public List<StageOrigin>? myStages;

    private Task<StageData?>? dailyJob;
    private CancellationTokenSource? dailyCancel;
    private string dailyKey = "";

    /// <summary>Today's stage is being made (off the game's thread).</summary>
    public bool IsMakingDaily => dailyJob is { IsCompleted: false };

    /// <summary>This game has a stage of the day: a desktop that knows the date and how to make one.</summary>
    public bool HasDaily => makeDaily is not null && today is not null && !Application.IsMobilePlatform;

    /// <summary>Plays a stage from outside the game's own (the player's, a code's); it joins the stage manager's list.</summary>
    public void PlayExtra(StageOrigin origin)
    {
        if (stageMgr is null || origin.Data is null)
            return;
        var i = stageMgr.AddStage(origin.Data, origin);
        if (i >= 0)
            Reset(i);
    }

    /// <summary>
    /// Plays today's stage: at once when it was made this run, else once it is made (about a second, off the game's
    /// thread; the notice says so meanwhile). A second call while it is being made does nothing.
    /// </summary>
    public void PlayDaily()
    {
        if (!HasDaily || stageMgr is null || IsMakingDaily)
            return;
        var date = today!.Value;
        dailyKey = StarBook.DateKey(date);
        var made = stageMgr.FindStage(StageKind.Daily, dailyKey);
        if (made >= 0)
        {
            G.ui?.menus?.Resume();
            Reset(made);
            return;
        }
        G.ui?.menus?.ShowNotice("Making today's stage...");
        Log.Info($"making the stage of the day {dailyKey}");
        dailyCancel = new CancellationTokenSource();
        var make = makeDaily!;
        var token = dailyCancel.Token;
        dailyJob = Task.Run(() => make(date, token), token);
    }

    /// <summary>Takes today's stage once it is made and plays it.</summary>
    private void CollectDaily()
    {
        if (dailyJob is not { IsCompleted: true } job || stageMgr is null)
            return;
        dailyJob = null;
        var stage = job.IsCompletedSuccessfully ? job.Result : null;
        if (stage is null)
        {
            var why = job.Exception?.InnerException?.Message ?? "no design of the day makes a stage the solver wins and loses";
            Log.Warning($"the stage of the day {dailyKey} cannot be made: {why}");
            G.ui?.menus?.ShowNotice("Today's stage could not be made.");
            return;
        }
        var i = stageMgr.AddStage(stage, new StageOrigin(StageKind.Daily, dailyKey));
        if (i < 0)
            return;
        G.ui?.menus?.Resume();
        Reset(i);
    }

    protected override void OnDestroy() => dailyCancel?.Cancel();

    /// <summary>Seconds after a win before the results screen shows: the win words have their moment first.</summary>
    public const float ResultsDelay = 1.2f;

    /// <summary>Every stage was won already before the win of the live stage.</summary>
    private bool allWonBefore;

    /// <summary>Won or lost.</summary>
    public bool isGameOver => isGameWin || isGameLose;

    /// <summary>Stages loaded so far (a retry and a reload count; an undo, which puts the same play back, does not).</summary>
    public int LoadCount { get; private set; }

    /// <summary>The most strokes an undo can go back over; older ones are forgotten.</summary>
    public const int MaxUndos = 256;

    /// <summary>The stage as it stood before each stroke made on it since it loaded, oldest first (the desktop's undo).</summary>
    private readonly List<StageSnapshot> undos = new();

    /// <summary>Strokes an undo can take back now.</summary>
    public int UndoCount => undos.Count + (G.stage?.OpenStroke is null ? 0 : 1);

    /// <summary>
    /// An undo is possible: on the desktop, with a stroke to take back, while the stage is not won (a lost stage can
    /// still be taken back before it reloads).
    /// </summary>
    public bool CanUndo => !Application.IsMobilePlatform && !isGameWin && UndoCount > 0 && G.stage.IsAlive();

    protected override void Awake()
    {
        GameSession.Current.Register(this);
        if (goldFinger is not null && progress is not null)
            goldFinger.onGoldFingerOn += UnlockEveryStage;
    }

    /// <summary>The hidden gesture: every stage is open in the stage select until the game ends.</summary>
    private void UnlockEveryStage()
    {
        if (progress is null || progress.AllUnlocked)
            return;
        progress.UnlockAll();
        Log.Info("every stage is unlocked for this run");
        G.ui?.menus?.ShowNotice("All stages unlocked!");
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        if (G.ui is null)
            SceneManager.LoadScene(GameScenes.UI, LoadSceneMode.Additive);
        while (G.ui is null)
            yield return null;
        // The window shows frames from this one on: the first stage is in place, or none can be.
        Application.HoldFirstFrame = false;
        if (stageMgr is null)
        {
            Log.Error("Main has no stage manager; no stage can be played", this);
            yield break;
        }
        if (Application.IsMobilePlatform)
        {
            stageMgr.ClearStage();
            Reset(0);
        }
        else
        {
            stageMgr.LoadFirstStage();
            _Reset();
            if (showTitleAtStart)
                G.ui?.menus?.OpenTitle();
        }
    }

    protected override void Update()
    {
        CollectDaily();
        // The stage keys wait while a menu is open over the stage.
        if (G.ui?.menus?.IsOpen == true)
            return;
        if (KeyBindings.IsDown(GameAction.PreviousStage))
            PrevStage();
        if (KeyBindings.IsDown(GameAction.NextStage))
            NextStage();
        if (!Application.IsMobilePlatform && KeyBindings.IsDown(GameAction.Undo))
            Undo();
        if (!Application.IsMobilePlatform && KeyBindings.IsDown(GameAction.FastForward))
            CycleSpeed();
        if (Speed != 1f && !CanFastForward)
            ResetSpeed();
    }

    /// <summary>
    /// Takes back the last stroke and all it caused (the ground it laid, the marches, fights and joins after it): the
    /// stage is built afresh as it stood before that stroke. The open stroke, when one is being painted, is the last.
    /// </summary>
    public void Undo()
    {
        if (!CanUndo || stageMgr is null)
            return;
        var open = G.stage!.OpenStroke;
        var snapshot = open ?? undos[^1];
        if (!stageMgr.RestoreStage(snapshot))
            return;
        if (open is null)
            undos.RemoveAt(undos.Count - 1);
        Rearm();
        Random.State = snapshot.Random;
        Log.Info($"stage undo {stageMgr.currStageIdx} strokes {snapshot.StrokesMade}");
    }

    /// <summary>The speeds the fast-forward cycles through.</summary>
    public static readonly float[] Speeds = [1f, 2f, 4f];

    /// <summary>The game's speed: 1, or 2 or 4 while a march is fast-forwarded (it drops back to 1 when it ends).</summary>
    public float Speed { get; private set; } = 1f;

    /// <summary>Fast-forward is offered: on the desktop, while the army marches or its arrival plays out, and no menu is open.</summary>
    public bool CanFastForward =>
        !Application.IsMobilePlatform && !isGameOver && G.stage is { IsBusy: true } stage && stage.IsAlive() && G.ui?.menus?.IsOpen != true;

    /// <summary>The next speed of 1x, 2x, 4x while a march is under way.</summary>
    public void CycleSpeed()
    {
        if (!CanFastForward)
            return;
        var i = Array.IndexOf(Speeds, Speed);
        SetSpeed(Speeds[(i + 1) % Speeds.Length]);
        Log.Info($"speed {Speed:0}x");
    }

    /// <summary>Back to 1x (a march ended, a menu opens, a stage loads).</summary>
    public void ResetSpeed()
    {
        if (Speed != 1f)
            SetSpeed(1f);
    }

    private void SetSpeed(float speed)
    {
        Speed = speed;
        // A menu holding the game's time still keeps it at 0; it gives back 1 when it closes.
        if (G.ui?.menus?.IsGamePaused != true)
            Time.TimeScale = speed;
    }

    private void KeepUndo(StageSnapshot before)
    {
        if (Application.IsMobilePlatform)
            return;
        undos.Add(before);
        if (undos.Count > MaxUndos)
            undos.RemoveAt(0);
    }

    /// <summary>Reloads the current stage.</summary>
    public void Reset()
    {
        if (stageMgr is not null)
            Reset(stageMgr.currStageIdx);
    }

    /// <summary>Loads the stage at <paramref name="stageIdx"/> and re-arms the game around it.</summary>
    public void Reset(int stageIdx)
    {
        if (stageMgr is null)
            return;
        if (!stageMgr.LoadStage(stageIdx))
            return;
        _Reset();
    }

    /// <summary>Re-arms the game state around the live stage, a stage just loaded: its undos start afresh.</summary>
    public void _Reset()
    {
        undos.Clear();
        LoadCount++;
        if (Rearm() is { } stage)
        {
            Log.Info($"stage loaded {stageMgr?.currStageIdx ?? 0} {StageRules.Escape(stage.Name)}");
            FrameLog.Note("stage_loaded");
            PlayCollector.StageLoaded();
            // The first march's paths are found at the distance tables' speed: they are learnt in the frames before
            // the first stroke, a slice a frame.
            NavMesh.LearnTablesAhead();
        }
    }

    /// <summary>Re-arms the game state around the live stage (a stage loaded, or put back by an undo); null without one.</summary>
    private Stage? Rearm()
    {
        StopAllRoutines();
        ResetSpeed();
        isGameWin = false;
        isGameLose = false;
        var stage = G.stage;
        if (!stage.IsAlive())
        {
            Log.Error("there is no live stage to play: none was placed under the stage manager and none was loaded", this);
            return null;
        }
        GameSession.Current.SetCamHandler(TransformTool.FirstWithTagAndType<CamHandler>(stage.Transform, GameTags.MainCamera));
        if (G.camHandler is null)
            Log.Error($"stage '{stage.Name}' has no camera handler on an object tagged \"{GameTags.MainCamera}\"", stage);
        if (G.ui is not null && G.ui.uiCam is not null)
            G.camHandler?.AddUICam(G.ui.uiCam);
        G.ui?.Reset();
        stage.Reset();
        // The desktop keeps the best stars of each stage: the game's own with the progress, the day's by date, the
        // player's own by name.
        if (stage!.GetComponent<StageScore>() is { } score && stageMgr is not null)
        {
            var origin = stageMgr.OriginOf(stageMgr.currStageIdx);
            var book = origin.Kind switch { StageKind.Daily => daily, StageKind.Mine => mine, _ => null };
            if (origin.Kind == StageKind.Campaign && progress is not null)
                score.StarsEarned += (index, stars, _) => progress.RecordStars(index, stars);
            else if (book is not null)
                score.StarsEarned += (_, stars, _) => book.Record(origin.Key, stars);
        }
        stage!.StrokeCommitted += KeepUndo;
        return stage;
    }

    /// <summary>The previous stage, wrapping to the last; on the desktop the previous one that is open (none: nothing happens).</summary>
    public void PrevStage()
    {
        if (OpenStageFrom(-1) is { } i)
            Reset(i);
    }

    /// <summary>The next stage, wrapping to the first; on the desktop the next one that is open (none: nothing happens).</summary>
    public void NextStage()
    {
        if (OpenStageFrom(1) is { } i)
            Reset(i);
    }

    /// <summary>
    /// The stage <paramref name="step"/> away from the live one, wrapping round. With kept progress, stages still
    /// locked are passed over, and when no other stage is open there is none.
    /// </summary>
    private int? OpenStageFrom(int step)
    {
        if (stageMgr is null || stageMgr.stages.Length == 0)
            return null;
        // The keys step through the game's own stages; a run of stages of its own only (the day's) steps through those.
        var n = stageMgr.CampaignCount > 0 ? stageMgr.CampaignCount : stageMgr.stages.Length;
        if (stageMgr.currStageIdx >= n)
            return step > 0 ? 0 : n - 1;
        if (progress is null)
            return ((stageMgr.currStageIdx + step) % n + n) % n;
        for (var k = 1; k < n; k++)
        {
            var i = ((stageMgr.currStageIdx + step * k) % n + n) % n;
            if (progress.IsUnlocked(i))
                return i;
        }
        return null;
    }

    public void GameWin()
    {
        if (isGameWin || isGameLose)
            return;
        isGameWin = true;
        var index = stageMgr?.currStageIdx ?? 0;
        allWonBefore = progress is not null && progress.WonCount == progress.StageCount;
        // The win and its stars are on the disk, both copies in one write, before the game says the stage is won.
        if (stageMgr?.IsCampaignStage ?? true)
            progress?.MarkWon(index, G.stage?.GetComponent<StageScore>()?.Stars());
        Log.Info($"stage won {index}");
        FrameLog.Note("won");
        GameSounds.Play(GameSound.Win);
        StartRoutine(WinSequence());
    }

    public void GameLose()
    {
        if (isGameWin || isGameLose)
            return;
        isGameLose = true;
        Log.Info($"stage lost {stageMgr?.currStageIdx ?? 0}");
        FrameLog.Note("lost");
        GameSounds.Play(GameSound.Lose);
        StartRoutine(LoseSequence());
    }

    private IEnumerator WinSequence()
    {
        G.ui?.cracker?.Play();
        G.ui?.PlayWin();
        // A play-test won goes back to the editor, which kept the strokes of the win.
        if (stageMgr?.OriginOf(stageMgr.currStageIdx).Kind == StageKind.Test && G.editor is { IsTesting: true } editor)
        {
            yield return Wait.Seconds(ResultsDelay);
            editor.EndTest();
            yield break;
        }
        if (waitForPlayer && !Application.IsMobilePlatform && G.ui?.menus is { } menus)
        {
            yield return Wait.Seconds(ResultsDelay);
            menus.OpenResults(Result());
            yield break;
        }
        yield return Wait.Seconds(2f);
        GoOn();
    }

    /// <summary>What the live stage's win earned.</summary>
    public StageResult Result()
    {
        var score = G.stage.IsAlive() ? G.stage!.GetComponent<StageScore>() : null;
        var result = new StageResult(stageMgr?.currStageIdx ?? 0, score?.Stars(), score?.Painted() ?? 0, score?.par);
        var origin = stageMgr?.OriginOf(stageMgr.currStageIdx) ?? StageOrigin.Campaign;
        return origin.Kind switch
        {
            StageKind.Campaign => result,
            StageKind.Daily => result with { Title = "Daily stage", Note = daily is not null && today is { } day ? StreakNote(daily.Streak(day)) : null },
            _ => result with { Title = G.stage.IsAlive() ? G.stage!.Name : "Stage" },
        };
    }

    /// <summary>What the results of a stage of the day say of the streak.</summary>
    public static string StreakNote(int streak) =>
        streak == 1 ? "Streak: 1 day. Come back tomorrow!" : $"Streak: {streak} days in a row!";

    /// <summary>
    /// What follows a won stage. The desktop's ending when this win completed every stage (or the last stage was won
    /// with every stage won); after the last stage otherwise the first stage not yet won; else the next stage. A phone
    /// and a run without kept progress go to the next stage, the last wrapping to the first.
    /// </summary>
    public void GoOn()
    {
        // After a stage of the player's, the day's or a code's, the stage select (a run of such stages alone plays on).
        if (stageMgr is not null && !stageMgr.IsCampaignStage && stageMgr.CampaignCount > 0 && G.ui?.menus is { } select)
        {
            Reset(Math.Clamp(progress?.FirstUnwon ?? 0, 0, stageMgr.CampaignCount - 1));
            select.OpenTitle();
            return;
        }
        var last = stageMgr is not null && stageMgr.currStageIdx == stageMgr.stages.Length - 1;
        if (progress is not null && G.ui?.menus is { } menus)
        {
            var allWon = progress.WonCount == progress.StageCount;
            if (allWon && (last || !allWonBefore))
            {
                menus.OpenEnding();
                return;
            }
            if (last)
            {
                Reset(progress.FirstUnwon);
                return;
            }
        }
        NextStage();
    }

    private IEnumerator LoseSequence()
    {
        G.ui?.PlayLose();
        yield return Wait.Seconds(1.5f);
        Reset();
    }
}

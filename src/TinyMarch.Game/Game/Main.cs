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

    /// <summary>Won or lost.</summary>
    public bool isGameOver => isGameWin || isGameLose;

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
        // The stage keys wait while a menu is open over the stage.
        if (G.ui?.menus?.IsOpen == true)
            return;
        if (EngineInput.GetKeyDown(GameKeys.PrevStage))
            PrevStage();
        if (EngineInput.GetKeyDown(GameKeys.NextStage))
            NextStage();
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

    /// <summary>Re-arms the game state around the live stage.</summary>
    public void _Reset()
    {
        StopAllRoutines();
        isGameWin = false;
        isGameLose = false;
        var stage = G.stage;
        if (!stage.IsAlive())
        {
            Log.Error("there is no live stage to play: none was placed under the stage manager and none was loaded", this);
            return;
        }
        GameSession.Current.SetCamHandler(TransformTool.FirstWithTagAndType<CamHandler>(stage.Transform, GameTags.MainCamera));
        if (G.camHandler is null)
            Log.Error($"stage '{stage.Name}' has no camera handler on an object tagged \"{GameTags.MainCamera}\"", stage);
        if (G.ui is not null && G.ui.uiCam is not null)
            G.camHandler?.AddUICam(G.ui.uiCam);
        G.ui?.Reset();
        stage.Reset();
        // The desktop keeps the best stars of each stage with the progress.
        if (progress is not null && stage.GetComponent<StageScore>() is { } score)
            score.StarsEarned += (index, stars, _) => progress.RecordStars(index, stars);
        Log.Info($"stage loaded {stageMgr?.currStageIdx ?? 0} {StageRules.Escape(stage.Name)}");
    }

    /// <summary>The previous stage, wrapping to the last.</summary>
    public void PrevStage()
    {
        if (stageMgr is null || stageMgr.stages.Length == 0)
            return;
        var i = stageMgr.currStageIdx - 1;
        if (i < 0)
            i = stageMgr.stages.Length - 1;
        Reset(i);
    }

    /// <summary>The next stage, wrapping to the first.</summary>
    public void NextStage()
    {
        if (stageMgr is null || stageMgr.stages.Length == 0)
            return;
        var i = stageMgr.currStageIdx + 1;
        if (i >= stageMgr.stages.Length)
            i = 0;
        Reset(i);
    }

    public void GameWin()
    {
        if (isGameWin || isGameLose)
            return;
        isGameWin = true;
        Log.Info($"stage won {stageMgr?.currStageIdx ?? 0}");
        progress?.MarkWon(stageMgr?.currStageIdx ?? 0);
        GameSounds.Play(GameSound.Win);
        StartRoutine(WinSequence());
    }

    public void GameLose()
    {
        if (isGameWin || isGameLose)
            return;
        isGameLose = true;
        Log.Info($"stage lost {stageMgr?.currStageIdx ?? 0}");
        GameSounds.Play(GameSound.Lose);
        StartRoutine(LoseSequence());
    }

    private IEnumerator WinSequence()
    {
        G.ui?.cracker?.Play();
        G.ui?.PlayWin();
        yield return Wait.Seconds(2f);
        // After the last stage the desktop celebrates and offers the stage select; a phone wraps to the first.
        var last = stageMgr is not null && stageMgr.currStageIdx == stageMgr.stages.Length - 1;
        if (last && progress is not null && G.ui?.menus is { } menus)
            menus.OpenEnding();
        else
            NextStage();
    }

    private IEnumerator LoseSequence()
    {
        G.ui?.PlayLose();
        yield return Wait.Seconds(1.5f);
        Reset();
    }
}

using System.Globalization;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;
using EngineAudio = TinyMarch.Engine.Audio.Audio;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.Menus;

/// <summary>
/// The desktop build's menus over the stage: the title with the stage select, the pause menu (Esc, or the
/// window losing the focus), the settings and the ending after the last stage, and a small notice line. While
/// the title, the pause menu or the settings are open the game's time stands still (routines, tweens, physics
/// and the march wait); the ending lets the celebration run. Every menu answers the mouse (hover focuses, click
/// presses) and the keys: arrows and Tab move the focus, Enter or Space presses, Esc goes back.
/// </summary>
[ExecutionOrder(GameOrder.UIFollower)]
public sealed class GameMenus : Behaviour, IGameMenus
{
    public const float NoticeTime = 2.5f;
    public const int VolumeStep = 10;

    /// <summary>The backdrop over the stage: it takes the pointer, so no stroke starts under a menu.</summary>
    public Image? dim;

    /// <summary>The backdrop's alpha under the menus, and under the ending, which lets the stage and the confetti show.</summary>
    public const float DimAlpha = 0.6f, EndingDimAlpha = 0.3f;
    public GameObject? titleScreen;
    public GameObject? pauseMenu;
    public GameObject? settingsMenu;
    public GameObject? endingScreen;
    public GameObject? resultsScreen;

    /// <summary>The title's count of the stars earned over every stage ("12 / 90"), and its pill (hidden without kept progress).</summary>
    public Text? starsTotal;
    public GameObject? starsTotalPill;
    public Text? resultsHeading;
    public Text? resultsReason;

    /// <summary>The results screen's stars, gold for each one earned.</summary>
    public Image[] resultsStars = [];
    public MenuItem[] resultsItems = [];
    public GameObject? notice;
    public Text? noticeText;
    public Text? endingCount;
    public Text? volumeLabel;
    public Text? soundLabel;
    public Text? fullScreenLabel;
    public Text? hintsLabel;
    public Text? textSizeLabel;
    public Text? armyPathLabel;

    public GameObject? howToPlayScreen;

    /// <summary>The live stage's teaching lines on the How to play page, and their heading (both hidden for a stage without lines).</summary>
    public Text? lessonsText;
    public Text? lessonsHeading;
    public MenuItem[] howToPlayItems = [];

    public GameObject? controlsScreen;

    /// <summary>The rows of the keys that can be changed, one per action in <see cref="KeyBindings.Actions"/> order, then Restore defaults and Back.</summary>
    public MenuItem[] controlsItems = [];

    /// <summary>The key shown on each action's row.</summary>
    public Text[] bindingLabels = [];

    /// <summary>The word under the keys: what a change did, or why a key was refused.</summary>
    public Text? controlsMessage;

    /// <summary>The loudspeaker on the Sound switch, and the small one in the corner shown while the sound is off.</summary>
    public Image? soundIcon;
    public GameObject? mutedBadge;
    public Texture2D? speakerOn;
    public Texture2D? speakerOff;

    /// <summary>The title's first button: "Play" over a stage to play, "Back" when it was opened from the pause menu.</summary>
    public Text? titleBackLabel;
    public StageGrid? grid;

    /// <summary>The line under the game's name: the chapter of the stage card with the focus, else <see cref="ChooseStage"/>.</summary>
    public Text? subtitle;
    public const string ChooseStage = "Choose a stage";

    /// <summary>The player's own stages on the title, under their heading.</summary>
    public StageGrid? mineGrid;
    public GameObject? mineHeading;

    /// <summary>The title's row of cards: Daily, Play a code, Make.</summary>
    public MenuItem[] titleCards = [];

    /// <summary>The Daily card's second line: the streak, or that today's stage is being made.</summary>
    public Text? dailyLabel;

    /// <summary>Where the notice line stands (its bottom's middle, from the canvas's bottom) and its size: in play, and on the title.</summary>
    public static readonly Vector2 NoticePosition = new(0, 176), NoticeSize = new(520, 76);
    public static readonly Vector2 TitleNoticePosition = new(0, 182), TitleNoticeSize = new(700, 110);

    /// <summary>Canvas units the title leaves below the stage grid (the buttons and the row of cards) and above it.</summary>
    public const float GridBottom = 305f, GridTop = 360f;

    /// <summary>The share of the grid's height the player's own stages take when there are some, and their heading's height.</summary>
    public const float MineShare = 0.3f, MineHeadingHeight = 56f;
    public MenuItem[] pauseItems = [];
    public MenuItem[] settingsItems = [];
    public MenuItem[] titleButtons = [];
    public MenuItem[] endingItems = [];

    private readonly List<MenuItem> items = new();
    private readonly List<Rect> rects = new();
    private readonly List<int> usable = new();
    private MenuScreen settingsBack = MenuScreen.Pause;
    private MenuScreen controlsBack = MenuScreen.Settings;

    /// <summary>The action waiting for its new key on the controls page, or null.</summary>
    public GameAction? Rebinding { get; private set; }

    public bool IsWaitingForKey => Rebinding is not null;
    private MenuScreen titleBack = MenuScreen.None;
    private int focus = -1;
    private double noticeUntil = double.NegativeInfinity;
    private bool wasFocused = true;
    private bool wasPaused;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private bool timeStopped;
    private float timeScaleBefore = 1f;

    /// <summary>The menu shown now.</summary>
    public MenuScreen Current { get; private set; }

    public bool IsOpen => Current != MenuScreen.None || G.editor is { IsEditing: true };

    /// <summary>The menus hold the game's time still.</summary>
    public bool IsGamePaused => timeStopped;

    /// <summary>The item with the keyboard focus, or null.</summary>
    public MenuItem? FocusedItem => focus >= 0 && focus < items.Count ? items[focus] : null;

    /// <summary>The items the keyboard reaches in the open menu, in Tab order.</summary>
    public IReadOnlyList<MenuItem> Items => items;

    /// <summary>The notice line is showing.</summary>
    public bool IsNoticeShown => notice is not null && notice.ActiveSelf;

    protected override void Awake() => Show(MenuScreen.None);

    protected override void OnDestroy()
    {
        if (timeStopped)
            Time.TimeScale = timeScaleBefore;
    }

    protected override void Update()
    {
        if (notice is not null && notice.ActiveSelf && Time.UnscaledNowPrecise >= noticeUntil)
            notice.SetActive(false);
        if (Current == MenuScreen.Title)
        {
            RefreshDaily();
            LayOutTitle((G.main?.myStages?.Count ?? 0) > 0);
        }

        // The stage editor answers its own keys; in its play-test Esc goes back to it, not to the pause menu.
        if (G.editor is { IsEditing: true })
            return;
        if (G.editor is { IsTesting: true } testing && Current == MenuScreen.None)
        {
            if (EngineInput.GetKeyDown(GameKeys.Escape))
                testing.EndTest();
            return;
        }

        // A window that loses the focus or is minimised pauses the game, as Esc does.
        var lostFocus = wasFocused && !Application.IsFocused;
        var wentAway = !wasPaused && Application.IsPaused;
        wasFocused = Application.IsFocused;
        wasPaused = Application.IsPaused;
        if ((lostFocus || wentAway) && Current == MenuScreen.None)
            Open(MenuScreen.Pause);

        if (Rebinding is { } action)
        {
            TakeKey(action);
            return;
        }
        if (EngineInput.GetKeyDown(GameKeys.Escape))
        {
            Back();
            return;
        }
        if (!IsOpen)
            return;
        Hover();
        // On the results screen Enter always goes on and R plays the stage again.
        if (Current == MenuScreen.Results)
        {
            if (EngineInput.GetKeyDown(GameKeys.Enter))
            {
                NextAfterWin();
                return;
            }
            if (EngineInput.GetKeyDown(GameKeys.Replay))
            {
                ReplayStage();
                return;
            }
        }
        Keys();
    }

    // After every Update, so a change made by a key this frame (M mutes) shows in the same frame.
    protected override void LateUpdate()
    {
        if (Current == MenuScreen.Settings)
            RefreshSettings();
        var muted = EngineAudio.Muted;
        if (mutedBadge is not null && mutedBadge.ActiveSelf != muted)
            mutedBadge.SetActive(muted);
    }

    /// <summary>Opens the pause menu over the stage (the game's time stops).</summary>
    public void Pause() => Open(MenuScreen.Pause);

    /// <summary>Closes every menu and lets the game's time run again.</summary>
    public void Resume() => Open(MenuScreen.None);

    /// <summary>Reloads the live stage and plays it.</summary>
    public void RestartStage()
    {
        Resume();
        G.main?.Reset();
    }

    /// <summary>Opens the stage select; Esc or Back returns to <paramref name="back"/> (None: play the stage behind it).</summary>
    public void OpenTitle(MenuScreen back = MenuScreen.None)
    {
        titleBack = back;
        if (titleBackLabel is not null)
            titleBackLabel.Value = back == MenuScreen.None ? "Play" : "Back";
        Open(MenuScreen.Title);
    }

    /// <summary>From the ending to the stage select, over the first stage not yet won (the first, once all are).</summary>
    public void LeaveEnding()
    {
        G.main?.Reset(G.main.progress?.FirstUnwon ?? 0);
        OpenTitle();
    }

    void IGameMenus.OpenTitle() => OpenTitle();

    /// <summary>The stage select from the pause menu: going back returns there.</summary>
    public void OpenStagesFromPause() => OpenTitle(MenuScreen.Pause);

    /// <summary>The rules in short and the live stage's teaching lines; going back returns to the pause menu.</summary>
    public void OpenHowToPlay()
    {
        IReadOnlyList<TeachLine> lines = (G.stage.IsAlive() ? G.stage!.GetComponent<StageLessons>()?.lines : null) ?? [];
        // The basics the first stage teaches are the rules above them; a stage's own lines are listed under them.
        var own = lines.Count > 0 && !lines.SequenceEqual(TeachLine.Basics);
        if (lessonsText is not null)
        {
            lessonsText.Value = string.Join("\n", lines.Select(l => l.Text));
            lessonsText.GameObject.SetActive(own);
        }
        lessonsHeading?.GameObject.SetActive(own);
        Open(MenuScreen.HowToPlay);
    }

    /// <summary>The controls page; going back returns to the menu open now (the settings or How to play).</summary>
    public void OpenControls()
    {
        if (Current is MenuScreen.Settings or MenuScreen.HowToPlay)
            controlsBack = Current;
        if (controlsMessage is not null)
        {
            controlsMessage.Value = "Pick an action, then press its new key.";
            controlsMessage.Color = MessageColor;
        }
        Open(MenuScreen.Controls);
        RefreshBindings();
    }

    /// <summary>The controls page's line for what a change did, and for why a key was refused.</summary>
    public static readonly Color MessageColor = Color.Hex("#15305C").WithAlpha(0.75f), RefusedColor = Color.Hex("#E8553F");

    /// <summary>The action's row waits for a key: the next key pressed becomes the action's, Esc keeps the old one.</summary>
    public void BeginRebind(GameAction action)
    {
        Rebinding = action;
        RefreshBindings();
        if (controlsMessage is not null)
        {
            controlsMessage.Value = $"Press a key for {KeyBindings.Title(action)} (Esc keeps {KeyBindings.ShownName(KeyBindings.KeyFor(action))}).";
            controlsMessage.Color = MessageColor;
        }
    }

    /// <summary>Every action gets its default key back.</summary>
    public void RestoreDefaultKeys()
    {
        Rebinding = null;
        KeyBindings.RestoreDefaults();
        RefreshBindings();
        if (controlsMessage is not null)
        {
            controlsMessage.Value = "Every key is back to its default.";
            controlsMessage.Color = MessageColor;
        }
        Log.Info("keys back to their defaults");
    }

    private void TakeKey(GameAction action)
    {
        var pressed = EngineInput.KeysDown;
        if (pressed.Count == 0)
            return;
        Rebinding = null;
        string word;
        var refusedNow = false;
        if (pressed.Any(k => k == GameKeys.Escape))
        {
            word = $"{KeyBindings.Title(action)} keeps {KeyBindings.ShownName(KeyBindings.KeyFor(action))}.";
        }
        else
        {
            var key = pressed.First();
            var refused = KeyBindings.TrySet(action, key);
            word = refused is null ? $"{KeyBindings.Title(action)} is now {KeyBindings.ShownName(key)}." : $"{refused}.";
            refusedNow = refused is not null;
            Log.Info(refused is null ? $"key {action} {key.Name}" : $"key {action} refused: {refused}");
        }
        if (controlsMessage is not null)
        {
            controlsMessage.Value = word;
            controlsMessage.Color = refusedNow ? RefusedColor : MessageColor;
        }
        RefreshBindings();
    }

    private void RefreshBindings()
    {
        for (var i = 0; i < bindingLabels.Length && i < KeyBindings.Actions.Count; i++)
        {
            var action = KeyBindings.Actions[i];
            var key = KeyBindings.ShownName(KeyBindings.KeyFor(action));
            bindingLabels[i].Value = Rebinding == action ? "press a key"
                : action == GameAction.Undo ? $"{key}, Backspace"
                : key;
        }
    }

    /// <summary>Opens the settings; going back returns to the menu open now.</summary>
    public void OpenSettings()
    {
        if (Current is MenuScreen.Pause or MenuScreen.Title)
            settingsBack = Current;
        Open(MenuScreen.Settings);
    }

    /// <summary>The celebration after the last stage: the count of stages won, then the stage select.</summary>
    public void OpenEnding()
    {
        Open(MenuScreen.Ending);
        var progress = G.main?.progress;
        if (endingCount is not null && progress is not null)
            endingCount.Value = string.Format(CultureInfo.InvariantCulture, "{0} of {1} stages won", progress.WonCount, progress.StageCount);
        G.ui?.cracker?.Play();
        Log.Info($"all stages complete: {progress?.WonCount ?? 0} won");
    }

    /// <summary>The stage just won is shown won: <paramref name="result"/>'s stars and why, with Next, Replay and Stages.</summary>
    public void OpenResults(StageResult result)
    {
        LastResult = result;
        if (resultsHeading is not null)
            resultsHeading.Value = result.Heading;
        if (resultsReason is not null)
            resultsReason.Value = result.Reason;
        for (var i = 0; i < resultsStars.Length; i++)
        {
            resultsStars[i].GameObject.SetActive(result.Stars is not null);
            resultsStars[i].Color = i < (result.Stars ?? 0) ? StageCard.Gold : StarUnearned;
        }
        Open(MenuScreen.Results);
    }

    /// <summary>The pale colour of a star not earned on the results screen.</summary>
    public static readonly Color StarUnearned = Color.Hex("#15305C").WithAlpha(0.14f);

    /// <summary>The result the results screen shows (or showed last).</summary>
    public StageResult? LastResult { get; private set; }

    /// <summary>Next on the results screen: the game goes on as after a win.</summary>
    public void NextAfterWin()
    {
        Resume();
        G.main?.GoOn();
    }

    /// <summary>Replay on the results screen: the stage just won, again from its start.</summary>
    public void ReplayStage()
    {
        Resume();
        G.main?.Reset();
    }

    /// <summary>Stages on the results screen: the stage select, returning to the results.</summary>
    public void OpenStagesFromResults() => OpenTitle(MenuScreen.Results);

    /// <summary>A stage loaded or put back: a results screen over the stage before goes.</summary>
    public void OnStageLoaded()
    {
        if (Current == MenuScreen.Results)
            Resume();
    }

    /// <summary>Ends the game after this frame.</summary>
    public void Quit()
    {
        Log.Info("quit from the menu");
        Application.Quit();
    }

    /// <summary>Plays stage <paramref name="stageIdx"/> when it is open.</summary>
    public void PlayStage(int stageIdx)
    {
        var progress = G.main?.progress;
        if (progress is not null && !progress.IsUnlocked(stageIdx))
            return;
        Resume();
        G.main?.Reset(stageIdx);
    }

    /// <summary>Goes back one step: Esc and the Back buttons.</summary>
    public void Back()
    {
        switch (Current)
        {
            case MenuScreen.None:
                Open(MenuScreen.Pause);
                break;
            case MenuScreen.Pause:
                Resume();
                break;
            case MenuScreen.Settings:
                Open(settingsBack);
                break;
            case MenuScreen.Title:
                Open(titleBack);
                break;
            case MenuScreen.Ending:
                LeaveEnding();
                break;
            case MenuScreen.Results:
                // The stage is won: the results stay until the player picks where to go.
                break;
            case MenuScreen.HowToPlay:
                Open(MenuScreen.Pause);
                break;
            case MenuScreen.Controls:
                Open(controlsBack);
                break;
        }
    }

    /// <summary>Shows a short line low on the screen for <see cref="NoticeTime"/> seconds of real time.</summary>
    public void ShowNotice(string text)
    {
        if (noticeText is not null)
            noticeText.Value = text;
        // On the title the notice lies over the row of cards, the same size, so it hides none of the stages.
        if (notice?.Transform is RectTransform rect)
        {
            var title = Current == MenuScreen.Title;
            rect.AnchoredPosition = title ? TitleNoticePosition : NoticePosition;
            rect.SizeDelta = title ? TitleNoticeSize : NoticeSize;
        }
        notice?.SetActive(true);
        noticeUntil = Time.UnscaledNowPrecise + NoticeTime;
    }

    /// <summary>Moves the sound volume by <paramref name="steps"/> steps of <see cref="VolumeStep"/>.</summary>
    public void ChangeVolume(int steps)
    {
        EngineAudio.Volume += steps * VolumeStep;
        RefreshSettings();
    }

    public void ToggleSound()
    {
        EngineAudio.ToggleMute();
        RefreshSettings();
    }

    public void ToggleFullScreen()
    {
        PlayerSettings.FullScreen = !PlayerSettings.FullScreen;
        RefreshSettings();
    }

    public void ToggleHints()
    {
        PlayerSettings.ShowHints = !PlayerSettings.ShowHints;
        RefreshSettings();
    }

    /// <summary>The next text size of 100, 125 and 150 % (Left goes the other way).</summary>
    public void ChangeTextSize(int step)
    {
        PlayerSettings.StepTextSize(step);
        RefreshSettings();
    }

    public void ToggleArmyPath()
    {
        PlayerSettings.ShowArmyPath = !PlayerSettings.ShowArmyPath;
        RefreshSettings();
    }

    /// <summary>Shows <paramref name="screen"/>, stops or restarts the game's time, and focuses its first item.</summary>
    public void Open(MenuScreen screen)
    {
        Show(screen);
        var stop = screen is MenuScreen.Title or MenuScreen.Pause or MenuScreen.Settings or MenuScreen.HowToPlay or MenuScreen.Controls;
        Rebinding = null;
        // A menu brings the game back to its own speed first, so the time it gives back when it closes is 1x.
        if (screen != MenuScreen.None)
            G.main?.ResetSpeed();
        if (stop && !timeStopped)
        {
            timeScaleBefore = Time.TimeScale;
            Time.TimeScale = 0;
            timeStopped = true;
        }
        else if (!stop && timeStopped)
        {
            Time.TimeScale = timeScaleBefore;
            timeStopped = false;
        }
        CollectItems(screen);
        if (screen == MenuScreen.Title)
            RefreshCards();
        if (screen == MenuScreen.Settings)
            RefreshSettings();
        lastPointer = Pointer();
    }

    private void Show(MenuScreen screen)
    {
        Current = screen;
        if (dim is not null)
        {
            dim.GameObject.SetActive(screen != MenuScreen.None);
            dim.Alpha = screen is MenuScreen.Ending or MenuScreen.Results ? EndingDimAlpha : DimAlpha;
        }
        titleScreen?.SetActive(screen == MenuScreen.Title);
        pauseMenu?.SetActive(screen == MenuScreen.Pause);
        settingsMenu?.SetActive(screen == MenuScreen.Settings);
        endingScreen?.SetActive(screen == MenuScreen.Ending);
        resultsScreen?.SetActive(screen == MenuScreen.Results);
        howToPlayScreen?.SetActive(screen == MenuScreen.HowToPlay);
        controlsScreen?.SetActive(screen == MenuScreen.Controls);
    }

    private void CollectItems(MenuScreen screen)
    {
        foreach (var item in items)
            if (item.IsAlive())
                item.SetFocused(false);
        items.Clear();
        focus = -1;
        var start = 0;
        switch (screen)
        {
            case MenuScreen.Pause:
                items.AddRange(pauseItems);
                break;
            case MenuScreen.Settings:
                items.AddRange(settingsItems);
                break;
            case MenuScreen.Ending:
                items.AddRange(endingItems);
                break;
            case MenuScreen.Results:
                items.AddRange(resultsItems);
                break;
            case MenuScreen.HowToPlay:
                items.AddRange(howToPlayItems);
                break;
            case MenuScreen.Controls:
                items.AddRange(controlsItems);
                break;
            case MenuScreen.Title:
                EnsureCards();
                if (grid is not null)
                    foreach (var card in grid.cards)
                        if (card.item is not null)
                            items.Add(card.item);
                start = G.main?.progress?.FirstUnwon ?? G.stageMgr?.currStageIdx ?? 0;
                if (mineGrid is not null && mineGrid.GameObject.ActiveSelf)
                    foreach (var card in mineGrid.cards)
                    {
                        if (card.item is not null)
                            items.Add(card.item);
                        if (card.editItem is not null)
                            items.Add(card.editItem);
                    }
                items.AddRange(titleCards);
                items.AddRange(titleButtons);
                break;
        }
        if (items.Count > 0)
            SetFocus(Math.Clamp(start, 0, items.Count - 1));
    }

    private void EnsureCards()
    {
        var count = G.stageMgr?.CampaignCount ?? 0;
        grid?.EnsureCards(count);
        var mine = G.main?.myStages?.Count ?? 0;
        mineGrid?.EnsureCards(mine);
        LayOutTitle(mine > 0);
    }

    /// <summary>The game's stages over the upper part of the grid's room, the player's own under their heading below.</summary>
    private void LayOutTitle(bool withMine)
    {
        if (grid?.Transform is not RectTransform main || GameObject.GetComponentInParent<CanvasScaler>() is not { } scaler)
            return;
        mineHeading?.SetActive(withMine);
        mineGrid?.GameObject.SetActive(withMine);
        var height = scaler.CanvasSize.Y - GridBottom - GridTop;
        var mine = withMine ? MathF.Max(180f, height * MineShare) : 0f;
        main.OffsetMin = new Vector2(30, GridBottom + mine);
        if (!withMine || mineGrid?.Transform is not RectTransform rect || mineHeading?.Transform is not RectTransform heading)
            return;
        rect.OffsetMin = new Vector2(30, GridBottom);
        rect.OffsetMax = new Vector2(-30, -(scaler.CanvasSize.Y - GridBottom - mine + MineHeadingHeight));
        heading.AnchoredPosition = new Vector2(0, GridBottom + mine - MineHeadingHeight);
    }

    /// <summary>The Daily card says the streak, that today's is won, or that it is being made.</summary>
    private void RefreshDaily()
    {
        if (dailyLabel is null || G.main is not { } main)
            return;
        titleCards.ElementAtOrDefault(0)?.GameObject.SetActive(main.HasDaily);
        var streak = main.daily is not null && main.today is { } day ? main.daily.Streak(day) : 0;
        var won = main.daily is not null && main.today is { } d && main.daily.IsWon(StarBook.DateKey(d));
        dailyLabel.Value = main.IsMakingDaily ? "making it..."
            : won ? string.Format(CultureInfo.InvariantCulture, "won, streak {0}", streak)
            : streak > 0 ? string.Format(CultureInfo.InvariantCulture, "streak {0}", streak)
            : "today's stage";
    }

    /// <summary>Daily on the title: today's stage, made first if need be.</summary>
    public void PlayDaily() => G.main?.PlayDaily();

    /// <summary>Play a code on the title: the stage of the code on the clipboard, or a word of what is wrong with it.</summary>
    public void PlayCode()
    {
        var text = Clipboard.GetText();
        if (string.IsNullOrWhiteSpace(text))
        {
            ShowNotice("Copy a stage code first: TM1-...");
            return;
        }
        if (!ShareCode.TryDecode(text, out var stage, out var error) || stage is null)
        {
            Log.Warning($"the code on the clipboard is refused: {error}");
            ShowNotice(error.StartsWith("bad checksum", StringComparison.Ordinal) ? "That code is mistyped or cut short." : "That is not a stage code.");
            return;
        }
        Log.Info($"playing the code of '{StageRules.Escape(stage.Name)}'");
        Resume();
        G.main?.PlayExtra(new StageOrigin(StageKind.Code, stage.Name, stage));
    }

    /// <summary>Make on the title: the stage editor on a new stage.</summary>
    public void Make()
    {
        if (G.editor is not { } editor)
            return;
        Resume();
        editor.Open();
    }

    /// <summary>Plays the player's own stage number <paramref name="index"/> of the title.</summary>
    public void PlayMine(int index)
    {
        if (G.main?.myStages is not { } mine || index < 0 || index >= mine.Count)
            return;
        Resume();
        G.main.PlayExtra(mine[index]);
    }

    /// <summary>Opens the player's own stage number <paramref name="index"/> in the editor.</summary>
    public void EditMine(int index)
    {
        if (G.main?.myStages is not { } mine || index < 0 || index >= mine.Count || G.editor is not { } editor)
            return;
        Resume();
        editor.Open(mine[index]);
    }

    /// <summary>Shows every card's state from the progress (all open without one).</summary>
    private void RefreshCards()
    {
        if (grid is null || G.stageMgr is not { } mgr)
            return;
        var names = mgr.stages.Take(mgr.CampaignCount).Select(s => s.Name).ToArray();
        var progress = G.main?.progress ?? OpenProgress(names);
        var next = progress.FirstUnwon;
        starsTotalPill?.SetActive(G.main?.progress is not null && G.main.maxStars > 0);
        if (starsTotal is not null)
            starsTotal.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", progress.TotalStars, G.main?.maxStars ?? 0);
        for (var i = 0; i < grid.cards.Count && i < names.Length; i++)
            grid.cards[i].Show(i, names[i], progress, i == next && !progress.IsWon(i), mgr.ChapterOf(i)?.Number ?? 0);
        if (mineGrid is not null && G.main?.myStages is { } mine)
            for (var i = 0; i < mineGrid.cards.Count && i < mine.Count; i++)
                mineGrid.cards[i].ShowMine(i, mine[i], G.main.mine);
        RefreshDaily();
        if (FocusedItem is { IsUsable: false })
            SetFocus(items.FindIndex(x => x.IsUsable));
    }

    /// <summary>Without kept progress (the attract mode) every stage is open.</summary>
    private static Progress OpenProgress(string[] names)
    {
        var p = Progress.Fresh(names);
        p.UnlockAll();
        return p;
    }

    private void RefreshSettings()
    {
        if (volumeLabel is not null)
            volumeLabel.Value = string.Format(CultureInfo.InvariantCulture, "Volume {0}", EngineAudio.Volume);
        if (soundLabel is not null)
            soundLabel.Value = EngineAudio.Muted ? "Sound: off" : "Sound: on";
        if (soundIcon is not null)
            soundIcon.Texture = EngineAudio.Muted ? speakerOff : speakerOn;
        if (fullScreenLabel is not null)
            fullScreenLabel.Value = PlayerSettings.FullScreen ? "Fullscreen: on" : "Fullscreen: off";
        if (hintsLabel is not null)
            hintsLabel.Value = PlayerSettings.ShowHints ? "Hints: on" : "Hints: off";
        if (textSizeLabel is not null)
            textSizeLabel.Value = string.Format(CultureInfo.InvariantCulture, "Text size: {0}%", PlayerSettings.TextSize);
        if (armyPathLabel is not null)
            armyPathLabel.Value = PlayerSettings.ShowArmyPath ? "Show where the army goes: on" : "Show where the army goes: off";
    }

    private void SetFocus(int index)
    {
        if (FocusedItem is { } old && old.IsAlive())
            old.SetFocused(false);
        focus = index >= 0 && index < items.Count ? index : -1;
        FocusedItem?.SetFocused(true);
        RefreshSubtitle();
    }

    /// <summary>The title's line names the chapter of the stage card the focus (or the pointer, which moves it) is on.</summary>
    private void RefreshSubtitle()
    {
        if (subtitle is null)
            return;
        StageChapter? chapter = null;
        if (Current == MenuScreen.Title && grid is not null && FocusedItem is { } focused)
            // A card's place in the grid is its stage's index (the card learns it only when it is next shown).
            for (var i = 0; i < grid.cards.Count; i++)
                if (grid.cards[i].item == focused)
                {
                    chapter = G.stageMgr?.ChapterOf(i);
                    break;
                }
        subtitle.Value = chapter?.Heading ?? ChooseStage;
    }

    private static Vector2 Pointer()
    {
        var p = EngineInput.PointerPosition;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The pointer moving onto an item focuses it, so the mouse and the keys share one highlight.</summary>
    private void Hover()
    {
        var p = Pointer();
        if (p == lastPointer)
            return;
        lastPointer = p;
        var hit = EventSystem.Raycast(p);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var i = items.FindIndex(x => x.GameObject == t.GameObject);
            if (i < 0)
                continue;
            if (items[i].IsUsable && i != focus)
                SetFocus(i);
            return;
        }
    }

    private void Keys()
    {
        if (items.Count == 0)
            return;
        if (EngineInput.GetKeyDown(GameKeys.Tab))
            Step(EngineInput.GetKey(GameKeys.LeftShift) || EngineInput.GetKey(GameKeys.RightShift) ? -1 : 1);
        if (EngineInput.GetKeyDown(GameKeys.Up))
            Arrow(new Vector2(0, 1), 0);
        if (EngineInput.GetKeyDown(GameKeys.Down))
            Arrow(new Vector2(0, -1), 0);
        if (EngineInput.GetKeyDown(GameKeys.Left))
            Arrow(new Vector2(-1, 0), -1);
        if (EngineInput.GetKeyDown(GameKeys.Right))
            Arrow(new Vector2(1, 0), 1);
        if ((EngineInput.GetKeyDown(GameKeys.Enter) || EngineInput.GetKeyDown(GameKeys.Space)) && FocusedItem is { IsUsable: true } item)
            item.button!.OnClick.Invoke();
    }

    /// <summary>Tab order over the usable items.</summary>
    private void Step(int step)
    {
        var i = focus < 0 ? 0 : focus;
        for (var n = 0; n < items.Count; n++)
        {
            i = MenuNavigation.Cycle(items.Count, i, step);
            if (items[i].IsUsable)
            {
                SetFocus(i);
                return;
            }
        }
    }

    private void Arrow(Vector2 direction, int adjust)
    {
        if (adjust != 0 && FocusedItem?.adjust is { } change)
        {
            change(adjust);
            return;
        }
        // Only usable items take part (a locked stage is passed over); the focused one is where the move starts.
        rects.Clear();
        usable.Clear();
        var from = -1;
        for (var i = 0; i < items.Count; i++)
        {
            if (i != focus && !items[i].IsUsable)
                continue;
            if (i == focus)
                from = rects.Count;
            rects.Add(items[i].Bounds);
            usable.Add(i);
        }
        var next = MenuNavigation.Move(rects, Math.Max(from, 0), direction);
        if (next >= 0 && next < usable.Count)
            SetFocus(usable[next]);
    }
}

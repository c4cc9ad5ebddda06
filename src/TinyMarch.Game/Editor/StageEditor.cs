using System.Globalization;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Generator;
using TinyMarch.Game.Solver;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.UI;
using TinyMarch.Game.Util;
using TinyMarch.Game.View;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.Editor;

/// <summary>
/// The desktop's stage editor. It shows the stage being made as the game builds it, seen from above with its quads
/// drawn over it, under a panel of tools and actions that the mouse and the keys both reach. Every edit makes a new
/// <see cref="StageDraft"/> (so each can be undone and redone) and builds the stage afresh; the stage is played as a
/// stage of its own kind (<see cref="StageKind.Test"/>), so editing never touches the game's stages and leaving puts
/// the game back on the stage it stood on. The solver proves a stage in the background; a proven stage is saved as
/// finished, any other as a draft.
/// </summary>
[ExecutionOrder(GameOrder.UIFollower)]
public sealed class StageEditor : Behaviour, IStageEditor
{
    /// <summary>The key a test stage is kept under in the stage manager.</summary>
    public const string TestKey = "editor";

    /// <summary>How steeply the editor looks down on the stage, in degrees from the horizon.</summary>
    public const float ViewPitch = 76f;

    /// <summary>The editor's vertical field of view.</summary>
    public const float ViewFieldOfView = 40f;

    /// <summary>Seconds between rebuilds of the stage while a drag keeps changing quads.</summary>
    public const double DragRebuildSeconds = 0.12;

    // Set by the builder.
    public GameObject? screen;
    public Image? blocker;
    public RectTransform? panel;
    public RectTransform? header;
    public Text? titleText;
    public Text? statusText;
    public Text? messageText;
    public GameObject? progress;
    public RectTransform? progressFill;
    public readonly List<(EditorCommand Command, Button Button, Image Face)> buttons = new();

    /// <summary>The folder the player's stages are saved in (null: this game keeps none).</summary>
    public string? folder;

    private enum Mode
    {
        Closed,
        Editing,
        Testing,
    }

    private Mode mode;

    /// <summary>The frame the editor came back from a test in: the key that brought it back means nothing more.</summary>
    private long backAt = -1;
    private readonly List<StageDraft> undos = new();
    private readonly List<StageDraft> redos = new();
    private StageDraft? saved;
    private string? file;
    private int returnTo;
    private bool dirty;
    private double lastBuilt = double.NegativeInfinity;
    private StageDraft? dragStart;
    private (int X, int Y)? lastCell;
    private bool paintUnpaintable;
    private DraftCamp? moving;
    private ProofRun? proof;
    private readonly List<List<Vector2>> testStrokes = new();

    /// <summary>The strokes of the author's last won play-test of the stage as it stands (an edit forgets them).</summary>
    private List<List<Vector2>>? ownWin;
    private List<Vector2>? testStroke;
    private Stage? testStage;
    private GameObject? overlay;
    private GameObject? hoverQuad;
    private Vector2 laidOutFor = new(-1, -1);

    /// <summary>The stage being made, as it stands now.</summary>
    public StageDraft Draft { get; private set; } = StageDraft.New("My stage");

    public EditorTool Tool { get; private set; } = EditorTool.Ground;

    /// <summary>The camp the up and down keys change: the one placed or pressed last.</summary>
    public DraftCamp? Selected { get; private set; }

    /// <summary>The stage's own problems, the first of which the message line shows; none: it may be tested and proven.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>The message line: what the last action did, or what is wrong.</summary>
    public string Message { get; private set; } = "";

    /// <summary>The file the stage was last saved in (null: not yet saved).</summary>
    public string? File => file;

    public bool IsEditing => mode == Mode.Editing;
    public bool IsTesting => mode == Mode.Testing;
    public bool IsProving => proof is { IsDone: false };
    public bool CanUndo => undos.Count > 0;
    public bool CanRedo => redos.Count > 0;

    protected override void Awake()
    {
        GameSession.Current.Register(this);
        screen?.SetActive(false);
    }

    protected override void OnDestroy() => proof?.Dispose();

    public void Open(StageOrigin? mine = null)
    {
        if (Application.IsMobilePlatform || G.main is null || G.stageMgr is not { } mgr)
            return;
        returnTo = mgr.IsCampaignStage ? mgr.currStageIdx : Math.Clamp(G.main.progress?.FirstUnwon ?? 0, 0, Math.Max(0, mgr.CampaignCount - 1));
        Draft = mine?.Data is { } data ? StageDraft.FromStageData(data) : StageDraft.New(FreeName());
        file = mine?.File;
        saved = mine is null ? null : Draft;
        undos.Clear();
        redos.Clear();
        ownWin = null;
        Tool = EditorTool.Ground;
        Selected = null;
        moving = null;
        mode = Mode.Editing;
        screen?.SetActive(true);
        G.ui?.menus?.Resume();
        Say(mine is null ? "A new stage: paint ground, place camps, then prove it." : $"Editing '{Draft.Name}'.");
        Log.Info($"editor open '{StageRules.Escape(Draft.Name)}'");
        Rebuild();
    }

    /// <summary>A name none of the player's stages has yet: "My stage 1", "My stage 2", ...</summary>
    private static string FreeName()
    {
        var taken = G.main?.myStages?.Select(s => s.Key).ToHashSet(StringComparer.Ordinal) ?? [];
        for (var i = 1; ; i++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"My stage {i}");
            if (!taken.Contains(name))
                return name;
        }
    }

    /// <summary>Leaves the editor (saving what was made as it stands) for the title, over the stage the game stood on.</summary>
    public void Close()
    {
        if (mode == Mode.Closed)
            return;
        proof?.Cancel();
        proof = null;
        if (!ReferenceEquals(saved, Draft))
            Save();
        mode = Mode.Closed;
        screen?.SetActive(false);
        G.ui?.SetPlayInterface(true);
        Log.Info("editor closed");
        G.main?.Reset(returnTo);
        G.ui?.menus?.OpenTitle();
    }

    /// <summary>Plays the stage being made; Esc, or its end, comes back here.</summary>
    public void StartTest()
    {
        if (mode != Mode.Editing || IsProving)
            return;
        if (Problems.Count > 0)
        {
            Say($"Not yet playable: {Problems[0]}");
            return;
        }
        mode = Mode.Testing;
        screen?.SetActive(false);
        testStrokes.Clear();
        testStroke = null;
        Rebuild();
        Log.Info("editor test");
    }

    public void EndTest()
    {
        if (mode != Mode.Testing)
            return;
        var won = G.main?.isGameWin ?? false;
        if (testStroke is not null)
            testStrokes.Add(testStroke);
        testStroke = null;
        // The strokes of a win are kept for the proof, which plays them again: they are the solution if they win.
        ownWin = won && testStrokes.Count > 0 ? testStrokes.Select(s => s.ToList()).ToList() : ownWin;
        mode = Mode.Editing;
        backAt = Time.FrameCount;
        screen?.SetActive(true);
        Say(won ? "You won it! Your win is kept: prove it (Enter) to finish the stage." : "Back from the test.");
        Rebuild();
    }

    protected override void Update()
    {
        if (mode == Mode.Testing)
        {
            RecordTest();
            return;
        }
        if (mode != Mode.Editing)
            return;
        if (proof is not null)
            FollowProof();
        if (Time.FrameCount != backAt)
        {
            Keys();
            Pointer();
        }
        if (dirty && (dragStart is null || Time.UnscaledNowPrecise - lastBuilt >= DragRebuildSeconds))
            Rebuild();
        ShowState();
    }

    protected override void LateUpdate()
    {
        if (mode == Mode.Editing)
            LayOut();
    }

    // ---- Commands ----

    private void Keys()
    {
        if (naming is not null)
        {
            Type();
            return;
        }
        foreach (var c in EditorCommand.All)
            if (EngineInput.GetKeyDown(c.Key))
                Do(c);
    }

    /// <summary>The name being typed (null: none is): letters, digits and spaces; Enter keeps it, Esc does not.</summary>
    private string? naming;

    /// <summary>The longest name a stage of the player's may have.</summary>
    public const int MaxNameLength = 32;

    /// <summary>A name is being typed: the keys write it.</summary>
    public bool IsNaming => naming is not null;

    private static readonly string[] DigitKeys = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    private void Type()
    {
        var shift = EngineInput.GetKey(GameKeys.LeftShift) || EngineInput.GetKey(GameKeys.RightShift);
        foreach (var key in EngineInput.KeysDown)
        {
            var name = key.Name;
            if (name == "Escape")
            {
                naming = null;
                Say("The name stays as it was.");
                return;
            }
            if (name == "Enter")
            {
                KeepName(naming!.Trim());
                return;
            }
            if (name == "Backspace")
                naming = naming!.Length > 0 ? naming[..^1] : naming;
            else if (naming!.Length >= MaxNameLength)
                continue;
            else if (name == "Space" && naming.Length > 0 && naming[^1] != ' ')
                naming += ' ';
            else if (name.Length == 1 && char.IsAsciiLetter(name[0]))
                naming += shift || naming.Length == 0 || naming[^1] == ' ' ? char.ToUpperInvariant(name[0]) : char.ToLowerInvariant(name[0]);
            else if (Array.IndexOf(DigitKeys, name) is var d and >= 0)
                naming += (char)('0' + d);
        }
        Say($"Name: {naming}_   (Enter keeps it, Esc does not)");
    }

    private void KeepName(string name)
    {
        naming = null;
        var taken = G.main?.myStages?.Any(s => s.Key == name && s.File != file) ?? false;
        if (name.Length == 0 || taken)
        {
            Say(name.Length == 0 ? "A stage needs a name: it stays as it was." : $"You have a stage named '{name}' already.");
            return;
        }
        // The name is no part of the play: a proven stage stays proven.
        Edit(Draft with { Name = name });
        Say($"Named '{name}'.");
    }

    /// <summary>Does what a button or its key does.</summary>
    public void Do(EditorCommand command)
    {
        if (mode != Mode.Editing)
            return;
        if (IsProving && command.Action != EditorAction.Back)
        {
            Say("The solver is at work: Esc stops it.");
            return;
        }
        if (command.Tool is { } tool)
        {
            Tool = tool;
            return;
        }
        switch (command.Action)
        {
            case EditorAction.Undo:
                Undo();
                break;
            case EditorAction.Redo:
                Redo();
                break;
            case EditorAction.Narrower:
                Edit(Draft.Resize(Draft.QuadsX - 1, Draft.QuadsY));
                break;
            case EditorAction.Wider:
                Edit(Draft.Resize(Draft.QuadsX + 1, Draft.QuadsY));
                break;
            case EditorAction.Shorter:
                Edit(Draft.Resize(Draft.QuadsX, Draft.QuadsY - 1));
                break;
            case EditorAction.Longer:
                Edit(Draft.Resize(Draft.QuadsX, Draft.QuadsY + 1));
                break;
            case EditorAction.ZoomOut:
                Edit(Draft.WithZoom(Draft.CameraZoom + 0.1f));
                break;
            case EditorAction.ZoomIn:
                Edit(Draft.WithZoom(Draft.CameraZoom - 0.1f));
                break;
            case EditorAction.FewerTinys:
                ChangeTinys(-1);
                break;
            case EditorAction.MoreTinys:
                ChangeTinys(1);
                break;
            case EditorAction.Test:
                StartTest();
                break;
            case EditorAction.Prove:
                Prove();
                break;
            case EditorAction.Save:
                Save();
                break;
            case EditorAction.CopyCode:
                CopyCode();
                break;
            case EditorAction.Rename:
                naming = Draft.Name;
                Say($"Name: {naming}_   (Enter keeps it, Esc does not)");
                break;
            case EditorAction.Back:
                if (proof is { IsDone: false } running)
                {
                    running.Cancel();
                    Say("Stopped the solver.");
                }
                else
                {
                    Close();
                }
                break;
        }
    }

    /// <summary>Takes an edit: the draft before it goes on the undo list, the redo list is forgotten.</summary>
    private void Edit(StageDraft next)
    {
        if (ReferenceEquals(next, Draft))
            return;
        undos.Add(Draft);
        if (undos.Count > 500)
            undos.RemoveAt(0);
        redos.Clear();
        Draft = next;
        dirty = true;
        ownWin = null;
    }

    public void Undo()
    {
        if (undos.Count == 0)
            return;
        redos.Add(Draft);
        Draft = undos[^1];
        undos.RemoveAt(undos.Count - 1);
        ownWin = null;
        Selected = Selected is null ? null : Draft.Camps.FirstOrDefault(c => c.X == Selected.X && c.Y == Selected.Y);
        dirty = true;
    }

    public void Redo()
    {
        if (redos.Count == 0)
            return;
        undos.Add(Draft);
        Draft = redos[^1];
        redos.RemoveAt(redos.Count - 1);
        ownWin = null;
        dirty = true;
    }

    private void ChangeTinys(int by)
    {
        if (Selected is not { } camp || Draft.CampAt(camp.X, camp.Y) is not { } now)
        {
            Say("Press a camp first, then Up or Down.");
            return;
        }
        Edit(Draft.WithTinys(now, now.Tinys + by));
        Selected = Draft.CampAt(camp.X, camp.Y);
    }

    // ---- The pointer on the stage ----

    /// <summary>The pointer is over the stage, not over the editor's panel.</summary>
    private bool OverStage(Vector2 p)
    {
        var hit = EventSystem.Raycast(p);
        return hit is null || hit == blocker;
    }

    /// <summary>The quad under a screen point, on the ground plane as the stage camera sees it.</summary>
    public (int X, int Y)? QuadUnder(Vector2 screenPoint)
    {
        if (G.cam is not { } cam)
            return null;
        var ray = cam.ScreenPointToRay(new Vector3(screenPoint, 0));
        if (!ray.IntersectPlane(Ray.Ground, out var enter))
            return null;
        return Draft.QuadAt(ray.GetPoint(enter));
    }

    private void Pointer()
    {
        var p3 = EngineInput.PointerPosition;
        var p = new Vector2(p3.X, p3.Y);
        var cell = QuadUnder(p);
        ShowHover(cell);
        if (EngineInput.GetPointerDown() && OverStage(p) && cell is { } down && !IsProving)
        {
            dragStart = Draft;
            lastCell = null;
            Press(down.X, down.Y);
            lastCell = down;
        }
        else if (dragStart is not null && EngineInput.GetPointer() && cell is { } over && over != lastCell)
        {
            Drag(over.X, over.Y);
            lastCell = over;
        }
        if (dragStart is not null && (EngineInput.GetPointerUp() || !EngineInput.GetPointer()))
            Release(cell);
    }

    private void Press(int x, int y)
    {
        var camp = Draft.CampAt(x, y);
        var shift = EngineInput.GetKey(GameKeys.LeftShift) || EngineInput.GetKey(GameKeys.RightShift);
        switch (Tool)
        {
            case EditorTool.NoPaint:
                paintUnpaintable = !Draft.IsUnpaintable(x, y);
                Paint(x, y);
                break;
            case EditorTool.Army or EditorTool.Enemy or EditorTool.Friend or EditorTool.Goal:
                if (!Draft.IsTop(x, y))
                {
                    Say("Camps stand on top ground: paint it first (G).");
                    break;
                }
                if (shift && camp is not null)
                    Apply(Draft.WithTinys(camp, camp.Tinys - 1));
                else
                    Apply(Tool switch
                    {
                        EditorTool.Army => Draft.PlaceCamp(x, y, "blue", isStart: true),
                        EditorTool.Goal => Draft.PlaceCamp(x, y, "red", isGoal: true),
                        EditorTool.Friend => Draft.PlaceCamp(x, y, "blue"),
                        _ => Draft.PlaceCamp(x, y, "red"),
                    });
                Selected = Draft.CampAt(x, y);
                break;
            case EditorTool.Move:
                moving = camp;
                Selected = camp;
                if (camp is null)
                    Say("Press a camp and drag it where it should stand.");
                break;
            case EditorTool.Erase:
                if (camp is not null)
                    Apply(Draft.RemoveCamp(camp));
                else
                    Apply(Draft.WithCell(x, y, StageDraft.Water));
                break;
            default:
                Paint(x, y);
                break;
        }
    }

    private void Drag(int x, int y)
    {
        if (Tool is EditorTool.Ground or EditorTool.Water or EditorTool.Raise or EditorTool.Lower or EditorTool.NoPaint)
            Paint(x, y);
        else if (Tool == EditorTool.Erase && Draft.CampAt(x, y) is null)
            Apply(Draft.WithCell(x, y, StageDraft.Water));
    }

    private void Paint(int x, int y) => Apply(Tool switch
    {
        EditorTool.Ground => Draft.WithCell(x, y, GridCell.TopLevel),
        EditorTool.Water => Draft.WithCell(x, y, StageDraft.Water),
        EditorTool.Raise => Draft.Raise(x, y),
        EditorTool.Lower => Draft.Lower(x, y),
        EditorTool.NoPaint => Draft.SetUnpaintable(x, y, paintUnpaintable),
        _ => Draft,
    });

    /// <summary>A change within a press: the draft changes at once, the undo keeps the draft from before the press.</summary>
    private void Apply(StageDraft next)
    {
        if (ReferenceEquals(next, Draft))
            return;
        Draft = next;
        dirty = true;
    }

    private void Release((int X, int Y)? cell)
    {
        if (moving is { } camp && cell is { } to)
        {
            var moved = Draft.MoveCamp(camp, to.X, to.Y);
            if (ReferenceEquals(moved, Draft) && to != (camp.X, camp.Y))
                Say("A camp moves onto top ground without a camp.");
            Apply(moved);
            Selected = Draft.CampAt(to.X, to.Y) ?? Selected;
        }
        moving = null;
        var before = dragStart!;
        dragStart = null;
        if (!ReferenceEquals(before, Draft))
        {
            undos.Add(before);
            redos.Clear();
            ownWin = null;
        }
        if (dirty)
            Rebuild();
    }

    // ---- The stage as the game builds it ----

    /// <summary>Builds the stage as it stands, as the live stage, and looks at it from above (or plays it, in a test).</summary>
    private void Rebuild()
    {
        dirty = false;
        lastBuilt = Time.UnscaledNowPrecise;
        Check();
        if (G.main is not { } main || G.stageMgr is not { } mgr)
            return;
        var index = mgr.AddStage(Draft.ToStageData(), new StageOrigin(StageKind.Test, TestKey));
        if (index < 0)
            return;
        main.Reset(index);
        overlay = null;
        hoverQuad = null;
        if (mode == Mode.Testing)
        {
            G.ui?.SetPlayInterface(true);
            testStage = G.stage;
            return;
        }
        G.ui?.SetPlayInterface(false);
        LookFromAbove();
        BuildOverlay();
    }

    /// <summary>The stage's problems: what keeps it from being played (the rules) or from playing as meant.</summary>
    private void Check()
    {
        Problems.Clear();
        var data = Draft.ToStageData();
        var found = new List<string>();
        if (!StageFileReader.TryParse(StageFileWriter.Compact(data), "your stage", found, out _))
            Problems.AddRange(found);
        if (!Draft.Camps.Any(c => c.IsStart))
            Problems.Insert(0, "place your army (A)");
        else if (!Draft.Camps.Any(c => c.IsGoal))
            Problems.Insert(0, "place the goal (O)");
        var grid = Draft.Lattice();
        foreach (var camp in data.Camps)
            if (camp.Tinys.Any(t => CampLayout.Ground(data, grid, t.Position) is not null))
            {
                Problems.Add($"camp '{camp.Name}' needs more top ground around it for its tinys");
                break;
            }
    }

    /// <summary>The stage seen steeply from above, framed into the part of the window the panel leaves free.</summary>
    private void LookFromAbove()
    {
        if (G.camHandler is { } handler)
            handler.Enabled = false;
        if (G.cam is not { } cam)
            return;
        if (cam.GetComponent<CameraScaler>() is { } scaler)
            scaler.Enabled = false;
        cam.FieldOfView = ViewFieldOfView;
        var free = FreeScreenRect();
        EditorView.Frame(cam, Draft.QuadsX * StageDraft.QuadScale, Draft.QuadsY * StageDraft.QuadScale, ViewPitch, free);
        foreach (var brush in G.stage?.GetComponentsInChildren<FarmPaint>() ?? [])
            brush.Enabled = false;
    }

    /// <summary>The window less the panel and the header, in pixels from the bottom-left.</summary>
    public Rect FreeScreenRect()
    {
        var full = new Rect(0, 0, Screen.Width, Screen.Height);
        if (panel?.GetComponent<Image>() is not { } face || header?.GetComponent<Image>() is not { } top)
            return full;
        var p = UIManager.ScreenRectOf(face);
        var h = UIManager.ScreenRectOf(top);
        var landscape = p.Height > p.Width;
        var left = landscape ? p.XMax : 0;
        var bottom = landscape ? 0 : p.YMax;
        var topEdge = h.Y;
        return new Rect(left, bottom, MathF.Max(1, Screen.Width - left), MathF.Max(1, topEdge - bottom));
    }

    /// <summary>The quads' outlines over the stage, and a quad under the pointer in the tool's colour.</summary>
    private void BuildOverlay()
    {
        if (G.stage is not { } stage)
            return;
        overlay = EditorView.GridLines(stage.Transform, Draft.QuadsX, Draft.QuadsY, StageDraft.QuadScale);
        hoverQuad = EditorView.Marker(stage.Transform, StageDraft.QuadScale);
        hoverQuad.SetActive(false);
    }

    private void ShowHover((int X, int Y)? cell)
    {
        if (hoverQuad is null || !hoverQuad.IsAlive())
            return;
        hoverQuad.SetActive(cell is not null);
        if (cell is { } c)
            hoverQuad.Transform.Position = new Vector3(c.X * StageDraft.QuadScale, 0.03f, c.Y * StageDraft.QuadScale);
    }

    // ---- Proof, saving, codes ----

    /// <summary>Starts the solver on the stage as it stands; its win and its loss make the stage finished.</summary>
    public void Prove()
    {
        if (Problems.Count > 0)
        {
            Say($"Not yet playable: {Problems[0]}");
            return;
        }
        if (Draft.IsFinished)
        {
            Say($"Already proven: par {Draft.Par}. Save it with S.");
            return;
        }
        proof?.Dispose();
        proof = new ProofRun(Draft.ToStageData(), ownWin);
        Say("The solver is looking for a win and a way to lose...");
        Log.Info($"editor proving '{StageRules.Escape(Draft.Name)}'");
    }

    private void FollowProof()
    {
        if (proof is not { IsDone: true } done)
            return;
        proof = null;
        var result = done.Result!;
        if (done.IsCancelled)
        {
            Say("Stopped the solver: the stage stays a draft.");
            return;
        }
        if (!result.Solved)
        {
            Log.Info($"editor proof failed: {result.Reason}");
            Say($"No win found: {result.Reason}");
            return;
        }
        if (result.LosingLine is not { } losing)
        {
            Say("The solver wins it but finds no way to lose: add a trap, a camp too strong to take first.");
            return;
        }
        // The proof belongs to the stage as it was when the search began: an edit since (none while it runs) would drop it.
        Draft = Draft with { Solution = result.Solution, LosingLine = losing, Par = result.Painted, Traps = result.Traps };
        dirty = true;
        Rating = done.Rating;
        var mine = ReferenceEquals(result.Solution, ownWin) ? " (your win)" : "";
        Log.Info($"editor proven par {result.Painted} strokes {result.Solution.Count} traps {result.Traps}{mine}" +
                 (Rating is { } r ? string.Create(CultureInfo.InvariantCulture, $" win share {r.WinShare:0.###}") : ""));
        Say(string.Create(CultureInfo.InvariantCulture,
            $"Proven{mine}! Par {result.Painted}, {result.Solution.Count} stroke{(result.Solution.Count == 1 ? "" : "s")}{HowHard()}. Save it with S."));
    }

    /// <summary>How hard the last proof found the stage, for a player: the share of random camp choices that win.</summary>
    public StageRating? Rating { get; private set; }

    private string HowHard() => Rating is { Problem.Length: 0 } r
        ? string.Create(CultureInfo.InvariantCulture, $", {Math.Round(100 * r.WinShare)}% of random choices win{(r.RuleCanLose ? ", a trap the numbers hide" : "")}")
        : "";

    /// <summary>Saves the stage among the player's own: finished when proven, else as a draft.</summary>
    public void Save()
    {
        if (folder is null)
        {
            Say("This game keeps no stages of yours (it has no data folder).");
            return;
        }
        var data = Draft.ToStageData();
        var written = new MyStageFolder(folder).Save(data, file, out var error);
        if (written is null)
        {
            Say($"Not saved: {error}");
            return;
        }
        file = written;
        saved = Draft;
        if (G.main is { } main)
        {
            main.myStages ??= new List<StageOrigin>();
            var origin = new StageOrigin(StageKind.Mine, data.Name, data) { File = written };
            var at = main.myStages.FindIndex(s => s.File == written);
            if (at >= 0)
                main.myStages[at] = origin;
            else
                main.myStages.Add(origin);
        }
        var kind = Draft.IsFinished ? "finished" : "a draft";
        Log.Info($"editor saved '{StageRules.Escape(data.Name)}' as {(Draft.IsFinished ? "finished" : "draft")} in {StageRules.Escape(written, 200)}");
        Say($"Saved as {kind}: {Path.GetFileName(written)}");
    }

    /// <summary>Puts the stage's share code on the clipboard.</summary>
    public void CopyCode()
    {
        var code = ShareCode.Encode(Draft.ToStageData());
        Clipboard.SetText(code);
        Log.Info($"editor code copied ({code.Length} characters)");
        Say(Draft.IsFinished ? "The stage's code is on the clipboard." : "The code is on the clipboard (a draft: prove it to send its win along).");
    }

    // ---- The play-test ----

    /// <summary>Keeps the strokes of the play-test as ground points, so a win can be told apart from the solver's.</summary>
    private void RecordTest()
    {
        if (G.stage is not { } stage)
            return;
        // A lost test reloads the stage: the strokes start again with it.
        if (stage != testStage)
        {
            testStage = stage;
            testStrokes.Clear();
            testStroke = null;
        }
        var held = EngineInput.GetPointer();
        var p = EngineInput.PointerPosition;
        if (held && stage.OpenStroke is not null)
        {
            testStroke ??= new List<Vector2>();
            var w = stage.GetMousePos(p);
            var g = new Vector2(w.X, w.Z);
            if (testStroke.Count == 0 || Vector2.Distance(testStroke[^1], g) >= 0.05f)
                testStroke.Add(g);
        }
        else if (testStroke is not null)
        {
            testStrokes.Add(testStroke);
            testStroke = null;
        }
    }

    /// <summary>The strokes played in the last play-test, in order.</summary>
    public IReadOnlyList<List<Vector2>> TestStrokes => testStrokes;

    // ---- What the screen says ----

    private void Say(string text)
    {
        Message = text;
        if (messageText is not null)
            messageText.Value = text;
    }

    private void ShowState()
    {
        if (titleText is not null)
            titleText.Value = Draft.Name;
        if (statusText is not null)
        {
            var camps = Draft.Camps.Count;
            var state = Draft.IsFinished
                ? string.Create(CultureInfo.InvariantCulture, $"finished, par {Draft.Par}")
                : "draft";
            statusText.Value = string.Create(CultureInfo.InvariantCulture,
                $"{Draft.QuadsX} × {Draft.QuadsY} quads, {camps} camp{(camps == 1 ? "" : "s")}, {state}{(ReferenceEquals(saved, Draft) ? "" : " (not saved)")}") +
                (Problems.Count > 0 ? "\nTo do: " + Problems[0] : "");
        }
        progress?.SetActive(IsProving);
        if (progressFill is not null && proof is not null)
            progressFill.AnchorMax = new Vector2(MathF.Max(0.02f, proof.Progress), 1);
        foreach (var (command, _, face) in buttons)
        {
            var on = command.Tool is { } t && t == Tool;
            face.OutlineColor = on ? StageCardGold : Color.White;
            face.OutlineWidth = on ? 6 : 0;
        }
    }

    private static readonly Color StageCardGold = Color.Hex("#FFB400");

    /// <summary>The panel at the left of a wide window, at the bottom of a tall one; its buttons in rows inside it.</summary>
    private void LayOut()
    {
        if (panel is null || header is null || GameObject.GetComponentInParent<CanvasScaler>() is not { } scaler)
            return;
        var size = scaler.CanvasSize;
        if (size == laidOutFor)
            return;
        laidOutFor = size;
        EditorLayout.Arrange(size, panel, header, buttons.Select(b => b.Button.GameObject.RectTransform!).ToList());
        if (mode == Mode.Editing && G.stage is not null)
            LookFromAbove();
    }
}

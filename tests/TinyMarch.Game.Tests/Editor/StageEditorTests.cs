/*
 * Drives the stage editor inside a headless game, using the key presses and mouse strokes a player
 * would make. Boot starts a host with three shipped stages and the test's own save folder, and the
 * tests then reach the running game through the static G. Key and Click step a few frames after
 * their input, so the editor has handled it before an assertion reads the draft. Longer tests
 * follow a stage from edits through proof, saving and a new launch to a win. Dispose shuts the
 * host down before it deletes the folder.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Army;
using TinyMarch.Game.Editor;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Menus;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.UI;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Editor;

/// <summary>
/// The stage editor played headless through the scripted mouse and keys, as a player at the desktop: every tool on its
/// key, undo and redo, a play-test and back, the solver's proof, saving among the player's own stages, and leaving the
/// game where it stood.
/// </summary>
public sealed class StageEditorTests : IDisposable
{
    /// <summary>
    /// Loaded from disk once and shared by the tests of this class. Boot hands out the first three,
    /// so a later one, such as index 5, is a stage the running game does not have in its list.
    /// </summary>
    private static readonly Lazy<List<StageData>> Shipped = new(() => StageLibrary.LoadFolder(ContentPaths.Stages));

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tinymarch-mine-" + Guid.NewGuid().ToString("N"));
    private GameHost? host;

    public void Dispose()
    {
        host?.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// A second call in the same test acts as a relaunch: the old host is disposed first, but the
    /// save folder stays, so the new game finds what the earlier one wrote. With three shipped
    /// stages at indexes 0 to 2, a stage added behind them gets index 3.
    /// </summary>
    private GameHost Boot(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        host?.Dispose();
        host = GameHost.Start(EditorSetup.With(new GameHostOptions
        {
            Stages = Shipped.Value.Take(3).ToList(),
            Platform = platform,
            PlacedStage = 1,
            KeepProgress = true,
            KeepRecords = true,
            ShowTitle = true,
            WaitForPlayer = true,
            RethrowExceptions = true,
        }, folder));
        host.StepFrames(5);
        return host;
    }

    /// <summary>
    /// Looked up anew at each use, so it follows the current host after another Boot. The cast
    /// needs an editor to exist; on the phone platform G.editor is null.
    /// </summary>
    private static StageEditor Editor => (StageEditor)G.editor!;

    private void Key(string name)
    {
        host!.Key(new Key(name));
        host.StepFrames(2);
    }

    /// <summary>A press and release on the middle of a quad, as the stage camera shows it.</summary>
    private void Click(int x, int y)
    {
        // The screen point is worked out for each click, because it depends on where the stage
        // camera stands at that moment. The half added to x and y aims at the quad's centre, away
        // from its borders with other quads.
        var at = GameHost.GroundToScreen(new Vector2((x + 0.5f) * StageDraft.QuadScale, (y + 0.5f) * StageDraft.QuadScale));
        host!.Press(at);
        // The frame in between makes the press and the release arrive in separate frames.
        host.Frame();
        host.Release(at);
        host.StepFrames(2);
    }

    /// <summary>
    /// Matches the start of a message, so text logged after the given part does not matter.
    /// </summary>
    private static bool Logged(string message) => Log.Entries.Any(e => e.Message.StartsWith(message, StringComparison.Ordinal));

    [Fact]
    public void Every_tool_works_on_its_key_and_every_edit_is_undone_and_redone()
    {
        Boot();
        G.editor!.Open();
        host!.StepFrames(3);
        Assert.True(Editor.IsEditing);
        Assert.Equal(StageKind.Test, G.stageMgr!.OriginOf(G.stageMgr.currStageIdx).Kind);
        // Kept as an instance, since undoing everything must lead back to this very draft and not
        // to an equal one.
        var start = Editor.Draft;

        Key("G");
        Click(0, 5);
        Assert.True(Editor.Draft.IsTop(0, 5));
        Key("L");
        Click(0, 5);
        Assert.Equal(7, Editor.Draft.Level(0, 5));
        Key("R");
        Click(0, 5);
        Assert.Equal(8, Editor.Draft.Level(0, 5));
        Key("U");
        Click(0, 5);
        Assert.True(Editor.Draft.IsUnpaintable(0, 5));
        Key("W");
        Click(0, 5);
        Assert.False(Editor.Draft.IsGround(0, 5));
        // Quad (2, 1) is already top ground in a new stage. The first click places a red camp with
        // one tiny and the second adds another; Up and Down then change that same camp, from 2 to
        // 3 and back to 1.
        Key("E");
        Click(2, 1);
        Click(2, 1);
        Assert.Equal(2, Editor.Draft.CampAt(2, 1)!.Tinys);
        Key("Up");
        Assert.Equal(3, Editor.Draft.CampAt(2, 1)!.Tinys);
        Key("Down");
        Key("Down");
        Assert.Equal(1, Editor.Draft.CampAt(2, 1)!.Tinys);
        Key("F");
        Click(4, 7);
        Assert.Equal("blue", Editor.Draft.CampAt(4, 7)!.Faction);
        Key("O");
        // Placing the goal moves it, which is why the new stage's goal quad (3, 8) is empty
        // afterwards.
        Click(2, 7);
        Assert.True(Editor.Draft.CampAt(2, 7)!.IsGoal);
        Assert.Null(Editor.Draft.CampAt(3, 8));
        Key("A");
        Click(4, 1);
        Assert.True(Editor.Draft.CampAt(4, 1)!.IsStart);
        Key("X");
        Click(4, 7);
        Assert.Null(Editor.Draft.CampAt(4, 7));
        Key("V");
        // Drags the red camp from the centre of quad (2, 1) to that of (3, 0). The start camp that
        // stood on (3, 0) has already moved to (4, 1), so the target is free.
        var from = GameHost.GroundToScreen(new Vector2(2.5f * 0.8f, 1.5f * 0.8f));
        var to = GameHost.GroundToScreen(new Vector2(3.5f * 0.8f, 0.5f * 0.8f));
        host.Press(from);
        host.Frame();
        host.Move(to);
        host.Frame();
        host.Release(to);
        host.StepFrames(2);
        Assert.Equal("red", Editor.Draft.CampAt(3, 0)!.Faction);
        // From the new stage's 7 by 10, one key adds a column and the other a row.
        Key("RightBracket");
        Key("Period");
        Assert.Equal((8, 11), (Editor.Draft.QuadsX, Editor.Draft.QuadsY));
        Key("Minus");
        Assert.Equal(1.1f, Editor.Draft.CameraZoom, 3);

        // The stage the game plays is the draft's, built afresh after each edit.
        Assert.Equal(8, G.stage!.farmGroup!.quadNumX);
        Assert.Equal(Editor.Draft.Camps.Count, G.stage.GetComponentsInChildren<Camp>().Count);

        var edits = 0;
        while (Editor.CanUndo)
        {
            Key("Z");
            edits++;
        }
        Assert.Same(start, Editor.Draft);
        // Choosing a tool is no edit. The 18 are five ground clicks, two clicks for the red camp,
        // three strength keys, four clicks for the friend, goal, army and eraser, the drag, two
        // size keys and one zoom key.
        Assert.Equal(18, edits);
        // Redoing exactly as many steps as were undone must bring back the final size and leave
        // nothing more to redo.
        for (var i = 0; i < edits; i++)
            Key("Y");
        Assert.Equal((8, 11), (Editor.Draft.QuadsX, Editor.Draft.QuadsY));
        Assert.False(Editor.CanRedo);

        // N types a name: letters (each word's first in capitals), digits and spaces; Enter keeps it, Esc does not.
        Key("N");
        Assert.True(Editor.IsNaming);
        // Ten presses clear the default name "My stage 1", which has ten characters.
        foreach (var k in new[] { "Backspace", "Backspace", "Backspace", "Backspace", "Backspace", "Backspace", "Backspace", "Backspace", "Backspace", "Backspace" })
            Key(k);
        // While a name is typed, E and X are letters and not tools. The X comes after a digit in
        // the same word, so it stays small: "Beach 2x".
        foreach (var k in new[] { "B", "E", "A", "C", "H", "Space", "Two", "X" })
            Key(k);
        Key("Enter");
        Assert.False(Editor.IsNaming);
        Assert.Equal("Beach 2x", Editor.Draft.Name);
        Assert.Equal((8, 11), (Editor.Draft.QuadsX, Editor.Draft.QuadsY));
        Key("N");
        Key("Q");
        // Esc drops the typed Q and ends just the naming; the editor itself stays open.
        Key("Escape");
        Assert.True(Editor.IsEditing);
        Assert.Equal("Beach 2x", Editor.Draft.Name);
    }

    [Fact]
    public void A_play_test_plays_the_stage_and_esc_comes_back_to_the_editor_where_it_was()
    {
        Boot();
        G.editor!.Open();
        host!.StepFrames(3);
        Key("G");
        Click(0, 5);
        var draft = Editor.Draft;
        Key("P");
        Assert.True(Editor.IsTesting);
        Assert.False(G.ui!.menus!.IsOpen);
        // In the test the game's own keys work (a menu does not open on Esc), and the brush paints.
        Assert.True(G.stage!.GetComponentsInChildren<FarmPaint>().All(b => b.Enabled));
        Key("Escape");
        // The long failure text gives the open screen, the test state and the last five log
        // messages, as the plain flag would not tell where Esc had led.
        Assert.True(Editor.IsEditing, $"{((GameMenus)G.ui.menus).Current} {Editor.IsTesting} {string.Join("; ", Log.Entries.TakeLast(5).Select(e => e.Message))}");
        Assert.Same(draft, Editor.Draft);
        Assert.Equal(MenuScreen.None, ((GameMenus)G.ui.menus).Current);
        // The brushes are off again, so that a stroke in the editor edits quads and does not
        // paint.
        Assert.True(G.stage!.GetComponentsInChildren<FarmPaint>().All(b => !b.Enabled));
    }

    [Fact]
    public void A_proven_stage_is_saved_finished_listed_on_the_title_and_leaving_puts_the_game_back_where_it_stood()
    {
        Boot();
        var before = G.stageMgr!.currStageIdx;
        // The editor puts its own test stage into the game's list, so the first three are copied
        // here to compare after leaving.
        var shipped = G.stageMgr.stages.Take(3).ToArray();
        G.editor!.Open();
        host!.StepFrames(3);
        // An island on the left with an enemy of one: taken first, it makes the army a match for the goal.
        Key("G");
        foreach (var (x, y) in new[] { (0, 4), (1, 4), (0, 5), (1, 5) })
            Click(x, y);
        Key("E");
        Click(1, 4);
        // A stage with open problems is refused by the prover, so the list must be empty before
        // Enter.
        Assert.Empty(Editor.Problems);
        Key("Enter");
        Assert.True(Editor.IsProving);
        // The proof runs while frames pass and has to be waited for; the limit turns a search that
        // does not end into a failure with a message.
        Assert.True(host.StepUntil(() => !Editor.IsProving, 3600), "the proof never ended");
        host.StepFrames(2);
        Assert.True(Editor.Draft.IsFinished, Editor.Message);
        Assert.StartsWith("Proven", Editor.Message);
        Key("S");
        var file = Assert.Single(Directory.GetFiles(folder, "*.json"));
        Assert.Equal("my-stage-1.json", Path.GetFileName(file));
        // Reads the file with the game's own reader, to show that the proof was written with the
        // stage and does not live just in the editor.
        Assert.True(StageFileReader.TryRead(file, out var saved, out var error), error);
        Assert.Equal("My stage 1", saved!.Name);
        Assert.NotEmpty(saved.Solution);
        Assert.NotEmpty(saved.LosingLine);
        Assert.Equal(Editor.Draft.Par, saved.Par);

        Key("Escape");
        Assert.False(Editor.IsEditing);
        Assert.Equal(before, G.stageMgr.currStageIdx);
        Assert.Equal(MenuScreen.Title, ((GameMenus)G.ui!.menus!).Current);
        Assert.Equal(shipped, G.stageMgr.stages.Take(3));
        var menus = (GameMenus)G.ui.menus;
        Assert.True(menus.mineGrid!.GameObject.ActiveSelf);
        Assert.Equal("My\nstage 1", menus.mineGrid.cards.Single().title!.Value);

        // A fresh launch finds it, and its win keeps its stars by name.
        Boot();
        var mine = Assert.Single(G.main!.myStages!);
        Assert.Equal("My stage 1", mine.Key);
        ((GameMenus)G.ui!.menus!).PlayMine(0);
        host.StepFrames(3);
        Assert.True(Logged("stage loaded 3 My stage 1"));
        foreach (var stroke in mine.Data!.Solution)
        {
            // A stroke has to wait until the army stands. The wait also ends on game over, so a
            // lost run fails at the win check below and not here.
            Assert.True(host.StepUntil(() => G.stage is { IsBusy: false } || G.main.isGameOver, 60));
            host.Step(0.5f);
            host.Stroke(stroke);
        }
        Assert.True(host.StepUntil(() => G.main.isGameWin, 60));
        host.StepFrames(5);
        Assert.Equal(3, G.main.mine!.Best("My stage 1"));
        // Index 3 is merely where the player's stage landed in this launch, so the win must not be
        // booked as progress on stage 3.
        Assert.False(G.main.progress!.IsWon(3));
    }

    [Fact]
    public void A_won_play_test_keeps_its_strokes_and_comes_back_to_the_editor_by_itself()
    {
        Boot();
        G.editor!.Open();
        host!.StepFrames(3);
        Key("G");
        foreach (var (x, y) in new[] { (0, 4), (1, 4), (0, 5), (1, 5) })
            Click(x, y);
        Key("E");
        Click(1, 4);
        Key("Enter");
        Assert.True(host.StepUntil(() => !Editor.IsProving, 3600), "the proof never ended");
        host.StepFrames(2);
        // Taken before the play-test, because the strokes are both played from it and compared
        // with the recorded ones.
        var solution = Editor.Draft.Solution;
        Assert.NotEmpty(solution);

        Key("P");
        Assert.True(Editor.IsTesting);
        foreach (var stroke in solution)
        {
            Assert.True(host.StepUntil(() => G.stage is { IsBusy: false } || G.main!.isGameOver, 60));
            host.Step(0.5f);
            host.Stroke(stroke);
        }
        // No key is pressed after the last stroke: winning alone must end the test and bring the
        // editor back.
        Assert.True(host.StepUntil(() => Editor.IsEditing, 60), "the won test never came back to the editor");
        Assert.Equal(solution.Count, Editor.TestStrokes.Count);
        Assert.StartsWith("You won it!", Editor.Message);
        // The stroke kept is the one played: it begins where the stroke began and ends where it ended.
        Assert.True(Vector2.Distance(solution[0][0], Editor.TestStrokes[0][0]) < 0.05f);
        Assert.True(Vector2.Distance(solution[0][^1], Editor.TestStrokes[0][^1]) < 0.15f);
        // A play-test is no edit, so the proof is still there.
        Assert.True(Editor.Draft.IsFinished);
    }

    [Fact]
    public void A_stage_without_its_army_or_goal_is_built_and_shown_but_neither_tested_nor_proven()
    {
        Boot();
        G.editor!.Open();
        host!.StepFrames(3);
        Key("X");
        // These two quads hold the camps of a new stage. With both gone, the missing army comes
        // first in Problems, and that entry is the one P shows in its message.
        Click(3, 0);
        Click(3, 8);
        Assert.Empty(Editor.Draft.Camps);
        Assert.Equal("place your army (A)", Editor.Problems[0]);
        Assert.NotNull(G.stage);
        Key("P");
        Assert.True(Editor.IsEditing);
        Assert.Equal("Not yet playable: place your army (A)", Editor.Message);
        Key("Enter");
        Assert.False(Editor.IsProving);
        // Water everywhere builds too.
        Key("W");
        // The ground of a new stage is two blocks of three by two quads, one in rows 0 and 1, the
        // other in rows 7 and 8. Flooding these twelve leaves nothing but water.
        foreach (var (x, y) in new[] { (2, 0), (3, 0), (4, 0), (2, 1), (3, 1), (4, 1), (2, 7), (3, 7), (4, 7), (2, 8), (3, 8), (4, 8) })
            Click(x, y);
        Assert.DoesNotContain(Editor.Draft.Cells.Cast<byte>(), c => c != StageDraft.Water);
        Assert.NotNull(G.stage);
        Key("A");
        Click(3, 0);
        Assert.Empty(Editor.Draft.Camps);
        Assert.StartsWith("Camps stand on top ground", Editor.Message);
    }

    [Fact]
    public void A_phone_build_has_no_editor_and_no_title_cards()
    {
        // The boot still passes the editor setup and the save folder; the platform alone is what
        // differs from the other tests.
        Boot(RuntimePlatform.Android);
        Assert.Null(G.editor);
        Assert.Null(G.ui!.menus);
        Assert.Null(G.main!.myStages);
    }

    [Fact]
    public void Play_a_code_plays_the_code_on_the_clipboard_and_says_what_is_wrong_with_anything_else()
    {
        Boot();
        var menus = (GameMenus)G.ui!.menus!;
        // Text that is no code must leave the title open with a notice on it, and not start a
        // stage.
        Clipboard.SetText("hello");
        menus.PlayCode();
        Assert.True(menus.IsNoticeShown);
        Assert.Equal("That is not a stage code.", menus.noticeText!.Value);
        Assert.Equal(MenuScreen.Title, menus.Current);

        // The code is wrapped in spaces and line breaks, as pasted text often is, and must still
        // be read. The stage is not among the three loaded ones, so it has to come from the code.
        Clipboard.SetText("\n  " + ShareCode.Encode(Shipped.Value[5]) + "\n");
        menus.PlayCode();
        host!.StepFrames(3);
        Assert.Equal(MenuScreen.None, menus.Current);
        Assert.True(Logged($"stage loaded 3 {Shipped.Value[5].Name}"));
        Assert.Equal("A code", ((UIManager)G.ui).topUI!.stageNum!.Value);
    }
}

using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Game.Editor;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;
using TinyMarch.Game.Util;

namespace TinyMarch.Render.Tests;

/// <summary>The stage editor in a window, driven through the same input queue as a player's mouse and keys.</summary>
public sealed class EditorRenderTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), "tinymarch-editor-" + Guid.NewGuid().ToString("N"));

    private string Stages => Path.Combine(home, "stages");

    public void Dispose()
    {
        if (Directory.Exists(home))
            Directory.Delete(home, recursive: true);
    }

    /// <summary>Runs the game at the title in a window with <paramref name="replay"/> fed through its input queue.</summary>
    private (string Shot, string Log) Run(string name, int width, int height, string replay, float seconds, Action<int>? onFrame = null)
    {
        Directory.CreateDirectory(RenderRun.Folder);
        var path = Path.Combine(RenderRun.Folder, name + ".png");
        File.Delete(path);
        var events = ReplayScript.Parse(replay, "editor replay", new List<string>());
        var host = new WindowHost(new WindowHostOptions
        {
            Look = TinyMarch.Game.Look.GameLook.Render,
            Width = width,
            Height = height,
            Seconds = seconds,
            ScreenshotPath = path,
            Vsync = false,
            ContentRoot = ContentPaths.Root,
            EscapeQuits = false,
        });
        var frame = 0;
        var log = new List<string>();
        host.OnFrame = _ =>
        {
            onFrame?.Invoke(++frame);
            foreach (var e in Log.Entries.Skip(log.Count))
                log.Add(e.Message);
        };
        var exit = host.Run(device => GameHost.Start(EditorSetup.With(new GameHostOptions
        {
            Input = new ReplayInputSource(events, device),
            ScreenWidth = host.ScreenWidth,
            ScreenHeight = host.ScreenHeight,
            KeepProgress = true,
            KeepRecords = true,
            ResumeProgress = true,
            ShowTitle = true,
            WaitForPlayer = true,
            Preferences = new JsonFilePreferencesStore(Path.Combine(home, "preferences.json")),
            Today = new DateOnly(2027, 1, 15),
        }, Stages)).Runtime);
        Assert.True(exit == 0, $"'{name}' ended with exit code {exit}: {host.FailureReason}; its log: {string.Join(" | ", log.TakeLast(12))}");
        Assert.True(File.Exists(path), $"no screenshot from '{name}': {host.FailureReason}");
        return (path, string.Join("\n", log));
    }

    /// <summary>A ground stroke through <paramref name="points"/> (x, z), from <paramref name="at"/>, a point each 1/30 s.</summary>
    private static string Stroke(double at, params (float X, float Z)[] points)
    {
        var path = new List<System.Numerics.Vector2>();
        StrokePath.Resample(points.Select(p => new System.Numerics.Vector2(p.X, p.Z)).ToList(), 0.1f, path);
        var lines = new List<string>();
        for (var i = 0; i < path.Count; i++)
        {
            var kind = i == 0 ? "gdown" : "gmove";
            lines.Add(FormattableString.Invariant($"{at + i / 30.0:0.###} {kind} {path[i].X} {path[i].Y}"));
        }
        lines.Add(FormattableString.Invariant($"{at + path.Count / 30.0:0.###} gup {path[^1].X} {path[^1].Y}"));
        return string.Join("\n", lines) + "\n";
    }

    [DisplayFact]
    public void A_replay_builds_proves_and_saves_a_stage_and_a_fresh_launch_lists_it_under_my_stages_and_wins_it()
    {
        // The new stage has the army of 3 on a home island and the goal of 4 on a far one. The replay paints an island
        // of four quads at the left, puts an enemy camp of one on it, proves the stage, saves it and leaves.
        var build =
            "1.0 down 440 170\n1.1 up 440 170\n" +
            "2.0 key G\n" +
            Stroke(2.5, (0.4f, 3.6f), (1.2f, 3.6f), (1.2f, 4.4f), (0.4f, 4.4f)) +
            "4.0 key E\n" +
            Stroke(4.5, (1.2f, 3.6f)) +
            "5.5 key Enter\n" +
            "16 key S\n" +
            "17 key Escape\n";
        var (_, made) = Run("editor-build", 540, 960, build, 19f);
        Assert.Contains("editor open 'My stage 1'", made);
        Assert.Contains("editor proven par", made);
        Assert.Contains("editor saved 'My stage 1' as finished", made);
        var file = Assert.Single(Directory.GetFiles(Stages, "*.json"));
        Assert.True(TinyMarch.Game.StageFiles.StageFileReader.TryRead(file, out var stage, out var error), error);
        Assert.NotEmpty(stage!.Solution);
        Assert.NotEmpty(stage.LosingLine);
        Assert.NotNull(stage.Par);

        // A fresh launch: Tab passes over the locked stages to My stage 1, Enter plays it, and its solution wins it.
        var play = "1.0 key Tab\n1.5 key Enter\n";
        var t = 3.0;
        foreach (var s in stage.Solution)
        {
            play += Stroke(t, [.. s.Select(p => (p.X, p.Y))]);
            t += 10;
        }
        // Time for the last march and its fights, which a long road makes long.
        var (shot, played) = Run("editor-mine-won", 540, 960, play, (float)t + 12);
        // My stages follow the shipped ones.
        var mine = Directory.GetFiles(TinyMarch.Game.Util.ContentPaths.Stages, "*.json").Length;
        Assert.Contains($"stage loaded {mine} My stage 1", played);
        Assert.Contains($"stage won {mine}", played);
        Assert.DoesNotContain("stage lost", played);
    }

    /// <summary>A click on the middle of quad (x, y) at <paramref name="at"/>.</summary>
    private static string Click(double at, int x, int y) => Stroke(at, ((x + 0.5f) * 0.8f, (y + 0.5f) * 0.8f));

    /// <summary>
    /// The editor on a stage of some shape at both window shapes, the pictures the docs show: islands left and right,
    /// a cliff, an unpaintable rock, a weak camp and a strong one, friends.
    /// </summary>
    [DisplayTheory]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    public void The_editor_shows_its_stage_from_above_under_its_panel(int width, int height)
    {
        var replay = "1.5 key G\n" +
            Stroke(1.6, (0.4f, 3.6f), (1.2f, 3.6f), (1.2f, 4.4f), (0.4f, 4.4f)) +
            Stroke(2.6, (4.4f, 3.6f), (5.2f, 3.6f), (5.2f, 4.4f), (4.4f, 4.4f)) +
            Stroke(3.6, (2.8f, 4.0f)) +
            "4.2 key L\n" + Stroke(4.3, (4.4f, 4.4f), (5.2f, 4.4f)) +
            "5.0 key U\n" + Click(5.1, 3, 5) +
            "5.6 key E\n" + Click(5.7, 1, 4) + Click(5.9, 1, 4) +
            Click(6.1, 6, 4) + Click(6.3, 6, 4) + Click(6.5, 6, 4) + Click(6.7, 6, 4) + Click(6.9, 6, 4) + Click(7.1, 6, 4) +
            "7.5 key F\n" + Click(7.6, 0, 5) + Click(7.8, 0, 5) +
            "8.2 key G\n" + Stroke(8.3, (2.0f, 2.0f));
        StageDraft? draft = null;
        var problems = new List<string>();
        var (shot, log) = Run($"editor-{width}x{height}", width, height, replay, 9.5f, frame =>
        {
            if (frame == 10)
                G.editor!.Open();
            if (G.editor is StageEditor editor)
            {
                draft = editor.Draft;
                problems = [.. editor.Problems];
            }
        });
        Assert.Contains("editor open 'My stage 1'", log);
        Assert.Equal(5, draft!.Camps.Count);
        Assert.Equal(6, draft.Camps.Single(c => c.X == 6 && c.Y == 4).Tinys);
        Assert.True(draft.IsUnpaintable(3, 5));
        Assert.Equal(7, draft.Level(5, 5));
        Assert.Empty(problems);
        Assert.True(new FileInfo(shot).Length > 0);
    }
}

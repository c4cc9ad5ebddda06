using System.Globalization;
using System.Numerics;
using TinyMarch.Game.Generator;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;
using Army = TinyMarch.Game.Army;

namespace TinyMarch.Tools;

/// <summary>
/// The checks a shipped stage must pass: it parses, its grid decodes, it has one start and one goal camp, every camp
/// stands on top-level ground, its camera is the tagged main camera, its solution wins and its losing line loses.
/// </summary>
internal static class StageChecks
{
    /// <summary>The level image beside a stage file: <c>../levels/NAME.png</c> from its folder.</summary>
    public static string LevelImagePath(string stagePath) =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(stagePath)) ?? ".", "..", "levels",
            Path.GetFileNameWithoutExtension(stagePath) + ".png"));

    /// <summary>Every problem of the stage file, one sentence each (empty when it passes); <paramref name="summary"/> describes a pass.</summary>
    public static List<string> Check(string path, out string summary)
    {
        summary = "";
        var problems = CheckStructure(path, out var stage, out var grid);
        // A play needs a terrain and the army's camp; without them its outcome says nothing new.
        if (stage is null || grid is null || stage.Camps.Count(c => c.IsStart) != 1)
            return problems;
        var sound = problems.Count == 0;

        if (stage.Solution.Count == 0)
            problems.Add("it has no solution: record the strokes that win it");
        if (stage.LosingLine.Count == 0)
            problems.Add("it has no losing line: record strokes that lose it");

        PlayReport? win = null, loss = null;
        if (stage.Solution.Count > 0)
        {
            win = StagePlayer.Play(stage, stage.Solution);
            CheckPlay("solution", win, problems);
            if (win.Crash is null && !win.Won)
                problems.Add($"the solution does not win: {Outcome(win)}");
            else if (win.Won && !win.NextLoaded)
                problems.Add("the solution wins but the next stage does not load");
        }
        if (stage.LosingLine.Count > 0)
        {
            loss = StagePlayer.Play(stage, stage.LosingLine);
            CheckPlay("losing line", loss, problems);
            if (loss.Crash is null && !loss.Lost)
                problems.Add($"the losing line does not lose: {Outcome(loss)}");
        }
        problems.AddRange(LayoutCheck.Check(stage));
        // A par is only worth comparing on a stage whose camps and terrain are sound.
        var par = sound ? ParCheck.Check(stage, win, problems) : "";
        if (win is { } w && loss is { } l)
            summary = string.Create(CultureInfo.InvariantCulture,
                $"'{stage.Name}': the solution wins in {stage.Solution.Count} stroke{(stage.Solution.Count == 1 ? "" : "s")} ({w.Seconds:0.#} s; {string.Join(", ", w.Marches)}), the losing line loses ({l.Seconds:0.#} s; {string.Join(", ", l.Marches)}){par}");
        return problems;
    }

    /// <summary>Every problem found without playing: the file, its terrain, camps, cage and level image.</summary>
    public static List<string> CheckStructure(string path, out StageData? stage, out byte[,]? grid)
    {
        grid = null;
        // The reader checks every field against the stage rules, as the game does when it loads the file.
        var problems = new List<string>();
        if (!StageFileReader.TryRead(path, problems, out stage))
            return problems;
        grid = CheckTerrain(stage!, problems);
        CheckCamps(stage!, grid, problems);
        // A grid that does not decode is reported already; comparing it with the image would say it twice.
        if (grid is not null)
            CheckLevelImage(path, stage!, problems);
        return problems;
    }

    private static string Outcome(PlayReport r)
    {
        var what = r.Won ? "it wins" : r.Lost ? "it loses" : "the stage is neither won nor lost";
        var marches = r.Marches.Count == 0 ? "no march started" : "marches " + string.Join(", ", r.Marches);
        var idle = r.Idle.Count == 0 ? "" : "; " + string.Join("; ", r.Idle);
        return $"{what}; {marches}{idle}; {r.Ending}";
    }

    private static void CheckPlay(string what, PlayReport r, List<string> problems)
    {
        if (r.Crash is { } crash)
        {
            problems.Add($"playing the {what} failed: {crash}");
            return;
        }
        if (!r.HasMainCamera)
            problems.Add("the stage has no camera handler on an object tagged \"MainCamera\"");
        foreach (var u in r.Unreachable)
            problems.Add($"{what}: {u}");
        foreach (var e in r.Errors.Distinct())
            problems.Add($"the game logged an error while playing the {what}: {e}");
    }

    /// <summary>Checks the terrain fields and decodes the grid; null when it cannot be decoded.</summary>
    internal static byte[,]? CheckTerrain(StageData stage, List<string> problems)
    {
        var before = problems.Count;
        var all = new List<string>();
        StageRules.Check(stage, all);
        foreach (var p in all.Where(p => p.Contains("terrain.", StringComparison.Ordinal)))
            problems.Add(p);
        return problems.Count > before ? null : StageRules.DecodeGrid(stage.Terrain);
    }

    private static void CheckCamps(StageData stage, byte[,]? grid, List<string> problems)
    {
        var goals = stage.Camps.Where(c => c.IsGoal).ToList();
        foreach (var dup in stage.Camps.GroupBy(c => c.Name).Where(g => g.Count() > 1))
            problems.Add($"{dup.Count()} camps are named '{dup.Key}'; camp names must differ");
        foreach (var camp in stage.Camps)
        {
            if (camp.Tinys.Count == 0)
                problems.Add($"camp '{camp.Name}' has no tinys");
            if (grid is null)
                continue;
            if (Ground(stage, grid, camp.Position) is { } where)
                problems.Add($"camp '{camp.Name}' at {At(camp.Position)} {where}; camps stand on top-level ground");
            if (RoomProblem(stage, grid, camp) is { } room)
                problems.Add(room);
            for (var k = 0; k < camp.Tinys.Count; k++)
                if (Ground(stage, grid, camp.Tinys[k].Position) is { } tinyWhere)
                {
                    problems.Add($"camp '{camp.Name}' tiny {k} at {At(camp.Tinys[k].Position)} {tinyWhere}; run layout-camps");
                    break;
                }
        }
        if (grid is not null && stage.Cage is { } cage)
        {
            if (Ground(stage, grid, cage.Position) is { } cageWhere)
                problems.Add($"the cage at {At(cage.Position)} {cageWhere}");
            if (Ground(stage, grid, cage.TargetPos) is { } runWhere)
                problems.Add($"the cage's targetPos at {At(cage.TargetPos)} {runWhere}; the freed tiny runs there");
        }
        if (goals.Count == 1 && stage.Cage is null)
            problems.Add($"the goal camp '{goals[0].Name}' has no cage beside it: add a \"cage\"");
    }

    /// <summary>
    /// After a capture the camp lays out every tiny it holds within its radius, 0.4 · √n capped by maxRadius; with the
    /// whole stage's tinys gathered there, that disc must still lie on the top ground, or tinys stand in the water.
    /// </summary>
    private static string? RoomProblem(StageData stage, byte[,] grid, CampData camp)
    {
        // The start camp only ever holds its own tinys: the army leaves it and it stops being a camp.
        var most = camp.IsStart ? camp.Tinys.Count : stage.Camps.Sum(c => c.Tinys.Count);
        if (most == 0)
            return null;
        var radius = MathF.Min(camp.MaxRadius, Army.Camp.ballMaxRadius * MathF.Sqrt(most));
        // Balls, and the tinys on them, are dropped within the radius less one ball radius (0.8 · r / √n).
        var spread = radius - 0.8f * radius / MathF.Sqrt(most);
        const int samples = 16;
        for (var i = 0; i < samples; i++)
        {
            var a = MathF.Tau * i / samples;
            var p = camp.Position + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * spread;
            if (Ground(stage, grid, p) is not null)
                return string.Create(CultureInfo.InvariantCulture,
                    $"camp '{camp.Name}' lays out up to {most} tinys within radius {radius:0.##}, which reaches off the top ground at ({p.X:0.##}, {p.Z:0.##}): lower its maxRadius or give it room");
        }
        return null;
    }

    /// <summary>Null when the point stands on top-level ground, else where it stands instead.</summary>
    internal static string? Ground(StageData stage, byte[,] grid, Vector3 p) => CampLayout.Ground(stage, grid, p);

    private static void CheckLevelImage(string path, StageData stage, List<string> problems)
    {
        var image = LevelImagePath(path);
        if (!File.Exists(image))
            return;
        if (!LevelImageFile.TryRead(image, out var width, out var height, out var rgba, out var error))
        {
            problems.Add($"its level image {image} {error}");
            return;
        }
        var level = FarmImageParser.Parse(width, height, rgba);
        var t = stage.Terrain;
        if (level.QuadNumX != t.QuadNumX || level.QuadNumY != t.QuadNumY || level.LayerCount != t.LayerCount
            || !string.Equals(level.GlobalGridStr, t.GlobalGridStr, StringComparison.OrdinalIgnoreCase))
            problems.Add($"its terrain differs from its level image {image}: run parse-image");
    }

    private static string Names(List<CampData> camps) => string.Join(", ", camps.Select(c => $"'{StageRules.Escape(c.Name)}'"));

    private static string At(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Z:0.##})");
}

using System.Globalization;
using System.Numerics;
using System.Text;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Stages;

/// <summary>
/// What a stage template may hold: the numbers the game can run at frame rate and the shape of a playable stage
/// (one blue start camp with tinys, one goal). The game's loader and the authoring tool's <c>validate</c> both
/// refuse a stage that breaks any of these, naming the field and its value.
/// </summary>
public static class StageRules
{
    // Terrain. A frame's cost grows with the quads on the stage; 80 × 160 quads in two layers paint in
    // 4.6 ms a frame and stand in 0.6 ms (the bench's --scale), the shipped stages are at most 8 × 24. The level
    // grid knows six layers (levels 3 to 8), so more layers hold nothing.
    public const int MaxQuadNumX = 80;
    public const int MaxQuadNumY = 160;
    public const int MaxLayerCount = 6;
    public const float MinQuadScale = 0.2f, MaxQuadScale = 2f;

    // Armies. Tinys standing on one spot push each other apart through the physics step: 250 of them
    // update in 2.3 ms a frame, 500 in 28 ms, and 2,000 run 25 times slower than real time. 32 camps
    // update in 0.8 ms; 200 camps ran 3.5 times slower than real time.
    public const int MaxCamps = 32;
    public const int MaxTinys = 250;

    /// <summary>A tiny's strength is 1 to this; with <see cref="MaxTinys"/> tinys a total stays far below overflow.</summary>
    public const int MaxStrength = 1000;

    public const float MinCampRadius = 0.2f, MaxCampRadius = 4f;

    // The brush and the camera.
    public const float MinFingerSize = 0.1f, MaxFingerSize = 3f;
    public const float MinFieldOfView = 10f, MaxFieldOfView = 120f;
    public const float MaxBackDistance = 20f;

    /// <summary>Camps, tinys, the cage and stroke points lie inside the terrain, or at most this far beyond its edge.</summary>
    public const float TerrainMargin = 2f;

    /// <summary>How far above or below the top ground a camp, tiny or cage may stand.</summary>
    public const float MaxHeight = 10f;

    /// <summary>
    /// How far beyond the terrain (and above or below it) the camera may stand and look: this, or the terrain's longer
    /// side if that is more, so a camera can see the whole of a large terrain.
    /// </summary>
    public const float CameraReach = 60f;

    public const int MaxStrokes = 64;
    public const int MaxStrokePoints = 2000;
    public const int MaxNameLength = 64;

    /// <summary>The most former names a stage may list.</summary>
    public const int MaxFormerNames = 8;

    /// <summary>The largest stage file read, in bytes (the largest terrain's grid text is some 220 kB).</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>A stage file reports at most this many problems; the rest are counted.</summary>
    public const int MaxProblems = 20;

    /// <summary>Adds a sentence to <paramref name="problems"/> for every rule <paramref name="stage"/> breaks.</summary>
    public static void Check(StageData stage, List<string> problems)
    {
        CheckName(stage.Name, "name", problems);
        for (var i = 0; i < stage.FormerNames.Count; i++)
        {
            CheckName(stage.FormerNames[i], $"formerNames[{i}]", problems);
            if (stage.FormerNames[i] == stage.Name)
                problems.Add($"field 'formerNames[{i}]' is the stage's own name \"{Escape(stage.Name)}\"; list only names it no longer has");
            else if (stage.FormerNames.IndexOf(stage.FormerNames[i]) < i)
                problems.Add($"field 'formerNames[{i}]' repeats \"{Escape(stage.FormerNames[i])}\"");
        }
        CheckCamera(stage, problems);
        var terrainOk = CheckTerrain(stage.Terrain, problems);
        Range(stage.FingerSize, MinFingerSize, MaxFingerSize, "fingerSize", problems);
        CheckCamps(stage, terrainOk, problems);
        if (stage.Cage is { } cage && terrainOk)
        {
            Inside(stage.Terrain, cage.Position, "cage.position", problems);
            Inside(stage.Terrain, cage.TargetPos, "cage.targetPos", problems);
        }
        CheckStrokes(stage, stage.Solution, "solution", terrainOk, problems);
        CheckStrokes(stage, stage.LosingLine, "losingLine", terrainOk, problems);
        CheckTeach(stage.Teach, problems);
    }

    /// <summary>Each teaching line is one or two lines of text, not empty, without control characters, short enough for its card.</summary>
    private static void CheckTeach(List<TeachLine> lines, List<string> problems)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i].Text;
            var at = $"teach[{i}]";
            if (string.IsNullOrWhiteSpace(text))
                problems.Add($"field '{at}' is empty; a teaching line needs words");
            else if (text.Length > TeachLine.MaxLength)
                problems.Add($"field '{at}' is {text.Length} characters long; a teaching line may have at most {TeachLine.MaxLength}");
            else if (text.Count(c => c == '\n') > 1)
                problems.Add($"field '{at}' has {text.Count(c => c == '\n') + 1} lines; a teaching line shows one or two");
            else if (text.Any(c => char.IsControl(c) && c != '\n'))
                problems.Add($"field '{at}' holds a control character; only a line break (\\n) may stand in a teaching line");
        }
    }

    /// <summary>The level grid of a terrain that passed the rules, [x, y] with y = 0 the near end.</summary>
    public static byte[,] DecodeGrid(TerrainData t)
    {
        int w = GridWidth(t), h = GridHeight(t);
        var grid = new byte[w, h];
        var text = t.GlobalGridStr;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                grid[x, y] = byte.Parse(text.AsSpan(2 * (y * w + x), 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return grid;
    }

    public static int GridWidth(TerrainData t) => t.QuadNumX * FarmGroup.gridNumPerQuad + 1;
    public static int GridHeight(TerrainData t) => t.QuadNumY * FarmGroup.gridNumPerQuad + 1;

    /// <summary>
    /// Text from a file, fit for one line of a message: control characters (a line break, NUL) are written as
    /// escapes such as <c>\n</c> or <c>\u0000</c>, and a long text is cut to <paramref name="max"/> characters.
    /// </summary>
    public static string Escape(string? text, int max = 80)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var c in text)
        {
            if (sb.Length >= max)
            {
                sb.Append('…');
                break;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\uFFFD')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>A number as a message shows it.</summary>
    public static string Show(float f) => f.ToString("G7", CultureInfo.InvariantCulture);

    private static string Show(Vector3 v) => $"[{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}]";

    private static void CheckName(string name, string at, List<string> problems)
    {
        if (name.Length > MaxNameLength)
            problems.Add($"field '{at}' is {name.Length} characters long; a name may have at most {MaxNameLength}");
        if (name.Any(char.IsControl))
            problems.Add($"field '{at}' is \"{Escape(name)}\"; a name may not hold control characters such as line breaks");
    }

    private static void CheckCamera(StageData stage, List<string> problems)
    {
        var c = stage.Camera;
        Range(c.FieldOfView, MinFieldOfView, MaxFieldOfView, "camera.fieldOfView", problems);
        Range(c.BackDis, 0, MaxBackDistance, "camera.backDis", problems);
        Range(c.BackHeight, 0, MaxBackDistance, "camera.backHeight", problems);
        var t = stage.Terrain;
        float x1 = Math.Max(t.QuadNumX, 0) * t.QuadScale, z1 = Math.Max(t.QuadNumY, 0) * t.QuadScale;
        var reach = float.IsFinite(x1) && float.IsFinite(z1) ? Math.Max(CameraReach, Math.Max(x1, z1)) : CameraReach;
        foreach (var (p, at) in new[] { (c.Position, "camera.position"), (c.LookAt, "camera.lookAt") })
            if (!(p.X >= -reach && p.X <= x1 + reach && p.Z >= -reach && p.Z <= z1 + reach && MathF.Abs(p.Y) <= reach))
                problems.Add($"{at} is {Show(p)}; the camera stands and looks within {Show(reach)} units of the terrain");
        if ((c.LookAt - c.Position).LengthSquared() < 1e-6f)
            problems.Add("field 'camera.lookAt' is the camera's own position; the camera must look somewhere");
    }

    /// <summary>True when the terrain's sizes and grid are sound, so that positions can be checked against it.</summary>
    private static bool CheckTerrain(TerrainData t, List<string> problems)
    {
        var before = problems.Count;
        IntRange(t.QuadNumX, 1, MaxQuadNumX, "terrain.quadNumX", problems);
        IntRange(t.QuadNumY, 1, MaxQuadNumY, "terrain.quadNumY", problems);
        IntRange(t.LayerCount, 1, MaxLayerCount, "terrain.layerCount", problems);
        Range(t.QuadScale, MinQuadScale, MaxQuadScale, "terrain.quadScale", problems);
        if (problems.Count > before)
            return false;
        int w = GridWidth(t), h = GridHeight(t);
        var text = t.GlobalGridStr;
        if (text.Length != 2 * w * h)
        {
            problems.Add($"terrain.globalGridStr holds {text.Length} characters; a terrain of {t.QuadNumX} × {t.QuadNumY} quads needs 2 × {w} × {h} = {2 * w * h}");
            return false;
        }
        for (var i = 0; i < text.Length; i++)
            if (!char.IsAsciiHexDigit(text[i]))
            {
                problems.Add($"terrain.globalGridStr has '{Escape(text[i].ToString())}' at character {i}, which is not a hexadecimal digit");
                return false;
            }
        return true;
    }

    private static void CheckCamps(StageData stage, bool terrainOk, List<string> problems)
    {
        var camps = stage.Camps;
        if (camps.Count > MaxCamps)
            problems.Add($"field 'camps' holds {camps.Count} camps; a stage may have at most {MaxCamps}");
        var total = 0;
        for (var i = 0; i < camps.Count && i < MaxCamps; i++)
        {
            var camp = camps[i];
            var at = $"camps[{i}]";
            CheckName(camp.Name, at + ".name", problems);
            Range(camp.MaxRadius, MinCampRadius, MaxCampRadius, at + ".maxRadius", problems);
            if (terrainOk)
                Inside(stage.Terrain, camp.Position, at + ".position", problems);
            total += camp.Tinys.Count;
            for (var k = 0; k < camp.Tinys.Count && total <= MaxTinys; k++)
            {
                var tiny = camp.Tinys[k];
                if (tiny.Strength < 1 || tiny.Strength > MaxStrength)
                    problems.Add($"{at}.tinys[{k}].strength is {tiny.Strength}; it must be from 1 to {MaxStrength}");
                if (terrainOk)
                    Inside(stage.Terrain, tiny.Position, $"{at}.tinys[{k}].position", problems);
            }
        }
        var all = camps.Sum(c => (long)c.Tinys.Count);
        if (all > MaxTinys)
            problems.Add($"the camps hold {all} tinys; a stage may have at most {MaxTinys}");

        var starts = camps.Where(c => c.IsStart).ToList();
        var goals = camps.Where(c => c.IsGoal).ToList();
        if (starts.Count == 0)
            problems.Add("no camp is flagged isStart: exactly one camp must hold the army");
        else if (starts.Count > 1)
            problems.Add($"{starts.Count} camps are flagged isStart ({Names(starts)}); exactly one may be");
        else if (starts[0].Faction != "blue")
            problems.Add($"the start camp '{Escape(starts[0].Name)}' is \"{Escape(starts[0].Faction)}\"; the army is \"blue\"");
        else if (starts[0].Tinys.Count == 0)
            problems.Add($"the start camp '{Escape(starts[0].Name)}' has no tinys: the army needs at least one");
        if (goals.Count == 0)
            problems.Add("no camp is flagged isGoal: exactly one camp must be the goal");
        else if (goals.Count > 1)
            problems.Add($"{goals.Count} camps are flagged isGoal ({Names(goals)}); exactly one may be");
        foreach (var both in camps.Where(c => c.IsStart && c.IsGoal))
            problems.Add($"camp '{Escape(both.Name)}' is flagged both isStart and isGoal");
    }

    private static void CheckStrokes(StageData stage, List<List<Vector2>> strokes, string at, bool terrainOk, List<string> problems)
    {
        if (strokes.Count > MaxStrokes)
            problems.Add($"field '{at}' holds {strokes.Count} strokes; at most {MaxStrokes} may be stored");
        for (var i = 0; i < strokes.Count && i < MaxStrokes; i++)
        {
            if (strokes[i].Count > MaxStrokePoints)
            {
                problems.Add($"field '{at}[{i}]' holds {strokes[i].Count} points; a stroke may have at most {MaxStrokePoints}");
                continue;
            }
            if (!terrainOk)
                continue;
            for (var k = 0; k < strokes[i].Count; k++)
            {
                var p = strokes[i][k];
                if (!InsideXZ(stage.Terrain, p.X, p.Y))
                {
                    problems.Add($"{at}[{i}][{k}] is [{Show(p.X)}, {Show(p.Y)}]; {Extent(stage.Terrain)}");
                    break;
                }
            }
        }
    }

    private static void Inside(TerrainData t, Vector3 p, string at, List<string> problems)
    {
        if (!InsideXZ(t, p.X, p.Z))
            problems.Add($"{at} is {Show(p)}; {Extent(t)}");
        else if (!(MathF.Abs(p.Y) <= MaxHeight))
            problems.Add($"{at} is {Show(p)}; its height must be from {Show(-MaxHeight)} to {Show(MaxHeight)}");
    }

    private static bool InsideXZ(TerrainData t, float x, float z) =>
        x >= -TerrainMargin && x <= t.QuadNumX * t.QuadScale + TerrainMargin
        && z >= -TerrainMargin && z <= t.QuadNumY * t.QuadScale + TerrainMargin;

    private static string Extent(TerrainData t) =>
        $"points lie inside the terrain (x 0 to {Show(t.QuadNumX * t.QuadScale)}, z 0 to {Show(t.QuadNumY * t.QuadScale)}) or at most {Show(TerrainMargin)} beyond it";

    private static void Range(float value, float min, float max, string at, List<string> problems)
    {
        if (!(value >= min && value <= max))
            problems.Add($"{at} is {Show(value)}; it must be from {Show(min)} to {Show(max)}");
    }

    private static void IntRange(int value, int min, int max, string at, List<string> problems)
    {
        if (value < min || value > max)
            problems.Add($"{at} is {value}; it must be from {min} to {max}");
    }

    private static string Names(List<CampData> camps) => string.Join(", ", camps.Select(c => $"'{Escape(c.Name)}'"));
}

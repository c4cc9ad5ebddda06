/*
 * Turns the JSON text of a stage file into a StageData, or into a list of sentences saying what is
 * wrong with it. The path overloads load the text and pass it to TryParse, which parses it, builds
 * the stage through Read and then runs StageRules.Check on the result. Read, Camps, Teach and
 * Strokes fetch values through Fields objects, which append to one shared problems list and return
 * a fallback instead of stopping at a bad value. That list alone decides the outcome: a stage is
 * handed out when it is empty at the end, so callers must pass it in empty. Finish belongs after
 * the last Take on a Fields, because it reports whatever was not taken.
 */
using System.Numerics;
using System.Text.Json;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.StageFiles;

/// <summary>
/// Reads stage files. A file that is not valid JSON, holds a field of the wrong kind, a key the game does not know,
/// or breaks one of the <see cref="StageRules"/> yields no stage and a message naming the file and every such field
/// with its value.
/// </summary>
/// <remarks>
/// Each JSON object is read through a <see cref="Fields"/>, which remembers the keys taken; a key left over is
/// reported as unknown. A new field is one more <c>Take</c> (and a property on the data), nothing else.
/// </remarks>
public static class StageFileReader
{
    /// <summary>Reads one stage file; on failure <paramref name="error"/> names the file and every problem.</summary>
    public static bool TryRead(string path, out StageData? stage, out string? error)
    {
        var problems = new List<string>();
        var ok = TryRead(path, problems, out stage);
        error = ok ? null : Message(path, problems);
        return ok;
    }

    /// <summary>Reads one stage file; on failure <paramref name="problems"/> gets one sentence a problem (without the file name).</summary>
    public static bool TryRead(string path, List<string> problems, out StageData? stage)
    {
        // Set before anything can fail, so that each early return leaves the caller with null.
        stage = null;
        string text;
        try
        {
            text = SafeFile.ReadAllText(path, StageRules.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The sentence has to start with "cannot", because Message looks at that word to join
            // it to the file name without a colon. Exceptions outside the filter pass through to
            // the caller.
            problems.Add($"cannot be read: {StageRules.Escape(e.Message, 200)}");
            return false;
        }
        return TryParse(text, path, problems, out stage);
    }

    /// <summary>Parses the text of a stage file; <paramref name="path"/> only names it in messages.</summary>
    public static bool TryParse(string text, string path, out StageData? stage, out string? error)
    {
        var problems = new List<string>();
        var ok = TryParse(text, path, problems, out stage);
        error = ok ? null : Message(path, problems);
        return ok;
    }

    /// <summary>Parses the text of a stage file into <paramref name="stage"/>, or lists its problems.</summary>
    public static bool TryParse(string text, string path, List<string> problems, out StageData? stage)
    {
        stage = null;
        JsonDocument doc;
        try
        {
            // Nesting deeper than 16 throws a JsonException and is reported as invalid JSON. The
            // deepest value read here is at level 6: root, camps, camp, tinys, tiny, position.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            // "is not" at the start is what Message tests for, so rewording this changes how the
            // whole message is put together.
            problems.Add($"is not valid JSON: {StageRules.Escape(e.Message, 200)}");
            return false;
        }
        // The elements read below belong to the document and cannot be used once it is disposed.
        // The stage outlives it because Read copies everything out as strings, numbers and
        // vectors.
        using (doc)
        {
            // A second pass over the same text; a result that is not null is the description of
            // the problem. Its options must match those given to Parse above, or the two passes
            // could disagree about comments, commas or depth. It comes before Read, so text
            // refused here never reaches the getters.
            if (TextCheck.JsonProblem(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 }) is { } undecodable)
            {
                problems.Add($"is not text: {undecodable}");
                return false;
            }
            // TryGetProperty throws on an element that is not an object, so this check must come
            // before Read. A file holding just [] ends here.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the file must hold one JSON object");
                return false;
            }
            // Read returns a stage even when it adds problems; the bad fields then hold their
            // fallbacks.
            var read = Read(doc.RootElement, path, problems);
            // The rules run on what was read even when some fields were not, so that one pass names every problem;
            // a missing terrain is said once, not again as each of its sizes.
            var missing = !doc.RootElement.TryGetProperty("terrain", out _);
            // Kept apart from problems so that the filter below sees the rules' messages and not
            // those Read has already added.
            var broken = new List<string>();
            StageRules.Check(read, broken);
            // The filter depends on the rules starting their messages about terrain fields with
            // "terrain.". Read's own "required field 'terrain' is missing" stays in the list. A
            // terrain that is present but not an object does not count as missing, so nothing is
            // filtered then.
            problems.AddRange(missing ? broken.Where(p => !p.StartsWith("terrain.", StringComparison.Ordinal)) : broken);
            // Counts the problems from Read and from the rules together, and also those the
            // caller's list held beforehand.
            if (problems.Count > 0)
                return false;
            stage = read;
            return true;
        }
    }

    /// <summary>The one-line message for a refused file: its name, then its problems (at most <see cref="StageRules.MaxProblems"/>).</summary>
    public static string Message(string path, IReadOnlyList<string> problems)
    {
        // Two problems over the limit end the text with "; and 2 more problems", one over with ";
        // and 1 more problem".
        var shown = problems.Take(StageRules.MaxProblems).ToList();
        var more = problems.Count - shown.Count;
        var text = string.Join("; ", shown) + (more > 0 ? $"; and {more} more problem{(more == 1 ? "" : "s")}" : "");
        // The first problem decides the form. "cannot be read: ..." continues the sentence, as in
        // stage file 'a.json' cannot be read: ..., while a message about a field follows a colon,
        // as in stage file 'a.json': required field 'name' is missing.
        return text.StartsWith("is not", StringComparison.Ordinal) || text.StartsWith("cannot", StringComparison.Ordinal)
            ? $"stage file '{StageRules.Escape(path, 200)}' {text}"
            : $"stage file '{StageRules.Escape(path, 200)}': {text}";
    }

    /// <summary>
    /// Builds the stage from the root object without stopping at problems. The order of the reads
    /// is the order in which problems are listed, and so decides which ones Message shows when
    /// there are too many.
    /// </summary>
    private static StageData Read(JsonElement rootElement, string path, List<string> problems)
    {
        var root = new Fields(rootElement, "", problems);
        var name = root.String("name", required: true);
        // The nested objects are held in variables because Finish must be called on them after
        // their fields are read. Each is null when the key is absent or its value is not an
        // object.
        var camera = root.Object("camera", required: true);
        var terrain = root.Object("terrain", required: true);
        var cage = root.Object("cage", required: false);
        // A nested object that is null gives default data for camera and terrain, but null for the
        // cage, which a stage may lack. Par is tested with Has first, so that an absent par
        // becomes null and stays distinct from a par of 0.
        var stage = new StageData
        {
            SourcePath = path,
            Name = name,
            Camera = camera is { } c
                ? new CameraData
                {
                    Position = c.Vec3("position", required: true),
                    LookAt = c.Vec3("lookAt", required: true),
                    FieldOfView = c.Float("fieldOfView", 60f),
                    BackDis = c.Float("backDis", 2f),
                    BackHeight = c.Float("backHeight", 2f),
                }
                : new CameraData(),
            Terrain = terrain is { } t
                ? new TerrainData
                {
                    QuadNumX = t.Int("quadNumX", 0),
                    QuadNumY = t.Int("quadNumY", 0),
                    LayerCount = t.Int("layerCount", 0),
                    QuadScale = t.Float("quadScale", 0.8f),
                    GlobalGridStr = t.String("globalGridStr", required: true),
                }
                : new TerrainData(),
            CanCamFollowTiny = root.Bool("canCamFollowTiny", false),
            FingerSize = root.Float("fingerSize", 0.8f),
            Camps = Camps(root),
            Cage = cage is { } g
                ? new CageData
                {
                    Position = g.Vec3("position", required: true),
                    TargetPos = g.Vec3("targetPos", required: true),
                }
                : null,
            Solution = Strokes(root, "solution"),
            LosingLine = Strokes(root, "losingLine"),
            Par = root.Has("par") ? root.Int("par", 0) : null,
            Teach = Teach(root),
            FormerNames = root.Strings("formerNames", StageRules.MaxFormerNames),
        };
        // Runs once the initializer has taken all the fields; any earlier, a valid key such as
        // "fieldOfView" would be reported as unknown. Camps and Teach finish the objects they open
        // themselves.
        camera?.Finish();
        terrain?.Finish();
        cage?.Finish();
        root.Finish();
        return stage;
    }

    /// <summary>
    /// Reads the camps in file order. A missing field costs a problem and a fallback, not the camp,
    /// so one pass can report on all the camps.
    /// </summary>
    private static List<CampData> Camps(Fields root)
    {
        var list = new List<CampData>();
        var i = 0;
        foreach (var camp in root.Objects("camps", StageRules.MaxCamps))
        {
            // A missing faction comes back as "" and is already reported by String, hence the Has
            // test below, which avoids a second message. The comparison is case-sensitive: "Blue"
            // is refused.
            var faction = camp.String("faction", required: true);
            if (faction is not ("blue" or "red") && camp.Has("faction"))
                camp.Problem($"field '{camp.At}.faction' must be \"blue\" or \"red\", not \"{StageRules.Escape(faction)}\"");
            var tinys = new List<TinyData>();
            foreach (var tiny in camp.Objects("tinys", StageRules.MaxTinys))
            {
                // A tiny without a strength gets 1, the same value StageFileWriter leaves out.
                tinys.Add(new TinyData
                {
                    Position = tiny.Vec3("position", required: true),
                    Strength = tiny.Int("strength", 1),
                });
                tiny.Finish();
            }
            // A camp without a name is called after its place; a name given must not be empty.
            var named = camp.Has("name");
            // Passing named as required refuses "name": "" but lets a camp without the key
            // through. The second camp of a valid file, if unnamed, becomes "Camp1", as i starts
            // at 0.
            var name = camp.String("name", required: named);
            list.Add(new CampData
            {
                Name = named ? name : $"Camp{i}",
                Position = camp.Vec3("position", required: true),
                Faction = faction,
                IsStart = camp.Bool("isStart", false),
                IsGoal = camp.Bool("isGoal", false),
                MaxRadius = camp.Float("maxRadius", 1.5f),
                Tinys = tinys,
            });
            camp.Finish();
            i++;
        }
        return list;
    }

    /// <summary>
    /// The optional "teach" field: an array of lines, each a string (shown at the stage's start if it comes first,
    /// else when the player's next stroke ends) or an object {"text": "...", "at": moment}.
    /// </summary>
    private static List<TeachLine> Teach(Fields root)
    {
        var result = new List<TeachLine>();
        // An absent field is no problem and gives an empty list.
        if (root.Take("teach") is not { } teach)
            return result;
        if (teach.ValueKind != JsonValueKind.Array)
        {
            root.Problem("field 'teach' must be an array of lines (strings, or objects with \"text\" and \"at\")");
            return result;
        }
        // Too many lines are reported once and none of them is read.
        if (teach.GetArrayLength() > TeachLine.MaxLines)
        {
            root.Problem($"field 'teach' holds {teach.GetArrayLength()} lines; at most {TeachLine.MaxLines} are allowed");
            return result;
        }
        var i = 0;
        foreach (var line in teach.EnumerateArray())
        {
            var at = $"teach[{i}]";
            // The fallback goes by position: entry 0 gets Start and later entries get Next. It
            // applies to plain strings and to objects without "at".
            var fallback = i == 0 ? TeachMoment.Start : TeachMoment.Next;
            if (line.ValueKind == JsonValueKind.String)
            {
                result.Add(new TeachLine(line.GetString() ?? "", fallback));
            }
            else if (line.ValueKind == JsonValueKind.Object)
            {
                // Shares the root's problem list and carries its own place, so a missing text in
                // the third line is reported as 'teach[2].text'.
                var fields = new Fields(line, at, root.ProblemList);
                var text = fields.String("text", required: true);
                var moment = fallback;
                if (fields.Has("at"))
                {
                    // Read when the key is present, so required here refuses an empty word rather
                    // than a missing one.
                    var word = fields.String("at", required: true);
                    // On failure moment is whatever TryParse left in it. That does not reach a
                    // caller, because the added problem refuses the stage.
                    if (!TeachLine.TryParse(word, out moment))
                        root.Problem($"field '{at}.at' must be one of {string.Join(", ", Enum.GetValues<TeachMoment>().Select(m => $"\"{TeachLine.Word(m)}\""))}, not \"{StageRules.Escape(word)}\"");
                }
                fields.Finish();
                result.Add(new TeachLine(text, moment));
            }
            else
            {
                root.Problem($"field '{at}' must be a string or an object with \"text\" and \"at\"");
            }
            i++;
        }
        return result;
    }

    /// <summary>
    /// Reads an array of strokes, each an array of [x, z] points. The z of the file is stored in
    /// the Y of the Vector2, and StageFileWriter writes it back from there.
    /// </summary>
    private static List<List<Vector2>> Strokes(Fields root, string name)
    {
        var result = new List<List<Vector2>>();
        if (root.Take(name) is not { } strokes)
            return result;
        if (strokes.ValueKind != JsonValueKind.Array)
        {
            root.Problem($"field '{name}' must be an array of strokes");
            return result;
        }
        var i = 0;
        foreach (var stroke in strokes.EnumerateArray())
        {
            // Strokes up to the limit are still read, so their own problems are listed as well;
            // the surplus gives one message and ends the loop.
            if (i >= StageRules.MaxStrokes)
            {
                root.Problem($"field '{name}' holds {strokes.GetArrayLength()} strokes; at most {StageRules.MaxStrokes} may be stored");
                break;
            }
            if (stroke.ValueKind != JsonValueKind.Array)
            {
                root.Problem($"field '{name}[{i}]' must be an array of [x, z] points");
                // The index must advance before continue, or later messages would name the wrong
                // stroke.
                i++;
                continue;
            }
            // Checked before the points are read, so an oversized stroke costs one message and no
            // work per point.
            if (stroke.GetArrayLength() > StageRules.MaxStrokePoints)
            {
                root.Problem($"field '{name}[{i}]' holds {stroke.GetArrayLength()} points; a stroke may have at most {StageRules.MaxStrokePoints}");
                i++;
                continue;
            }
            var points = new List<Vector2>();
            var k = 0;
            foreach (var p in stroke.EnumerateArray())
            {
                // Numbers reports a bad point itself, and the point is left out. k still counts
                // it: in [[0, 1], "a", [2, 3]] the message names solution[0][1], if this is the
                // first stroke of the solution.
                if (root.Numbers(p, $"{name}[{i}][{k}]", 2) is { } v)
                    points.Add(new Vector2(v[0], v[1]));
                k++;
            }
            result.Add(points);
            i++;
        }
        return result;
    }

    /// <summary>One JSON object being read: the keys taken are known, the rest are reported by <see cref="Finish"/>.</summary>
    private sealed class Fields(JsonElement obj, string at, List<string> problems)
    {
        /// <summary>
        /// Ordinal, to match the case-sensitive lookup of TryGetProperty: "Name" does not count as
        /// "name".
        /// </summary>
        private readonly HashSet<string> taken = new(StringComparer.Ordinal);

        /// <summary>The object's place in the file, such as <c>camps[2]</c> (empty for the top level).</summary>
        public string At { get; } = at;

        /// <summary>
        /// Gives the full path used in messages: "position" inside camps[2].tinys[0] becomes
        /// camps[2].tinys[0].position, while a key at the top level stays as it is.
        /// </summary>
        private string Field(string key) => At.Length == 0 ? key : $"{At}.{key}";

        /// <summary>
        /// Adds the message unchanged; the caller must write the field's place into it.
        /// </summary>
        public void Problem(string message) => problems.Add(message);

        /// <summary>Where this object's problems go, for the objects read inside it.</summary>
        public List<string> ProblemList => problems;

        /// <summary>
        /// Tests for the key without marking it as taken, so a key that is tested but not read is
        /// still reported by Finish. A key whose value is null counts as present.
        /// </summary>
        public bool Has(string key) => obj.TryGetProperty(key, out _);

        /// <summary>
        /// The getters below all go through here. The result is null when the key is absent; a JSON
        /// null comes back as an element of kind Null, which the getters refuse as the wrong kind.
        /// </summary>
        public JsonElement? Take(string key)
        {
            // Marked even when the key is absent, because Finish also prints this set as the list
            // of keys the object may hold.
            taken.Add(key);
            // When a key is written twice this finds the last one; Finish then reports the
            // repetition.
            return obj.TryGetProperty(key, out var e) ? e : null;
        }

        /// <summary>Reports every key no reader took, and every key written twice.</summary>
        public void Finish()
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var reported = 0;
            foreach (var p in obj.EnumerateObject())
            {
                // Limits the messages for one object, so a file with thousands of unknown keys
                // cannot flood the list.
                if (reported >= StageRules.MaxProblems)
                    break;
                // The repetition is tested first, so an unknown key written twice gives two
                // messages: unknown at its first place, written twice at its second.
                if (!seen.Add(p.Name))
                {
                    problems.Add($"key '{StageRules.Escape(Field(p.Name))}' is written twice; each key may appear once");
                    reported++;
                }
                else if (!taken.Contains(p.Name))
                {
                    // Sorted because a HashSet promises no order. For the camera this gives
                    // backDis, backHeight, fieldOfView, lookAt, position.
                    var known = string.Join(", ", taken.Order(StringComparer.Ordinal));
                    problems.Add($"key '{StageRules.Escape(Field(p.Name))}' is not a stage field (a misspelling?); {(At.Length == 0 ? "the file" : $"'{At}'")} may hold {known}");
                    reported++;
                }
            }
        }

        /// <summary>
        /// Returns null both for an absent key and for a value of the wrong kind; the latter is a
        /// problem even when the field is optional. The caller must call Finish on the object it
        /// gets.
        /// </summary>
        public Fields? Object(string key, bool required)
        {
            if (Take(key) is not { } e)
            {
                if (required)
                    problems.Add($"required field '{Field(key)}' is missing");
                return null;
            }
            if (e.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"field '{Field(key)}' must be an object");
                return null;
            }
            return new Fields(e, Field(key), problems);
        }

        /// <summary>The objects of an array field, at most <paramref name="max"/> of them (more is reported).</summary>
        public IEnumerable<Fields> Objects(string key, int max)
        {
            // This is an iterator, so the key is not taken until the caller starts to loop. The
            // loop must therefore begin before Finish runs on this object.
            if (Take(key) is not { } e)
                yield break;
            if (e.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"field '{Field(key)}' must be an array");
                yield break;
            }
            if (e.GetArrayLength() > max)
            {
                // Reports the count once and yields nothing, rather than the first max entries.
                problems.Add($"field '{Field(key)}' holds {e.GetArrayLength()} entries; at most {max} are allowed");
                yield break;
            }
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                var itemAt = $"{Field(key)}[{i}]";
                if (item.ValueKind != JsonValueKind.Object)
                    problems.Add($"field '{itemAt}' must be an object");
                else
                    yield return new Fields(item, itemAt, problems);
                // Entries that are not objects are counted too, so the index in a message is the
                // place in the file's array.
                i++;
            }
        }

        /// <summary>
        /// Returns "" instead of null whenever there is no usable string. With required set, both
        /// an absent key and an empty string are problems; without it both pass.
        /// </summary>
        public string String(string key, bool required)
        {
            if (Take(key) is not { } e)
            {
                if (required)
                    problems.Add($"required field '{Field(key)}' is missing");
                return "";
            }
            if (e.ValueKind != JsonValueKind.String)
            {
                problems.Add($"field '{Field(key)}' must be a string, not {Shown(e)}");
                return "";
            }
            var s = e.GetString() ?? "";
            if (required && s.Length == 0)
                problems.Add($"field '{Field(key)}' must not be empty");
            return s;
        }

        /// <summary>An array of strings, at most <paramref name="max"/> of them (more is reported); empty when absent.</summary>
        public List<string> Strings(string key, int max)
        {
            var list = new List<string>();
            if (Take(key) is not { } e)
                return list;
            if (e.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"field '{Field(key)}' must be an array of strings, not {Shown(e)}");
                return list;
            }
            if (e.GetArrayLength() > max)
            {
                problems.Add($"field '{Field(key)}' holds {e.GetArrayLength()} entries; at most {max} are allowed");
                return list;
            }
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // The kind is tested first because GetString throws on a number, an object or a
                // boolean. Refused entries are left out of the list but still counted by i.
                if (item.ValueKind != JsonValueKind.String || item.GetString() is not { Length: > 0 } s)
                    problems.Add($"field '{Field(key)}[{i}]' must be a string that is not empty, not {Shown(item)}");
                else
                    list.Add(s);
                i++;
            }
            return list;
        }

        /// <summary>
        /// An absent key gives the fallback silently; a bad value gives it together with a problem.
        /// </summary>
        public float Float(string key, float fallback)
        {
            if (Take(key) is not { } e)
                return fallback;
            // TryGetSingle throws unless the value is a number, so the kind comes first. The test
            // for finite catches values too large for a float: 1e40 can be read as infinity.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
            {
                problems.Add($"field '{Field(key)}' must be a finite number, not {Shown(e)}");
                return fallback;
            }
            return f;
        }

        public int Int(string key, int fallback)
        {
            if (Take(key) is not { } e)
                return fallback;
            // TryGetInt32 fails on a fraction or on a value outside the int range, so 2.5, 2.0 and
            // 3000000000 are all refused rather than rounded or cut.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i))
            {
                problems.Add($"field '{Field(key)}' must be an integer, not {Shown(e)}");
                return fallback;
            }
            return i;
        }

        public bool Bool(string key, bool fallback)
        {
            if (Take(key) is not { } e)
                return fallback;
            // Accepts the JSON literals alone; 1 and "true" are reported and give the fallback.
            switch (e.ValueKind)
            {
                case JsonValueKind.True:
                    return true;
                case JsonValueKind.False:
                    return false;
                default:
                    problems.Add($"field '{Field(key)}' must be true or false, not {Shown(e)}");
                    return fallback;
            }
        }

        public Vector3 Vec3(string key, bool required)
        {
            if (Take(key) is not { } e)
            {
                if (required)
                    problems.Add($"required field '{Field(key)}' is missing");
                return Vector3.Zero;
            }
            // Numbers has already reported a bad value, so zero is returned here without another
            // message.
            return Numbers(e, Field(key), 3) is { } v ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;
        }

        /// <summary>
        /// Returns exactly count finite floats or null. The field argument is the full path, since
        /// Strokes passes places such as solution[0][3] that are not keys of this object.
        /// </summary>
        public float[]? Numbers(JsonElement e, string field, int count)
        {
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == count)
            {
                var result = new float[count];
                var i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var f) || !float.IsFinite(f))
                        break;
                    result[i++] = f;
                }
                // The loop breaks at the first bad element, leaving i short of count: [1, "a", 3]
                // stops at i = 1. Falling through to the message below reports the array once,
                // whichever element failed.
                if (i == count)
                    return result;
            }
            problems.Add($"field '{field}' must be an array of {count} numbers (finite), not {Shown(e)}");
            return null;
        }

        /// <summary>A value as a message shows it: its JSON text, escaped and cut short.</summary>
        private static string Shown(JsonElement e) => StageRules.Escape(e.GetRawText(), 40);
    }
}

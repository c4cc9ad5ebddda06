/*
 * Turns the JSON text of a stage file into a StageData tree in one pass, checking each field as it
 * is read. TryRead loads the text and hands it to TryParse, which parses it and calls Read; Read,
 * Camps and Strokes build the tree through small typed helpers that look up one property, check
 * its kind and return a plain value. A helper that meets a bad field throws StageFieldException,
 * and TryParse turns that into the error message, so the first bad field ends the reading. Nothing
 * is shared between calls. Properties the reader does not ask for are ignored without a message.
 */
using System.Numerics;
using System.Text.Json;

namespace TinyMarch.Game.Content;

/// <summary>
/// Reads stage files. A file that is not valid JSON, or whose field is missing or of the wrong kind,
/// yields no stage and one message naming the file and the field.
/// </summary>
public static class StageFileReader
{
    /// <summary>Reads one stage file; on failure <paramref name="error"/> says which file and field is wrong.</summary>
    public static bool TryRead(string path, out StageData? stage, out string? error)
    {
        stage = null;
        string text;
        // A missing file or folder arrives here as a kind of IOException and becomes a message.
        // Other exceptions, such as the ArgumentException for an empty path, go on to the caller.
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"stage file '{path}' cannot be read: {e.Message}";
            return false;
        }
        return TryParse(text, path, out stage, out error);
    }

    /// <summary>Parses the text of a stage file; <paramref name="path"/> only names it in messages.</summary>
    public static bool TryParse(string text, string path, out StageData? stage, out string? error)
    {
        // Set before anything can fail: when Read throws, the assignment from it never happens, so
        // the caller gets null rather than a half-built stage.
        stage = null;
        JsonDocument doc;
        try
        {
            // Stage files may hold comments and trailing commas, which the parser's default
            // options would refuse.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            error = $"stage file '{path}' is not valid JSON: {e.Message}";
            return false;
        }
        // The elements handed to Read are views into this document and stop working once it is
        // disposed, so Read must copy everything into strings, numbers and lists and keep no
        // JsonElement in the result.
        using (doc)
        {
            try
            {
                stage = Read(doc.RootElement, path);
                error = null;
                return true;
            }
            catch (StageFieldException e)
            {
                error = $"stage file '{path}': {e.Message}";
                return false;
            }
        }
    }

    private static StageData Read(JsonElement root, string path)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, and TryParse
        // does not catch that. Hence the kind check before the first lookup, here and for each
        // camp and tiny.
        if (root.ValueKind != JsonValueKind.Object)
            throw new StageFieldException("the file must hold one JSON object");
        // With required set, Object throws instead of returning null, so taking the value cannot
        // fail. The camera is looked up before the name, so a file lacking both reports the
        // camera.
        var camera = Object(root, "camera", required: true)!.Value;
        var terrain = Object(root, "terrain", required: false);
        var cage = Object(root, "cage", required: false);
        // An absent terrain gives a TerrainData with its own defaults, while an empty terrain
        // object gets the fallbacks written here, such as a QuadScale of 0.8. Par stays null only
        // when the field is absent; a written 0 is kept as 0.
        return new StageData
        {
            SourcePath = path,
            Name = String(root, "name", "name", required: true),
            Camera = new CameraData
            {
                Position = Vec3(camera, "position", "camera.position", required: true),
                LookAt = Vec3(camera, "lookAt", "camera.lookAt", required: true),
                FieldOfView = Float(camera, "fieldOfView", "camera.fieldOfView", 60f),
                BackDis = Float(camera, "backDis", "camera.backDis", 2f),
                BackHeight = Float(camera, "backHeight", "camera.backHeight", 2f),
            },
            Terrain = terrain is { } t
                ? new TerrainData
                {
                    QuadNumX = Int(t, "quadNumX", "terrain.quadNumX", 0),
                    QuadNumY = Int(t, "quadNumY", "terrain.quadNumY", 0),
                    LayerCount = Int(t, "layerCount", "terrain.layerCount", 0),
                    QuadScale = Float(t, "quadScale", "terrain.quadScale", 0.8f),
                    GlobalGridStr = String(t, "globalGridStr", "terrain.globalGridStr", required: false),
                }
                : new TerrainData(),
            CanCamFollowTiny = Bool(root, "canCamFollowTiny", "canCamFollowTiny", false),
            FingerSize = Float(root, "fingerSize", "fingerSize", 0.8f),
            Camps = Camps(root),
            Cage = cage is { } c
                ? new CageData
                {
                    Position = Vec3(c, "position", "cage.position", required: true),
                    TargetPos = Vec3(c, "targetPos", "cage.targetPos", required: true),
                }
                : null,
            Solution = Strokes(root, "solution"),
            LosingLine = Strokes(root, "losingLine"),
            Par = root.TryGetProperty("par", out _) ? Int(root, "par", "par", 0) : null,
        };
    }

    /// <summary>
    /// Camps come out in file order, and an absent field gives an empty list.
    /// </summary>
    private static List<CampData> Camps(JsonElement root)
    {
        var list = new List<CampData>();
        if (!root.TryGetProperty("camps", out var camps))
            return list;
        if (camps.ValueKind != JsonValueKind.Array)
            throw new StageFieldException("field 'camps' must be an array");
        var i = 0;
        foreach (var camp in camps.EnumerateArray())
        {
            // The path grows with the nesting, so a message can point at one value, for example
            // camps[1].tinys[0].position.
            var at = $"camps[{i}]";
            if (camp.ValueKind != JsonValueKind.Object)
                throw new StageFieldException($"field '{at}' must be an object");
            var faction = String(camp, "faction", at + ".faction", required: true);
            // The comparison is exact and case-sensitive: "Blue" is refused.
            if (faction is not ("blue" or "red"))
                throw new StageFieldException($"field '{at}.faction' must be \"blue\" or \"red\", not \"{faction}\"");
            var tinys = new List<TinyData>();
            if (camp.TryGetProperty("tinys", out var ts))
            {
                if (ts.ValueKind != JsonValueKind.Array)
                    throw new StageFieldException($"field '{at}.tinys' must be an array");
                var k = 0;
                foreach (var tiny in ts.EnumerateArray())
                {
                    var tat = $"{at}.tinys[{k}]";
                    if (tiny.ValueKind != JsonValueKind.Object)
                        throw new StageFieldException($"field '{tat}' must be an object");
                    tinys.Add(new TinyData
                    {
                        Position = Vec3(tiny, "position", tat + ".position", required: true),
                        Strength = Int(tiny, "strength", tat + ".strength", 1),
                    });
                    k++;
                }
            }
            // A camp without a name is called after its zero-based index, so the second one
            // becomes Camp1. A name that is present but empty is an error, because it is then read
            // as required.
            list.Add(new CampData
            {
                Name = camp.TryGetProperty("name", out _) ? String(camp, "name", at + ".name", required: true) : $"Camp{i}",
                Position = Vec3(camp, "position", at + ".position", required: true),
                Faction = faction,
                IsStart = Bool(camp, "isStart", at + ".isStart", false),
                IsGoal = Bool(camp, "isGoal", at + ".isGoal", false),
                MaxRadius = Float(camp, "maxRadius", at + ".maxRadius", 1.5f),
                Tinys = tinys,
            });
            i++;
        }
        return list;
    }

    /// <summary>
    /// Reads an array of strokes, each an array of points: [[[1, 2], [3, 4]]] gives one stroke of
    /// two points. An absent field gives no strokes, and an empty stroke is kept as an empty list.
    /// </summary>
    private static List<List<Vector2>> Strokes(JsonElement root, string name)
    {
        var result = new List<List<Vector2>>();
        if (!root.TryGetProperty(name, out var strokes))
            return result;
        if (strokes.ValueKind != JsonValueKind.Array)
            throw new StageFieldException($"field '{name}' must be an array of strokes");
        var i = 0;
        foreach (var stroke in strokes.EnumerateArray())
        {
            if (stroke.ValueKind != JsonValueKind.Array)
                throw new StageFieldException($"field '{name}[{i}]' must be an array of [x, z] points");
            var points = new List<Vector2>();
            var k = 0;
            foreach (var p in stroke.EnumerateArray())
            {
                // The second number of a point is its z, stored in the Y of the Vector2.
                var v = Numbers(p, $"{name}[{i}][{k}]", 2);
                points.Add(new Vector2(v[0], v[1]));
                k++;
            }
            result.Add(points);
            i++;
        }
        return result;
    }

    /// <summary>
    /// The message uses the bare property name, which is a full path only for fields directly under
    /// the root. An explicit null counts as present and fails the kind check, as it does in the
    /// other helpers.
    /// </summary>
    private static JsonElement? Object(JsonElement parent, string name, bool required)
    {
        if (!parent.TryGetProperty(name, out var e))
        {
            if (required)
                throw new StageFieldException($"required field '{name}' is missing");
            return null;
        }
        if (e.ValueKind != JsonValueKind.Object)
            throw new StageFieldException($"field '{name}' must be an object");
        return e;
    }

    private static string String(JsonElement parent, string name, string at, bool required)
    {
        if (!parent.TryGetProperty(name, out var e))
        {
            if (required)
                throw new StageFieldException($"required field '{at}' is missing");
            return "";
        }
        if (e.ValueKind != JsonValueKind.String)
            throw new StageFieldException($"field '{at}' must be a string");
        var s = e.GetString() ?? "";
        // Only a required string must be non-empty; an optional one may be absent or empty, and
        // both give "".
        if (required && s.Length == 0)
            throw new StageFieldException($"field '{at}' must not be empty");
        return s;
    }

    private static float Float(JsonElement parent, string name, string at, float fallback)
    {
        if (!parent.TryGetProperty(name, out var e))
            return fallback;
        // The kind is tested first because TryGetSingle throws on a non-number. The finite test
        // refuses values too large for a float, such as 1e39, which can parse to infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new StageFieldException($"field '{at}' must be a number");
        return f;
    }

    private static int Int(JsonElement parent, string name, string at, int fallback)
    {
        if (!parent.TryGetProperty(name, out var e))
            return fallback;
        // TryGetInt32 fails on fractions and on values outside the int range, so 2.5 and
        // 3000000000 are both refused rather than rounded or wrapped.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i))
            throw new StageFieldException($"field '{at}' must be an integer");
        return i;
    }

    private static bool Bool(JsonElement parent, string name, string at, bool fallback)
    {
        if (!parent.TryGetProperty(name, out var e))
            return fallback;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new StageFieldException($"field '{at}' must be true or false"),
        };
    }

    private static Vector3 Vec3(JsonElement parent, string name, string at, bool required)
    {
        if (!parent.TryGetProperty(name, out var e))
        {
            if (required)
                throw new StageFieldException($"required field '{at}' is missing");
            return Vector3.Zero;
        }
        var v = Numbers(e, at, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Serves Vec3 with a count of 3 and Strokes with 2. The exact length check keeps the index
    /// below inside the result array, and a bad entry is reported under the path of the whole
    /// array.
    /// </summary>
    private static float[] Numbers(JsonElement e, string at, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new StageFieldException($"field '{at}' must be an array of {count} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var f) || !float.IsFinite(f))
                throw new StageFieldException($"field '{at}' must be an array of {count} numbers");
            result[i++] = f;
        }
        return result;
    }

    /// <summary>
    /// Carries a field message from any helper up to TryParse, which adds the file path. A new
    /// check must throw this type, since TryParse catches no other exception from Read.
    /// </summary>
    private sealed class StageFieldException(string message) : Exception(message);
}

/*
 * Edits JSON as bytes by locating spans in it and splicing new text in, so the document is not
 * serialised again. The three public methods parse the text behind any byte-order mark, refuse
 * what they can't edit, collect Edit records, and let Apply build the new array. TrySetMembers and
 * TrySetRootMember map members with ReadObject and imitate the layout that Style reads from the
 * text; TryReplaceValues walks the tokens and matches paths. On failure result is the input array
 * itself and error is a phrase to follow the file's name. New values are inserted unparsed, so
 * callers must pass valid JSON.
 */
using System.Text;
using System.Text.Json;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Tools;

/// <summary>
/// Sets members of one object of a stage file by editing its text in place: every other byte (order,
/// spacing, other fields) stays as it was, so a stage file's diff shows only what a command changed.
/// </summary>
internal static class StageJsonEditor
{
    /// <summary>
    /// Utf8JsonReader and JsonDocument reject a byte-order mark, so parsing starts behind it and
    /// every offset counts from there. Apply alone adds the mark back.
    /// </summary>
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Offsets are raw byte positions with exclusive ends, quotes included, while Name is the
    /// decoded key. In {"a": 12} the name spans 1 to 4 and the value 6 to 8.
    /// </summary>
    private readonly record struct Member(string Name, int NameStart, int NameEnd, int ValueStart, int ValueEnd, JsonTokenType Kind);

    /// <summary>
    /// Open and Close are the positions of the braces themselves, so the object's inside is Open +
    /// 1 up to Close. Members keeps file order, which lets the last entry mark where new members
    /// go.
    /// </summary>
    private sealed class ObjectText
    {
        public int Open;
        public int Close;
        public readonly List<Member> Members = new();
    }

    /// <summary>
    /// Replaces the bytes from Start up to, but not including, End. Equal Start and End make a pure
    /// insertion.
    /// </summary>
    private readonly record struct Edit(int Start, int End, string Text);

    /// <summary>
    /// Gives the top-level member <paramref name="objectName"/> (an object, made when missing) the members
    /// <paramref name="values"/> (raw JSON texts), replacing existing values and appending missing keys.
    /// </summary>
    public static bool TrySetMembers(byte[] file, string objectName, IReadOnlyList<KeyValuePair<string, string>> values,
        out byte[] result, out string error)
    {
        result = file;
        var offset = file.AsSpan().StartsWith(Bom) ? Bom.Length : 0;
        var json = file.AsSpan(offset);

        try
        {
            // Parsed with default options, so comments and trailing commas are refused here and
            // the default readers used further down can't stumble on them. The root check also
            // guarantees that the first token ReadObject stands on is an opening brace.
            using var doc = JsonDocument.Parse(file.AsMemory(offset));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "is not a JSON object";
                return false;
            }
        }
        catch (JsonException e)
        {
            error = $"is not a JSON object ({e.Message})";
            return false;
        }
        // Must come before ReadObject: GetString throws InvalidOperationException, not
        // JsonException, on a string that does not decode, and nothing here catches that.
        if (TextCheck.JsonProblem(file.AsSpan(offset), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is { } undecodable)
        {
            error = $"is not text: {undecodable}";
            return false;
        }

        var reader = new Utf8JsonReader(json);
        reader.Read();
        ObjectText? target = null;
        var root = ReadObject(ref reader, objectName, ref target);

        // Two members of this name would leave it unclear which to edit. ReadObject captures only
        // the first object so named, so this has to be settled before target is used.
        if (FindDuplicate(root, objectName) is { } dupRoot)
        {
            error = $"has the key \"{dupRoot}\" more than once";
            return false;
        }
        // Member is a struct, so Find returns a default value with a null Name when nothing
        // matches; the null test below means "present". Past this check, a null target can only
        // mean that the member is missing.
        var holder = root.Members.Find(m => m.Name == objectName);
        if (holder.Name is not null && holder.Kind != JsonTokenType.StartObject)
        {
            error = $"has a \"{objectName}\" that is not an object";
            return false;
        }
        // Only the keys about to be set are checked; other repeated keys in the object stay
        // untouched and cause no refusal.
        if (target is not null)
            foreach (var (key, _) in values)
                if (FindDuplicate(target, key) is { } dup)
                {
                    error = $"has the key \"{dup}\" more than once in \"{objectName}\"";
                    return false;
                }

        var style = new Style(json);
        var edits = new List<Edit>();
        if (target is null)
            AddObject(json, root, objectName, values, style, edits);
        else
            SetMembers(json, target, values, style, edits);

        result = Apply(file, offset, edits);
        error = "";
        return true;
    }

    /// <summary>
    /// Replaces the values found at <paramref name="values"/>' paths (such as <c>camps[2].tinys[0].position</c>) by
    /// raw JSON texts; every other byte stays. Fails, changing nothing, when a path holds no value.
    /// </summary>
    public static bool TryReplaceValues(byte[] file, IReadOnlyDictionary<string, string> values, out byte[] result, out string error)
    {
        result = file;
        var offset = file.AsSpan().StartsWith(Bom) ? Bom.Length : 0;
        var json = file.AsSpan(offset);
        var edits = new List<Edit>();
        // One frame per container around the current token: an object's frame holds the key being
        // read, an array's the index of its current element.
        var frames = new List<(bool Array, int Index, string? Key)>();
        var found = new HashSet<string>();
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        frames[^1] = (false, -1, reader.GetString());
                        continue;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        continue;
                }
                // A new array frame starts at -1, so its first element becomes 0. This must run
                // before PathOf, and before a container element pushes its own frame, so that the
                // enclosing array is the one counted.
                if (frames.Count > 0 && frames[^1].Array)
                    frames[^1] = (true, frames[^1].Index + 1, null);
                var path = PathOf(frames);
                // found.Add is false once a path has been met, so a path yields one edit at most,
                // and found later shows which paths were missing.
                if (values.TryGetValue(path, out var text) && found.Add(path))
                {
                    var start = (int)reader.TokenStartIndex;
                    int end;
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    {
                        // Skip moves to the matching closing token, so the loop never sees it and
                        // no frame may be pushed; the continue below keeps the stack balanced.
                        // Values inside a replaced container are not visited, so a request for
                        // both camps[0] and camps[0].name fails on the second.
                        reader.Skip();
                        end = (int)reader.TokenStartIndex + 1;
                    }
                    else
                    {
                        // ValueSpan holds the raw bytes, escapes included, without a string's
                        // quotes, hence the 2 added for strings.
                        end = start + reader.ValueSpan.Length + (reader.TokenType == JsonTokenType.String ? 2 : 0);
                    }
                    edits.Add(new Edit(start, end, text));
                    continue;
                }
                if (reader.TokenType == JsonTokenType.StartObject)
                    frames.Add((false, -1, null));
                else if (reader.TokenType == JsonTokenType.StartArray)
                    frames.Add((true, -1, null));
            }
        }
        catch (JsonException e)
        {
            error = $"is not valid JSON ({e.Message})";
            return false;
        }
        if (TextCheck.JsonProblem(file.AsSpan(offset), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is { } undecodable)
        {
            error = $"is not text: {undecodable}";
            return false;
        }
        // All or nothing: one unmatched path fails the call before Apply runs, so no partial
        // result can leave.
        foreach (var path in values.Keys)
            if (!found.Contains(path))
            {
                error = $"has no value at {path}";
                return false;
            }
        result = Apply(file, offset, edits);
        error = "";
        return true;
    }

    /// <summary>
    /// Gives the root object the member <paramref name="key"/> with the raw JSON <paramref name="value"/>: its value is
    /// replaced when it exists, else the member is appended after the last one in the file's own layout.
    /// </summary>
    public static bool TrySetRootMember(byte[] file, string key, string value, out byte[] result, out string error)
    {
        result = file;
        var offset = file.AsSpan().StartsWith(Bom) ? Bom.Length : 0;
        var json = file.AsSpan(offset);
        try
        {
            // Comments and trailing commas are allowed, matching TryReplaceValues, which takes
            // over when the key exists.
            using var doc = JsonDocument.Parse(file.AsMemory(offset), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "is not a JSON object";
                return false;
            }
            if (doc.RootElement.TryGetProperty(key, out _))
                return TryReplaceValues(file, new Dictionary<string, string> { [key] = value }, out result, out error);
        }
        catch (JsonException e)
        {
            error = $"is not a JSON object ({e.Message})";
            return false;
        }
        if (TextCheck.JsonProblem(file.AsSpan(offset), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is { } undecodable)
        {
            error = $"is not text: {undecodable}";
            return false;
        }
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        reader.Read();
        // With no name to descend into, ReadObject skips over nested containers and this stays
        // null.
        ObjectText? none = null;
        var root = ReadObject(ref reader, null, ref none);
        var style = new Style(json);
        var edits = new List<Edit>();
        if (root.Members.Count == 0)
        {
            edits.Add(new Edit(root.Open + 1, root.Close, Block([new(key, value)], "", style)));
        }
        else
        {
            // Inserting right after the last value puts the new member ahead of any trailing
            // comma: {"a": 1,} given b = 2 becomes {"a": 1, "b": 2,}.
            var indent = style.MemberIndent(json, root);
            var sep = style.Separator(json, root.Members[0]);
            var end = root.Members[^1].ValueEnd;
            edits.Add(new Edit(end, end, (indent is null ? ", " : "," + style.NewLine + indent) + Quote(key) + sep + value));
        }
        result = Apply(file, offset, edits);
        error = "";
        return true;
    }

    /// <summary>The file with the edits (spans of the JSON after a byte-order mark at <paramref name="offset"/>) applied.</summary>
    private static byte[] Apply(byte[] file, int offset, List<Edit> edits)
    {
        var json = file.AsSpan(offset);
        var output = new MemoryStream(file.Length + 512);
        output.Write(file, 0, offset);
        var pos = 0;
        // Edits are collected in any order but copied front to back, so they are sorted first.
        // They must not overlap: a Start before pos would make the slice throw, which is why the
        // keys given to TrySetMembers have to be distinct.
        foreach (var edit in edits.OrderBy(e => e.Start))
        {
            output.Write(json[pos..edit.Start]);
            output.Write(Encoding.UTF8.GetBytes(edit.Text));
            pos = edit.End;
        }
        output.Write(json[pos..]);
        return output.ToArray();
    }

    /// <summary>The path of the value the reader is about to read: keys joined by dots, array indices in brackets.</summary>
    private static string PathOf(List<(bool Array, int Index, string? Key)> frames)
    {
        var sb = new StringBuilder();
        foreach (var f in frames)
        {
            // The dot is left out at the start. Frames for key camps, index 2 and key name give
            // camps[2].name; with no frames, at the root value, the path is empty.
            if (f.Array)
                sb.Append('[').Append(f.Index).Append(']');
            else
                sb.Append(sb.Length == 0 ? "" : ".").Append(f.Key);
        }
        return sb.ToString();
    }

    private static string? FindDuplicate(ObjectText obj, string name)
    {
        var seen = 0;
        foreach (var m in obj.Members)
            if (m.Name == name && ++seen > 1)
                return name;
        return null;
    }

    /// <summary>Records the members of the object the reader stands on, descending into the one named <paramref name="descend"/>.</summary>
    private static ObjectText ReadObject(ref Utf8JsonReader reader, string? descend, ref ObjectText? child)
    {
        var obj = new ObjectText { Open = (int)reader.TokenStartIndex };
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                obj.Close = (int)reader.TokenStartIndex;
                break;
            }
            // Nested values are consumed whole below, so any token here other than the closing
            // brace is a property name.
            var name = reader.GetString()!;
            var nameStart = (int)reader.TokenStartIndex;
            var nameEnd = nameStart + reader.ValueSpan.Length + 2;
            reader.Read();
            var kind = reader.TokenType;
            var valueStart = (int)reader.TokenStartIndex;
            int valueEnd;
            if (kind == JsonTokenType.StartObject && name == descend && child is null)
            {
                // The recursive call stops on the child's closing brace, so this loop carries on
                // with the next member just as it does after Skip.
                ObjectText? none = null;
                child = ReadObject(ref reader, null, ref none);
                valueEnd = child.Close + 1;
            }
            else if (kind is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                reader.Skip();
                valueEnd = (int)reader.TokenStartIndex + 1;
            }
            else
            {
                valueEnd = valueStart + reader.ValueSpan.Length + (kind == JsonTokenType.String ? 2 : 0);
            }
            obj.Members.Add(new Member(name, nameStart, nameEnd, valueStart, valueEnd, kind));
        }
        return obj;
    }

    private static void SetMembers(ReadOnlySpan<byte> json, ObjectText obj, IReadOnlyList<KeyValuePair<string, string>> values,
        Style style, List<Edit> edits)
    {
        var missing = new List<KeyValuePair<string, string>>();
        foreach (var kv in values)
        {
            // Existing keys get their value span replaced; the rest are gathered into one
            // insertion, because their commas and order have to be written together.
            var i = obj.Members.FindIndex(m => m.Name == kv.Key);
            if (i < 0)
                missing.Add(kv);
            else
                edits.Add(new Edit(obj.Members[i].ValueStart, obj.Members[i].ValueEnd, kv.Value));
        }
        if (missing.Count == 0)
            return;

        if (obj.Members.Count > 0)
        {
            var indent = style.MemberIndent(json, obj);
            var sep = style.Separator(json, obj.Members[0]);
            var sb = new StringBuilder();
            foreach (var (key, value) in missing)
                sb.Append(indent is null ? ", " : "," + style.NewLine + indent).Append(Quote(key)).Append(sep).Append(value);
            var end = obj.Members[^1].ValueEnd;
            edits.Add(new Edit(end, end, sb.ToString()));
            return;
        }

        // The object exists but is empty, so everything between its braces is replaced, and the
        // closing brace lines up with the line that holds the opening one.
        var lineIndent = Style.LineIndent(json, obj.Open);
        edits.Add(new Edit(obj.Open + 1, obj.Close, Block(missing, lineIndent, style)));
    }

    private static void AddObject(ReadOnlySpan<byte> json, ObjectText root, string name, IReadOnlyList<KeyValuePair<string, string>> values,
        Style style, List<Edit> edits)
    {
        // An empty root has no member to copy layout from, so the file's unit decides: without one
        // it stays on a single line.
        if (root.Members.Count == 0)
        {
            var whole = Quote(name) + ": {" + Block(values, style.Unit ?? "", style) + "}";
            edits.Add(new Edit(root.Open + 1, root.Close, style.Unit is null ? " " + whole + " " : style.NewLine + style.Unit + whole + style.NewLine));
            return;
        }
        var indent = style.MemberIndent(json, root);
        var sep = style.Separator(json, root.Members[0]);
        // For {"a":1}, adding b with x = 2 inserts at 6 and gives {"a":1, "b":{ "x":2 }}.
        var obj = Quote(name) + sep + "{" + Block(values, indent ?? "", style) + "}";
        var end = root.Members[^1].ValueEnd;
        edits.Add(new Edit(end, end, (indent is null ? ", " : "," + style.NewLine + indent) + obj));
    }

    /// <summary>The inside of a new object's braces whose opening line is indented by <paramref name="lineIndent"/>.</summary>
    private static string Block(IReadOnlyList<KeyValuePair<string, string>> values, string lineIndent, Style style)
    {
        var sb = new StringBuilder();
        // A null inner means one-line layout. Otherwise, with lineIndent and unit both two spaces,
        // members sit at four spaces and the closing brace returns to two.
        var inner = style.Unit is null ? null : lineIndent + style.Unit;
        for (var i = 0; i < values.Count; i++)
        {
            sb.Append(inner is null ? (i == 0 ? " " : ", ") : (i == 0 ? "" : ",") + style.NewLine + inner);
            sb.Append(Quote(values[i].Key)).Append(style.DefaultSeparator).Append(values[i].Value);
        }
        sb.Append(inner is null ? " " : style.NewLine + lineIndent);
        return sb.ToString();
    }

    /// <summary>
    /// The serializer escapes quotes and control characters, and non-ASCII letters too, so a key
    /// may look different in the file yet reads back the same.
    /// </summary>
    private static string Quote(string key) => JsonSerializer.Serialize(key);

    /// <summary>How the file lays itself out: line ends, the indent unit and the key-value separator.</summary>
    private sealed class Style
    {
        public Style(ReadOnlySpan<byte> json)
        {
            NewLine = json.IndexOf("\r\n"u8) >= 0 ? "\r\n" : "\n";
            Unit = null;
            DefaultSeparator = ": ";
            // The first indented line of the file gives the unit (two spaces, four, a tab).
            var nl = json.IndexOf((byte)'\n');
            // Any line feed counts, even one at the very end, so Unit is null only when the text
            // has none. An unindented second line falls back to two spaces.
            if (nl >= 0)
            {
                var indent = Indent(json, nl + 1);
                Unit = indent.Length > 0 ? indent : "  ";
            }
            var colon = FirstSeparator(json);
            if (colon is not null)
                DefaultSeparator = colon;
        }

        public string NewLine { get; }

        /// <summary>One level of indentation, or null for a file written on one line.</summary>
        public string? Unit { get; }

        public string DefaultSeparator { get; }

        /// <summary>The indentation of the object's first member, or null when it shares a line with the brace.</summary>
        public string? MemberIndent(ReadOnlySpan<byte> json, ObjectText obj)
        {
            // Needs at least one member; callers handle empty objects before asking.
            var first = obj.Members[0].NameStart;
            var between = json[(obj.Open + 1)..first];
            var nl = between.LastIndexOf((byte)'\n');
            if (nl < 0)
                return null;
            return Encoding.UTF8.GetString(between[(nl + 1)..]);
        }

        /// <summary>
        /// The bytes between key and value, colon included, so a file written "a" : 1 keeps its
        /// spacing in new members.
        /// </summary>
        public string Separator(ReadOnlySpan<byte> json, Member m) => Encoding.UTF8.GetString(json[m.NameEnd..m.ValueStart]);

        /// <summary>The indentation of the line holding <paramref name="pos"/>.</summary>
        public static string LineIndent(ReadOnlySpan<byte> json, int pos)
        {
            // On the first line LastIndexOf gives -1, which makes the start 0.
            var start = json[..pos].LastIndexOf((byte)'\n') + 1;
            return Indent(json, start);
        }

        private static string Indent(ReadOnlySpan<byte> json, int start)
        {
            var end = start;
            while (end < json.Length && json[end] is (byte)' ' or (byte)'\t')
                end++;
            return Encoding.UTF8.GetString(json[start..end]);
        }

        private static string? FirstSeparator(ReadOnlySpan<byte> json)
        {
            var reader = new Utf8JsonReader(json);
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName)
                    continue;
                var nameEnd = (int)reader.TokenStartIndex + reader.ValueSpan.Length + 2;
                reader.Read();
                return Encoding.UTF8.GetString(json[nameEnd..(int)reader.TokenStartIndex]);
            }
            return null;
        }
    }
}

/*
 * Builds the JSON text of a StageData by appending to a single StringBuilder. Indented and Compact
 * run the same walk in Writer.Stage and differ in the pretty flag, which controls spaces and line
 * breaks. Open, Close, Item and Key share depth and first to place commas and indentation; Key
 * leaves the value to its caller, who appends it or calls Open next. A Writer keeps its text and
 * state, so each one serves a single Stage call. A field is left out where the reader's fallback
 * gives the same value back, so a fallback changed there must be changed here too.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.StageFiles;

/// <summary>
/// Writes a stage as the text of a stage file, which <see cref="StageFileReader"/> reads back to the same stage: every
/// field the reader knows, numbers in the shortest form that reads back to the same float. <see cref="Indented"/> is
/// laid out as the files of content/stages are (a point or a tiny on one line); <see cref="Compact"/> has no spaces, for
/// share codes.
/// </summary>
public static class StageFileWriter
{
    private static readonly JsonSerializerOptions Strings = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The stage file as an author reads it.</summary>
    public static string Indented(StageData stage) => new Writer(pretty: true).Stage(stage);

    /// <summary>The stage file on one line, without spaces.</summary>
    public static string Compact(StageData stage) => new Writer(pretty: false).Stage(stage);

    private sealed class Writer(bool pretty)
    {
        private readonly StringBuilder sb = new();
        /// <summary>
        /// The number of brackets open through Open; Line indents by it.
        /// </summary>
        private int depth;
        /// <summary>
        /// True while the innermost open bracket holds nothing yet. One flag is enough for all
        /// levels, because a bracket that has just closed is itself an item of its parent.
        /// </summary>
        private bool first = true;

        public string Stage(StageData s)
        {
            Open('{');
            Key("name").Append(Text(s.Name));
            Key("camera");
            Open('{');
            Key("position").Append(Vec(s.Camera.Position));
            Key("lookAt").Append(Vec(s.Camera.LookAt));
            Key("fieldOfView").Append(Num(s.Camera.FieldOfView));
            Key("backDis").Append(Num(s.Camera.BackDis));
            Key("backHeight").Append(Num(s.Camera.BackHeight));
            Close('}');
            Key("terrain");
            Open('{');
            Key("quadNumX").Append(Int(s.Terrain.QuadNumX));
            Key("quadNumY").Append(Int(s.Terrain.QuadNumY));
            Key("layerCount").Append(Int(s.Terrain.LayerCount));
            Key("quadScale").Append(Num(s.Terrain.QuadScale));
            Key("globalGridStr").Append(Text(s.Terrain.GlobalGridStr));
            Close('}');
            Key("canCamFollowTiny").Append(s.CanCamFollowTiny ? "true" : "false");
            Key("fingerSize").Append(Num(s.FingerSize));
            Key("camps");
            Open('[');
            foreach (var camp in s.Camps)
            {
                Item();
                Open('{');
                Key("name").Append(Text(camp.Name));
                Key("position").Append(Vec(camp.Position));
                Key("faction").Append(Text(camp.Faction));
                // Written when true; the reader takes an absent flag as false.
                if (camp.IsStart)
                    Key("isStart").Append("true");
                if (camp.IsGoal)
                    Key("isGoal").Append("true");
                Key("maxRadius").Append(Num(camp.MaxRadius));
                Key("tinys");
                Open('[');
                foreach (var tiny in camp.Tinys)
                {
                    Item();
                    // Written by hand instead of with Open and Key, which would put each field on
                    // its own line. Compact gives {"position":[1,0,2],"strength":3}.
                    sb.Append('{').Append("\"position\":").Append(Space).Append(Vec(tiny.Position));
                    if (tiny.Strength != 1)
                        sb.Append(',').Append(Space).Append("\"strength\":").Append(Space).Append(Int(tiny.Strength));
                    sb.Append('}');
                }
                Close(']');
                Close('}');
            }
            Close(']');
            if (s.Cage is { } cage)
            {
                Key("cage");
                Open('{');
                Key("position").Append(Vec(cage.Position));
                Key("targetPos").Append(Vec(cage.TargetPos));
                Close('}');
            }
            // Both stroke fields are written even when empty, as [], which the reader turns back
            // into an empty list.
            Strokes("solution", s.Solution);
            Strokes("losingLine", s.LosingLine);
            // Left out when there is no par, since the reader refuses a JSON null here.
            if (s.Par is { } par)
                Key("par").Append(Int(par));
            if (s.Teach.Count > 0)
            {
                Key("teach");
                Open('[');
                foreach (var line in s.Teach)
                {
                    Item();
                    // The moment is always spelled out, so the line does not depend on the
                    // reader's fallback by position.
                    sb.Append("{\"text\":").Append(Space).Append(Text(line.Text)).Append(',').Append(Space)
                      .Append("\"at\":").Append(Space).Append(Text(TeachLine.Word(line.At))).Append('}');
                }
                Close(']');
            }
            if (s.FormerNames.Count > 0)
            {
                Key("formerNames");
                Open('[');
                foreach (var name in s.FormerNames)
                {
                    Item();
                    sb.Append(Text(name));
                }
                Close(']');
            }
            Close('}');
            if (pretty)
                sb.Append('\n');
            return sb.ToString();
        }

        private string Space => pretty ? " " : "";

        private void Strokes(string key, List<List<Vector2>> strokes)
        {
            Key(key);
            Open('[');
            foreach (var stroke in strokes)
            {
                Item();
                sb.Append('[');
                // Commas between points are placed by hand, because Item would start a new line
                // for each point. The Y written second is the z of the file.
                for (var i = 0; i < stroke.Count; i++)
                {
                    if (i > 0)
                        sb.Append(',').Append(Space);
                    sb.Append('[').Append(Num(stroke[i].X)).Append(',').Append(Space).Append(Num(stroke[i].Y)).Append(']');
                }
                sb.Append(']');
            }
            Close(']');
        }

        private void Open(char bracket)
        {
            sb.Append(bracket);
            depth++;
            first = true;
        }

        private void Close(char bracket)
        {
            // Lowered before Line runs, so the closing bracket is indented like the line that
            // opened it.
            depth--;
            // An empty array or object closes on its own line's bracket: "[]".
            if (!first)
                Line();
            sb.Append(bracket);
            // The closed bracket now counts as an item of its parent, so the next Item writes a
            // comma before it.
            first = false;
        }

        /// <summary>Starts the next member or element of the open object or array.</summary>
        private void Item()
        {
            // The comma goes before the line break, so it ends the previous line instead of
            // starting the new one.
            if (!first)
                sb.Append(',');
            first = false;
            Line();
        }

        /// <summary>
        /// Returns the builder so that a simple value can be appended at once. The key is not
        /// escaped, which suits the plain literal names passed here.
        /// </summary>
        private StringBuilder Key(string key)
        {
            Item();
            return sb.Append('"').Append(key).Append("\":").Append(Space);
        }

        private void Line()
        {
            // Two spaces a level: a field of the camera, at depth 2, is indented by four. Compact
            // output gets nothing.
            if (pretty)
                sb.Append('\n').Append(' ', 2 * depth);
        }

        private string Vec(Vector3 v) => $"[{Num(v.X)},{Space}{Num(v.Y)},{Space}{Num(v.Z)}]";
    }

    /// <summary>
    /// The result includes the surrounding quotes, so callers add none.
    /// </summary>
    private static string Text(string s) => JsonSerializer.Serialize(s, Strings);

    /// <summary>
    /// The invariant culture keeps the minus sign, and in Num the decimal point, as JSON needs them
    /// whatever the machine's settings.
    /// </summary>
    private static string Int(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shortest text that reads back to the same float.</summary>
    private static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}

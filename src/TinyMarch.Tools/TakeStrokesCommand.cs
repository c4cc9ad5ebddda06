/*
 * Converts a recorded play into stroke data inside a stage's JSON. Run parses the command line and
 * hands the paths to Take, which reads and parses the recording, has TryStrokes collect and thin
 * the ground strokes, and has Json format them as the value of one root field. The stage file is
 * replaced only as the last step, after the recording, the strokes and the edit have all
 * succeeded, so an earlier failure leaves it as it was. Failures found by Take go through Fail,
 * which gives exit code 1.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using TinyMarch.Engine.CommandLine;
using TinyMarch.Game.Replays;

namespace TinyMarch.Tools;

/// <summary>Turns a recorded play (the game's --record file) into a stage's solution or losing line.</summary>
internal sealed class TakeStrokesCommand : IToolCommand
{
    /// <summary>Recorded points closer than this to the last kept one are dropped; the first and last of a stroke stay.</summary>
    public const float Spacing = 0.3f;

    /// <summary>
    /// Syntax declares these argument and flag objects, and Run looks up the parsed values with the
    /// same instances, so one added here has to be used in both places.
    /// </summary>
    private static readonly Argument<string> ReplayArgument = new("REPLAY.txt", Values.Text, "a play recorded by the game (--record)");

    private static readonly Argument<string> StageArgument = new("STAGE.json", Values.Text, "the stage file the strokes are written into");

    private static readonly Flag LosingOption = new("--losing", "write the strokes as the stage's \"losingLine\" instead of its \"solution\"");

    public string Name => "take-strokes";

    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("take-strokes"),
        "write the strokes of a recorded play (--record) into a stage file's solution or losing line")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("take-strokes"),
        Description = $"""
            Reads a play recorded by the game (TinyMarch --stage N --record REPLAY.txt) and writes its
            strokes into STAGE.json as "solution" (or "losingLine" with --losing): every "gdown X Z" opens
            a stroke, "gmove X Z" continues it, "gup X Z" ends it, and each stroke is stored as its ground
            points (x, z), thinned to one point every {Spacing.ToString(CultureInfo.InvariantCulture)} units. Key events are ignored: record a single
            stage from its start. The field is replaced (or added); every other byte of the file stays.
            """,
        Arguments = { ReplayArgument, StageArgument },
        Options = { LosingOption },
        ExitCodes =
        {
            ToolHelp.Done,
            new("1", "the recording cannot be read, holds no stroke or holds one in screen pixels (recorded without a " +
                     "stage camera), or the stage file is not a JSON object; the stage file is left untouched"),
        },
        Files = { new("STAGE.json", "written whole beside itself first, then put in place") },
    };

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // When parsing returns false, the exit code it set is passed on and neither file is
        // opened.
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        return Take(a.Get(ReplayArgument), a.Get(StageArgument), a.Has(LosingOption), stdout, stderr);
    }

    private int Take(string replayPath, string stagePath, bool losing, TextWriter stdout, TextWriter stderr)
    {
        if (!ToolPaths.TryReadText(replayPath, out var text, out var readError))
            return Fail(stderr, $"{ToolPaths.Quote(replayPath)} {readError}");
        var errors = new List<string>();
        var events = ReplayScript.Parse(text, replayPath, errors);
        // Parse collects its errors in the list; one is enough to refuse the recording, and just
        // the first is shown.
        if (errors.Count > 0)
            return Fail(stderr, errors[0]);
        if (!TryStrokes(events, out var strokes, out var why))
            return Fail(stderr, $"{replayPath} {why}");

        if (!ToolPaths.TryReadBytes(stagePath, out var file, out var fileError))
            return Fail(stderr, $"{ToolPaths.Quote(stagePath)} {fileError}");
        var field = losing ? "losingLine" : "solution";
        if (!StageJsonEditor.TrySetRootMember(file, field, Json(strokes), out var edited, out var editError))
            return Fail(stderr, $"{stagePath} {editError}");
        // When the edit yields the same bytes, the write is skipped and the command still
        // succeeds, so repeating it does not touch the file.
        if (!edited.AsSpan().SequenceEqual(file) && !StageFile.TryReplace(stagePath, edited, out var writeError))
            return Fail(stderr, $"{stagePath} {writeError}");
        stdout.WriteLine($"{stagePath}: {field} of {strokes.Count} stroke{(strokes.Count == 1 ? "" : "s")} " +
                         $"({strokes.Sum(s => s.Count)} points) from {replayPath}");
        return 0;
    }

    /// <summary>The ground strokes of a recording, each thinned to points <see cref="Spacing"/> apart.</summary>
    internal static bool TryStrokes(List<ReplayEvent> events, out List<List<Vector2>> strokes, out string why)
    {
        strokes = new List<List<Vector2>>();
        List<Vector2>? open = null;
        foreach (var e in events)
        {
            // Events that match no case are skipped, including a ground move or release while no
            // stroke is open.
            switch (e.Kind)
            {
                case ReplayEventKind.Down or ReplayEventKind.Move or ReplayEventKind.Up:
                    why = $"holds '{e}', a pointer event in screen pixels: record with a stage loaded, so that strokes are kept on the ground";
                    return false;
                case ReplayEventKind.GroundDown:
                    open = [e.Position];
                    // The list is added while still open and later points go into the same object,
                    // so a stroke whose release is missing is still kept.
                    strokes.Add(open);
                    break;
                case ReplayEventKind.GroundMove when open is not null:
                    // Distance is measured from the last kept point, not the last event, so slow
                    // drags still add points: with x at 0, 0.2 and 0.4, 0.2 is dropped and 0.4 is
                    // kept.
                    if (Vector2.Distance(open[^1], e.Position) >= Spacing)
                        open.Add(e.Position);
                    break;
                case ReplayEventKind.GroundUp when open is not null:
                    if (open[^1] != e.Position)
                    {
                        // The release point takes the place of a kept point that is too close: 0,
                        // 0.4 and a release at 0.5 become 0, 0.5. The count check protects the
                        // first point, so a press at 0 released at 0.1 keeps both.
                        if (open.Count > 1 && Vector2.Distance(open[^1], e.Position) < Spacing)
                            open[^1] = e.Position;
                        else
                            open.Add(e.Position);
                    }
                    open = null;
                    break;
            }
        }
        why = strokes.Count == 0 ? "holds no stroke (no \"gdown\" line)" : "";
        return strokes.Count > 0;
    }

    private static string Json(List<List<Vector2>> strokes)
    {
        var sb = new StringBuilder("[");
        for (var i = 0; i < strokes.Count; i++)
        {
            sb.Append(i == 0 ? "\n    [" : ",\n    [");
            // Invariant culture keeps the decimal point a dot, since a decimal comma would break
            // the JSON; coordinates are rounded to at most three decimals, so 1.23456 becomes
            // 1.235.
            sb.Append(string.Join(", ", strokes[i].Select(p => string.Create(CultureInfo.InvariantCulture, $"[{p.X:0.###}, {p.Y:0.###}]"))));
            sb.Append(']');
        }
        return sb.Append("\n  ]").ToString();
    }

    private int Fail(TextWriter stderr, string what)
    {
        stderr.WriteLine($"error: {Name}: {what}");
        return 1;
    }
}

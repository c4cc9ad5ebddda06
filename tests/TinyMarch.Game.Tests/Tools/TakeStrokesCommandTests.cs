/*
 * Writes made-up recordings of drags and runs take-strokes on them against a copied stage in a
 * temporary folder. Record turns a list of strokes into a replay file, ToolSandbox.Run plays the
 * command in-process, and the stage is then read back through StageFileReader to compare it with
 * the strokes that went in. The refused recordings are checked the other way round: exit code 1, a
 * message, and a stage file with the same bytes as before.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using TinyMarch.Game.StageFiles;

namespace TinyMarch.Game.Tests.Tools;

/// <summary>take-strokes: a recorded play becomes the stage's solution or losing line, which validate then plays.</summary>
public sealed class TakeStrokesCommandTests : IDisposable
{
    private readonly ToolSandbox box = new();

    public void Dispose() => box.Dispose();

    /// <summary>A recording of dragging along each stroke, one ground event every 0.05 units, as the game's recorder writes it.</summary>
    private string Record(IEnumerable<List<Vector2>> strokes)
    {
        var sb = new StringBuilder("# Tiny March replay: time (s) event x y; ground events in world x, z\n");
        var t = 1.0;
        // Formatting a line also moves the clock on by 0.017, so each event is later than the one
        // before it; the first gdown is at 1.017. The invariant culture keeps the decimal point on
        // machines that write a comma.
        string Line(string word, Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{t += 0.017:0.000} {word} {p.X:0.###} {p.Y:0.###}\n");
        foreach (var stroke in strokes)
        {
            sb.Append(Line("gdown", stroke[0]));
            for (var i = 1; i < stroke.Count; i++)
            {
                // Rounding up keeps each step at 0.05 or less: a segment of 0.12 gives 3 steps of
                // 0.04. Counting from 1 leaves out the start, which is already written, and the
                // last step lands on the segment's end.
                var steps = (int)MathF.Ceiling(Vector2.Distance(stroke[i - 1], stroke[i]) / 0.05f);
                for (var k = 1; k <= steps; k++)
                    sb.Append(Line("gmove", Vector2.Lerp(stroke[i - 1], stroke[i], (float)k / steps)));
            }
            sb.Append(Line("gup", stroke[^1]));
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"{t += 1:0.000} key PageDown\n"));
            t += 8;
        }
        var path = Path.Combine(box.Root, "play.txt");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    [Fact]
    public void A_recorded_play_of_the_solution_becomes_the_solution_and_validates()
    {
        var shipped = box.CopyShipped("shipped");
        Assert.True(StageFileReader.TryRead(shipped, out var stage, out var error), error);
        // The solution is taken out of this copy, so the one read back below can come only from
        // the recording.
        var path = box.CopyShipped("recorded", json =>
        {
            var root = JsonNode.Parse(json)!.AsObject();
            root.Remove("solution");
            return root.ToJsonString();
        });
        var (code, output, errors) = ToolSandbox.Run("take-strokes", Record(stage!.Solution), path);
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        Assert.Contains("solution of 2 strokes", output);

        Assert.True(StageFileReader.TryRead(path, out var recorded, out error), error);
        Assert.Equal(2, recorded!.Solution.Count);
        for (var k = 0; k < 2; k++)
        {
            var points = recorded.Solution[k];
            Assert.Equal(stage.Solution[k][0], points[0]);
            Assert.Equal(stage.Solution[k][^1], points[^1]);
            // The loop stops before the last segment, which takes what is left of the stroke and
            // may be shorter than 0.3.
            for (var i = 1; i < points.Count - 1; i++)
                Assert.InRange(Vector2.Distance(points[i - 1], points[i]), 0.3f, 0.36f);
        }
        Assert.Equal(0, ToolSandbox.Run("validate", path).Code);
    }

    [Fact]
    public void With_losing_the_losing_line_is_replaced_in_place()
    {
        var path = box.CopyShipped("losing");
        var before = File.ReadAllText(path);
        Assert.True(StageFileReader.TryRead(path, out var stage, out _));
        // The two points are 0.2 apart, less than the 0.3 spacing of a longer stroke, so the dense
        // recording must shrink to just its two ends.
        Assert.Equal(0, ToolSandbox.Run("take-strokes", Record([[new(1, 1), new(1, 1.2f)]]), path, "--losing").Code);
        Assert.True(StageFileReader.TryRead(path, out var edited, out _));
        Assert.Equal([new Vector2(1, 1), new Vector2(1, 1.2f)], Assert.Single(edited!.LosingLine));
        Assert.Equal(stage!.Solution.SelectMany(s => s), edited.Solution.SelectMany(s => s));
        // All text before the losingLine key must be unchanged, which a rewrite of the whole file
        // with other spacing would fail.
        Assert.StartsWith(before[..before.IndexOf("\"losingLine\"", StringComparison.Ordinal)], File.ReadAllText(path));
    }

    [Theory]
    [InlineData("1.0 down 200 300\n1.1 up 210 300\n", "pointer event in screen pixels")]
    [InlineData("# nothing\n1.0 key PageDown\n", "holds no stroke")]
    [InlineData("1.0 gdown 1\n", "needs two numbers after 'gdown'")]
    public void A_recording_without_ground_strokes_is_refused_and_the_stage_left_alone(string replay, string expected)
    {
        var path = box.CopyShipped("alone");
        // Comparing bytes also catches a file that was written again with the same content in
        // another encoding or layout.
        var before = File.ReadAllBytes(path);
        var replayPath = Path.Combine(box.Root, "bad.txt");
        File.WriteAllText(replayPath, replay);
        var (code, _, errors) = ToolSandbox.Run("take-strokes", replayPath, path);
        Assert.Equal(1, code);
        Assert.Contains(expected, errors);
        Assert.Equal(before, File.ReadAllBytes(path));
    }
}

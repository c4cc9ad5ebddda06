/*
 * Checks GoldFinger, a detector that follows seven pointer steps on the screen and raises an event
 * when the last is done. Detector writes the settings into a folder of the test's own, attaches
 * the component and counts its events in raised; Press and Release then feed it scripted input,
 * one frame at a time. The tests follow its progress in phase, the index of the step expected
 * next, and clickPhase, which is 1 between a click's press and its release. Perform plays steps
 * from the detector's own rectangles, to bring it to the point a test is about.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.Tests.Gesture;

public sealed class GoldFingerTests : IDisposable
{
    // On a 1000 × 2000 screen the fractions below land on whole pixels:
    // step 4, for example, is x 250..750 and y 500..1500.
    private const string Sequence = """
        {
          "steps": [
            { "op": "down",  "left": 0.0,  "bottom": 0.0,  "width": 0.5, "height": 0.5 },
            { "op": "up",    "left": 0.5,  "bottom": 0.0,  "width": 0.5, "height": 0.5 },
            { "op": "click", "left": 0.0,  "bottom": 0.5,  "width": 0.5, "height": 0.5 },
            { "op": "click", "left": 0.5,  "bottom": 0.5,  "width": 0.5, "height": 0.5 },
            { "op": "down",  "left": 0.25, "bottom": 0.25, "width": 0.5, "height": 0.5 },
            { "op": "up",    "left": 0.25, "bottom": 0.25, "width": 0.5, "height": 0.5 },
            { "op": "click", "left": 0.0,  "bottom": 0.0,  "width": 1.0, "height": 1.0 }
          ]
        }
        """;

    private readonly Runtime rt;
    private readonly string folder;
    private int raised;

    public GoldFingerTests()
    {
        rt = new Runtime(new RuntimeOptions
        {
            LogToStderr = false,
            RethrowExceptions = true,
            ScreenWidth = 1000,
            ScreenHeight = 2000,
        });
        // The random part of the name keeps tests that run side by side from sharing a folder,
        // which Dispose deletes with its contents.
        folder = Path.Combine(Path.GetTempPath(), "tinymarch-goldfinger-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        rt.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void EveryCompletionRaisesTheEventAndStartsOver()
    {
        var gf = Detector(Sequence);

        Perform(gf, 0, 7);
        Assert.Equal(1, raised);
        // Both counters must return to 0, or the second round below would not start from the first
        // step.
        Assert.Equal((0, 0), (gf.phase, gf.clickPhase));

        Perform(gf, 0, 7);
        Assert.Equal(2, raised);
        Assert.Equal(0, gf.phase);
    }

    /// <summary>
    /// The left and bottom edges belong to the rectangle, the right and top edges do not. A hit
    /// moves on to 5; a press outside throws away the four steps done and returns to 0.
    /// </summary>
    [Theory]
    [InlineData(250f, 500f, 5)]        // lower-left corner: inside
    [InlineData(749.9f, 1499.9f, 5)]   // just inside the upper-right corner
    [InlineData(750f, 1000f, 0)]       // on the right edge
    [InlineData(500f, 1500f, 0)]       // on the top edge
    [InlineData(249.9f, 1000f, 0)]     // just left of the left edge
    public void AnExpectedEventCountsOnlyInsideItsRectangle(float x, float y, int phaseAfter)
    {
        var gf = Detector(Sequence);
        Perform(gf, 0, 4);
        Assert.Equal(4, gf.phase);

        Press(x, y);

        Assert.Equal(phaseAfter, gf.phase);
        Assert.Equal(0, gf.clickPhase);
    }

    [Fact]
    public void AClickPressedOnTheRightEdgeResets()
    {
        var gf = Detector(Sequence);
        Perform(gf, 0, 2);

        // The step at index 2 is a click in x 0..500 and y 1000..2000. At x 500 the press lies on
        // the right edge, which counts as outside.
        Press(500, 1500);

        Assert.Equal((0, 0), (gf.phase, gf.clickPhase));
    }

    [Fact]
    public void EventsOfTheWrongKindNeitherAdvanceNorReset()
    {
        var gf = Detector(Sequence);

        Release(100, 100);                   // a release while a press is expected
        Assert.Equal((0, 0), (gf.phase, gf.clickPhase));

        Perform(gf, 0, 1);
        Press(900, 1900);                    // a press, far away, while a release is expected
        Assert.Equal(1, gf.phase);

        Perform(gf, 1, 2);
        Press(100, 1500);                    // the click's press
        Assert.Equal((2, 1), (gf.phase, gf.clickPhase));
        Press(900, 100);                     // a second press during the click
        rt.ScriptedInput!.Move(new Vector2(999, 1999));
        rt.Tick(1f / 60f);                   // a frame of movement only
        // The stray press lay outside the click's rectangle, yet nothing was reset: while a
        // release is awaited, other presses and moves are ignored wherever they fall.
        Assert.Equal((2, 1), (gf.phase, gf.clickPhase));

        Release(100, 1500);
        Perform(gf, 3, 7);
        // Finishing the sequence from here shows that the stray events left nothing behind.
        Assert.Equal(1, raised);
    }

    [Fact]
    public void AClickReleasedOutsideItsRectangleResetsThoughItsPressWasInside()
    {
        var gf = Detector(Sequence);
        Perform(gf, 0, 2);

        Press(100, 1500);
        Assert.Equal(1, gf.clickPhase);
        // x 600 is beyond the click's right edge at 500. The two steps done before the click are
        // lost too, not just the click.
        Release(600, 1500);

        Assert.Equal((0, 0), (gf.phase, gf.clickPhase));
        Assert.Equal(0, raised);
    }

    [Fact]
    public void APressAndAReleaseInOneFrameCountOnlyAsThePress()
    {
        var gf = Detector(Sequence);
        Perform(gf, 0, 2);

        // Both events go in before a single tick, unlike with the helpers, which tick after each.
        // If the release counted as well, the click would be complete and phase would be 3.
        rt.ScriptedInput!.Press(new Vector2(100, 1500));
        rt.ScriptedInput.Release(new Vector2(100, 1500));
        rt.Tick(1f / 60f);

        Assert.Equal((2, 1), (gf.phase, gf.clickPhase));
    }

    [Fact]
    public void RectanglesKeepThePixelsOfTheScreenAtCreation()
    {
        var gf = Detector(Sequence);
        Screen.SetSize(500, 1000);

        // The fractions 0.25, 0.25, 0.5 and 0.5 were taken of 1000 × 2000. Taken of the new size
        // they would give 125, 250, 250 and 500.
        Assert.Equal(new Rect(250, 500, 500, 1000), gf.commands[4].r);
        Perform(gf, 0, 4);
        Press(700, 1400);                    // outside the step's rectangle scaled to the new screen
        Assert.Equal(5, gf.phase);
    }

    [Fact]
    public void TheShippedSequenceLoadsAndCanBePerformed()
    {
        var gf = Detector(null);

        Assert.Equal(0, Log.Count(LogLevel.Error));
        Assert.Equal(7, gf.commands.Length);
        Perform(gf, 0, 7);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// In the null row no file is written at all. The misspelt "stpes" counts as having no "steps",
    /// and a single well-formed step is refused for the number of steps alone.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"steps\": [ ", "is not valid JSON")]
    [InlineData("[]", "must hold a JSON object")]
    [InlineData("{ \"stpes\": [] }", "\"steps\" must be an array")]
    [InlineData("{ \"steps\": [ {\"op\": \"down\", \"left\": 0, \"bottom\": 0, \"width\": 1, \"height\": 1} ] }", "holds 1 steps")]
    [InlineData("""{ "steps": [ 0, 1, 2, 3, 4, 5, 6 ] }""", "step 1 must be an object")]
    public void AnUnusableFileLeavesTheDetectorInertWithOneError(string? content, string fault)
    {
        AssertInert(content, fault);
    }

    /// <summary>
    /// Each row breaks one rule of a step. In the last, 0.6 + 0.5 reaches 1.1 of the screen's
    /// width.
    /// </summary>
    [Theory]
    [InlineData("\"op\": \"tap\", \"left\": 0, \"bottom\": 0, \"width\": 0.5, \"height\": 0.5", "\"op\" must be")]
    [InlineData("\"op\": \"down\", \"left\": \"0\", \"bottom\": 0, \"width\": 0.5, \"height\": 0.5", "\"left\" must be a number")]
    [InlineData("\"op\": \"down\", \"left\": 0, \"bottom\": 0, \"width\": 0.5", "\"height\" must be a number")]
    [InlineData("\"op\": \"down\", \"left\": 0, \"bottom\": 0, \"width\": 0, \"height\": 0.5", "\"width\" must be above 0")]
    [InlineData("\"op\": \"down\", \"left\": -0.1, \"bottom\": 0, \"width\": 0.5, \"height\": 0.5", "\"left\" must be at least 0")]
    [InlineData("\"op\": \"down\", \"left\": 0.6, \"bottom\": 0, \"width\": 0.5, \"height\": 0.5", "the rectangle runs off the screen")]
    public void ABadStepLeavesTheDetectorInertWithOneErrorNamingTheStep(string badStep, string fault)
    {
        var good = "{ \"op\": \"click\", \"left\": 0, \"bottom\": 0, \"width\": 1, \"height\": 1 }";
        var steps = Enumerable.Repeat(good, 7).ToArray();
        // Index 3 is reported as step 4, since the messages count from one. The other six steps
        // are valid, so the error can come from this one alone.
        steps[3] = "{ " + badStep + " }";
        AssertInert("{ \"steps\": [ " + string.Join(", ", steps) + " ] }", "step 4: " + fault);
    }

    private void AssertInert(string? content, string fault)
    {
        var path = Path.Combine(folder, "goldfinger.json");
        if (content is not null)
            File.WriteAllText(path, content);

        var gf = Detector(path, isPath: true);
        // Runs six frames with input through the detector. With RethrowExceptions set, an
        // exception in them would fail the test, and the fault must still have been logged just
        // once afterwards.
        for (var i = 0; i < 3; i++)
        {
            Press(10, 10);
            Release(10, 10);
        }

        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Contains(path, error.Message);
        Assert.Contains(fault, error.Message);
        Assert.Empty(gf.commands);
        Assert.Equal(0, raised);
    }

    /// <summary>A detector attached to the scene, reading <paramref name="settings"/> (JSON text, a path, or null for the shipped file).</summary>
    private GoldFinger Detector(string? settings, bool isPath = false)
    {
        var go = new GameObject("GoldFinger");
        var gf = go.AddComponent<GoldFinger>();
        if (isPath)
        {
            gf.SettingsFile = settings;
        }
        else if (settings is not null)
        {
            var path = Path.Combine(folder, "sequence.json");
            File.WriteAllText(path, settings);
            gf.SettingsFile = path;
        }
        gf.onGoldFingerOn += () => raised++;
        // The tests read commands and phase as soon as this method returns, with no tick between,
        // so the settings file and the handler have to be in place before the object joins the
        // scene.
        SceneManager.ActiveScene.Add(go);
        return gf;
    }

    /// <summary>Performs steps [from, to) of the detector's own sequence at the centres of their rectangles.</summary>
    private void Perform(GoldFinger gf, int from, int to)
    {
        // The end is excluded: Perform(gf, 0, 4) plays the steps at 0 to 3 and leaves phase at 4.
        // A click goes through both branches, press first, and so takes two frames.
        for (var i = from; i < to; i++)
        {
            var c = gf.commands[i];
            var p = c.r.Center;
            if (c.op is CommandOp.down or CommandOp.click)
                Press(p.X, p.Y);
            if (c.op is CommandOp.up or CommandOp.click)
                Release(p.X, p.Y);
        }
    }

    private void Press(float x, float y)
    {
        rt.ScriptedInput!.Press(new Vector2(x, y));
        // Each event gets a frame to itself, because a press and a release in the same frame count
        // only as the press.
        rt.Tick(1f / 60f);
    }

    private void Release(float x, float y)
    {
        rt.ScriptedInput!.Release(new Vector2(x, y));
        rt.Tick(1f / 60f);
    }
}

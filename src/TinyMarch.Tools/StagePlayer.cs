using System.Globalization;
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;
using TinyMarch.Game.View;

namespace TinyMarch.Tools;

/// <summary>What one headless play of a line of strokes came to.</summary>
internal sealed class PlayReport
{
    public bool Won { get; set; }
    public bool Lost { get; set; }

    /// <summary>After the win, the stage that follows was loaded.</summary>
    public bool NextLoaded { get; set; }

    public bool HasMainCamera { get; set; }
    public List<string> Marches { get; } = new();

    /// <summary>Errors the game logged during the play.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Stroke points a player could not reach: off the screen or under the top bar.</summary>
    public List<string> Unreachable { get; } = new();

    /// <summary>Game seconds from the first stroke to the win or the loss.</summary>
    public double Seconds { get; set; }

    /// <summary>Strokes that did not start, or started no march.</summary>
    public List<string> Idle { get; } = new();

    /// <summary>Where the army stands when the play ended, for the report of a play that neither won nor lost.</summary>
    public string Ending { get; set; } = "";

    /// <summary>Lattice points the strokes raised to the top level.</summary>
    public int Painted { get; set; }

    /// <summary>An exception thrown by the game during the play.</summary>
    public string? Crash { get; set; }
}

/// <summary>
/// Plays a stage headless through the scripted pointer: each stroke is dragged over its ground points as the stage
/// camera sees them, and the next one waits until the army stands still (the march and every march it leads to over).
/// </summary>
internal static class StagePlayer
{
    /// <summary>The longest a stroke's marches, or the end of a play, may take in game seconds.</summary>
    public const float MaxSecondsPerStroke = 60f;

    /// <summary>Stroke points must lie inside this part of the screen (fractions of width and height, from the bottom-left).</summary>
    public const float MarginX = 0.02f, BottomMargin = 0.02f, TopLimit = 0.86f;

    public static PlayReport Play(StageData stage, IReadOnlyList<List<Vector2>> strokes)
    {
        var report = new PlayReport();
        GameHost? host = null;
        try
        {
            host = GameHost.Start(new GameHostOptions { Stages = [stage], RethrowExceptions = true });
            // The terrain, camps and navigation mesh are ready a few frames after the stage loads.
            host.Step(0.25f);
            report.HasMainCamera = G.stage is { } s && TransformTool.FirstWithTagAndType<CamHandler>(s.Transform, GameTags.MainCamera) is not null;
            var start = Time.NowPrecise;
            for (var k = 0; k < strokes.Count && !GameOver(); k++)
            {
                host.StepUntil(() => Idle() || GameOver(), MaxSecondsPerStroke);
                if (GameOver())
                    break;
                CheckReach(strokes[k], k, report);
                var first = strokes[k].Count > 0 ? strokes[k][0] : default;
                // The stage's own gate says whether a press there opens a stroke; asking it changes nothing.
                var starts = strokes[k].Count > 0 && G.stage!.OnPaintBegin(new Vector3(first.X, 0, first.Y));
                if (!starts)
                    report.Idle.Add(string.Create(CultureInfo.InvariantCulture,
                        $"stroke {k + 1} does not start: its first point ({first.X:0.##}, {first.Y:0.##}) is not on ground the army can walk to"));
                var marches = Log.Entries.Count(e => e.Message.StartsWith("march ", StringComparison.Ordinal));
                host.Stroke(strokes[k]);
                if (starts && Log.Entries.Count(e => e.Message.StartsWith("march ", StringComparison.Ordinal)) == marches)
                    report.Idle.Add($"stroke {k + 1} reaches no camp, so no march starts");
                host.StepUntil(() => Idle() || GameOver(), MaxSecondsPerStroke);
            }
            host.StepUntil(GameOver, strokes.Count > 0 ? MaxSecondsPerStroke : 0);
            report.Won = Log.Entries.Any(e => e.Message == "stage won 0");
            report.Lost = Log.Entries.Any(e => e.Message == "stage lost 0");
            report.Seconds = Time.NowPrecise - start;
            report.Ending = DescribeArmy();
            report.Painted = G.stage?.GetComponent<TinyMarch.Game.Game.StageScore>()?.Painted() ?? 0;
            if (report.Won)
                report.NextLoaded = host.StepUntil(() => Log.Entries.Count(e => e.Message.StartsWith("stage loaded 0 ", StringComparison.Ordinal)) >= 2, 3f);
            foreach (var entry in Log.Entries)
            {
                if (entry.Level == LogLevel.Error)
                    report.Errors.Add(entry.Message);
                else if (entry.Message.StartsWith("march ", StringComparison.Ordinal))
                    report.Marches.Add(entry.Message["march ".Length..]);
            }
        }
        catch (GameContentException e)
        {
            report.Crash = e.Message;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the game while playing this stage; the report names it instead of stopping the check.
            report.Crash = $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            host?.Dispose();
        }
        return report;
    }

    private static bool GameOver() => G.main is { isGameOver: true };

    /// <summary>No march is under way and none is about to follow: the army waits for a stroke.</summary>
    private static bool Idle() => G.stage is { } s && !s.isMigrating && (s.currCamp is not { } c || !c.IsAlive() || !c.hideCampNum);

    private static void CheckReach(List<Vector2> stroke, int k, PlayReport report)
    {
        float w = Screen.Width, h = Screen.Height;
        for (var i = 0; i < stroke.Count; i++)
        {
            var s = GameHost.GroundToScreen(stroke[i]);
            if (s.X < MarginX * w || s.X > (1 - MarginX) * w || s.Y < BottomMargin * h || s.Y > TopLimit * h)
            {
                report.Unreachable.Add(string.Create(CultureInfo.InvariantCulture,
                    $"stroke {k + 1} point {i + 1} ({stroke[i].X:0.##}, {stroke[i].Y:0.##}) shows at ({s.X / w:0.00}, {s.Y / h:0.00}) of the screen, outside the part a player can paint"));
                return;
            }
        }
    }

    private static string DescribeArmy()
    {
        if (G.stage?.currCamp is not { } camp || !camp.IsAlive())
            return "the army has no camp";
        return $"the army stands at '{camp.Name}' with strength {camp.GetStrength()}";
    }
}

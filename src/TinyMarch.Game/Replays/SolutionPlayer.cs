using System.Numerics;
using TinyMarch.Game.Game;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Replays;

/// <summary>
/// The attract mode: plays each stage's recorded solution through the pointer, stroke by stroke, waiting for
/// every march to end before the next stroke; the game's own win moves it to the next stage, and after the
/// last stage it starts again. Any real press takes nothing away: the player's pointer (the inner source)
/// is polled first and the demo only adds its strokes while the player is not pressing.
/// </summary>
public sealed class SolutionPlayer(IReadOnlyList<StageData>? stages = null, IInputSource? inner = null) : IInputSource
{
    /// <summary>The stages whose solutions are played; a host made after this source sets them from its own.</summary>
    public IReadOnlyList<StageData> Stages { get; set; } = stages ?? [];

    /// <summary>Seconds a stage is left alone after it loads or a march ends, so a viewer can follow.</summary>
    public const float Pause = 0.8f;

    private Stage? stage;
    private int strokeIndex;
    private readonly List<Vector2> points = new();
    private int pointIndex = -1;
    private double idleSince = -1;

    /// <summary>Strokes played so far, over all stages.</summary>
    public int StrokesPlayed { get; private set; }

    public void Poll(InputFrame frame)
    {
        inner?.Poll(frame);
        if (frame.PointerHeld && pointIndex < 0)
            return;
        var live = G.stage;
        var index = G.stageMgr?.currStageIdx ?? -1;
        if (live is null || index < 0 || index >= Stages.Count)
            return;
        if (live != stage)
        {
            stage = live;
            strokeIndex = 0;
            pointIndex = -1;
            idleSince = Time.NowPrecise;
        }
        if (pointIndex >= 0)
        {
            Continue(frame);
            return;
        }
        // The camp the army stands in keeps its number hidden until the aftermath of an arrival is over
        // (the next march, on its own, may still be coming).
        var busy = live.isMigrating || (G.main?.isGameOver ?? false) || (live.currCamp?.hideCampNum ?? false);
        if (busy)
        {
            idleSince = -1;
            return;
        }
        if (idleSince < 0)
            idleSince = Time.NowPrecise;
        var solution = Stages[index].Solution;
        if (strokeIndex >= solution.Count || Time.NowPrecise - idleSince < Pause)
            return;
        Begin(solution[strokeIndex++], frame);
    }

    private void Begin(List<Vector2> stroke, InputFrame frame)
    {
        StrokePath.Resample(stroke, StrokePath.PlaySpacing, points);
        if (points.Count == 0)
            return;
        frame.PointerPosition = StageScreen.GroundToScreen(points[0]);
        frame.PointerPressed = true;
        frame.PointerHeld = true;
        pointIndex = 1;
        StrokesPlayed++;
    }

    private void Continue(InputFrame frame)
    {
        if (pointIndex < points.Count)
        {
            frame.PointerPosition = StageScreen.GroundToScreen(points[pointIndex++]);
            frame.PointerHeld = true;
            return;
        }
        frame.PointerPosition = StageScreen.GroundToScreen(points[^1]);
        frame.PointerReleased = true;
        frame.PointerHeld = false;
        pointIndex = -1;
        idleSince = -1;
    }
}

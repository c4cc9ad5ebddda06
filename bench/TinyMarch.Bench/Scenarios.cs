using System.Diagnostics;
using System.Numerics;
using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Bench;

/// <summary>
/// One benchmark situation on the largest stage, kept as a state machine so that a measured step is exactly one
/// frame: <see cref="Rearm"/> (never measured) reloads the stage and sets the situation up again, and
/// <see cref="FramesLeft"/> says how many measured frames the situation still has before it must be re-armed.
/// </summary>
public abstract class Scenario : IDisposable
{
    /// <summary>Frames a freshly loaded stage runs before it is used: terrain built, camps laid out, labels made.</summary>
    private const int SettleFrames = 10;

    protected Scenario(StageData? stage = null)
    {
        Host = GameHost.Start(new GameHostOptions { Stages = [stage ?? LargeStage.Build()], RethrowExceptions = true });
        Host.StepFrames(SettleFrames);
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        if (errors.Count > 0)
            throw new InvalidOperationException("the benchmark stage logged errors at load: " + string.Join("; ", errors));
    }

    public GameHost Host { get; }

    public abstract string Name { get; }

    public abstract int FramesLeft { get; }

    /// <summary>Measured frames run since the last re-arm.</summary>
    public abstract int FramesDone { get; }

    /// <summary>Runs one frame of the situation (the measured step).</summary>
    public abstract void Frame();

    /// <summary>Reloads the stage and sets the situation up again.</summary>
    public abstract void Rearm();

    /// <summary>Frames and wall time of whole strokes or marches run before measuring, so the JIT has tiered up.</summary>
    public const int WarmUpFrames = 3000;
    public const double WarmUpSeconds = 1.5;

    private int skip;

    /// <summary>
    /// Runs whole strokes or marches until the JIT has compiled the frame's code at full optimisation: without
    /// this, the first measured frames run unoptimised code that is two to seven times slower.
    /// </summary>
    public void WarmUp()
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (frames < WarmUpFrames || clock.Elapsed.TotalSeconds < WarmUpSeconds)
        {
            Rearm();
            while (FramesLeft > 0)
            {
                Frame();
                frames++;
            }
        }
    }

    /// <summary>
    /// Re-arms when fewer than <paramref name="frames"/> frames are left. After each re-arm a few more frames are
    /// run unmeasured, a different number each time, so that windows of <paramref name="frames"/> frames sample every
    /// part of a stroke or march over many re-arms instead of always dropping its last frames.
    /// </summary>
    public void EnsureFrames(int frames)
    {
        if (FramesLeft >= frames)
            return;
        Rearm();
        if (frames <= 1)
            return;
        skip = (skip + 7) % frames;
        for (var i = 0; i < skip && FramesLeft > frames; i++)
            Frame();
    }

    public void ReloadStage()
    {
        var main = G.main ?? throw new InvalidOperationException("the game has no Main");
        main.Reset();
        Host.StepFrames(SettleFrames);
    }

    protected static Stage LiveStage => G.stage ?? throw new InvalidOperationException("there is no live stage");

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The pointer is held and moves 0.12 units a frame across open water, so every frame lays ground.</summary>
public sealed class PaintingScenario : Scenario
{
    /// <summary>Ground covered by the pointer in one frame, as the game's own scripted strokes move it.</summary>
    public const float StepPerFrame = 0.12f;

    private readonly List<Vector2> points = LargeStage.Resample(LargeStage.PaintingPath(), StepPerFrame);
    private int next = int.MaxValue;

    public PaintingScenario(StageData? stage = null)
        : base(stage)
    {
    }

    public override string Name => "painting";

    public override int FramesLeft => Math.Max(0, points.Count - next);

    public override int FramesDone => next - 1;

    /// <summary>Frames one stroke lasts.</summary>
    public int StrokeFrames => points.Count - 1;

    public override void Frame()
    {
        Host.Move(GameHost.GroundToScreen(points[next++]));
        Host.Frame();
    }

    public override void Rearm()
    {
        ReloadStage();
        foreach (var p in points)
        {
            var screen = GameHost.GroundToScreen(p);
            if (screen.X < 0 || screen.Y < 0 || screen.X > Screen.Width || screen.Y > Screen.Height)
                throw new InvalidOperationException($"the stroke point ({p.X}, {p.Y}) is off the screen ({screen.X:F0}, {screen.Y:F0}); the camera does not see the whole stroke");
        }
        Host.Press(GameHost.GroundToScreen(points[0]));
        Host.Frame();
        var brush = LiveStage.GetComponentInChildren<FarmPaint>();
        if (brush is not { isDrawing: true })
            throw new InvalidOperationException("the benchmark stroke did not open: its first point is not reachable ground");
        next = 1;
    }

    /// <summary>Grid points at the top level now: a frame that laid ground raised this count.</summary>
    public int TopGroundPoints()
    {
        var grid = LiveStage.farmGroup?.globalGrid;
        if (grid is null)
            return 0;
        var count = 0;
        foreach (var cell in grid)
            if ((cell & 0x0F) >= 8)
                count++;
        return count;
    }

    /// <summary>After a whole stroke the army can walk to its last point: the terrain and navmesh followed the brush.</summary>
    public bool StrokeReachedItsEnd()
    {
        var end = points[^1];
        if (!NavMesh.SamplePosition(new Vector3(end.X, 0, end.Y), out var hit, 0.5f, NavMesh.AllAreas))
            return false;
        var path = new NavMeshPath();
        NavMesh.CalculatePath(LargeStage.HomePos, hit.Position, NavMesh.AllAreas, path);
        return path.Status == NavMeshPathStatus.PathComplete;
    }
}

/// <summary>
/// The army of 100 marches along the road to the friendly camp at the back: a dab on the home island starts it,
/// and a march lasts from the release until its last tiny arrives.
/// </summary>
public sealed class MarchingScenario : Scenario
{
    private int frame = int.MaxValue;

    /// <param name="atOnce">
    /// Every tiny sets off in the release frame instead of one every 0.1 s (an army of 10,000 would take over a quarter
    /// of an hour of game time to leave the camp).
    /// </param>
    public MarchingScenario(StageData? stage = null, bool atOnce = false)
        : base(stage)
    {
        AtOnce = atOnce;
        MarchFrames = MeasureMarch();
        FirstReleaseMs = LastReleaseMs;
    }

    /// <summary>The release frame of the first march on this scenario's stage: the army's first, as a player's would be.</summary>
    public double FirstReleaseMs { get; }

    /// <summary>The release frame of the last re-arm.</summary>
    public double LastReleaseMs { get; private set; }

    /// <summary>The whole army sets off at once (see the constructor).</summary>
    public bool AtOnce { get; }

    /// <summary>Clears every tiny's start delay, so that the whole army walks from the next frame on.</summary>
    public static void SetOffAtOnce()
    {
        foreach (var tiny in LiveStage.currCamp!.tinys)
            tiny.startOffDelayTick = MathF.Min(tiny.startOffDelayTick, 0.01f);
    }

    public override string Name => "marching";

    /// <summary>
    /// Frames from the release up to, not including, the one in which the last tiny arrives and the camps merge
    /// (the same count each time: the army starts in place).
    /// </summary>
    public int MarchFrames { get; }

    public override int FramesLeft => Math.Max(0, MarchFrames - frame);

    public override int FramesDone => frame;

    public override void Frame()
    {
        Host.Frame();
        frame++;
    }

    /// <summary>
    /// Frames a freshly loaded stage runs before an army that sets off at once is dabbed off: the camp's balls slide
    /// apart for about a second after a load, and a player's first stroke comes after that, so the release frame is
    /// measured as play has it, not with thousands of balls still pushing each other apart.
    /// </summary>
    public const int SettleBeforeReleaseFrames = 90;

    /// <summary>Reloads the stage and, for an army that sets off at once, lets the camp's balls settle.</summary>
    public void ReloadForRelease()
    {
        ReloadStage();
        if (AtOnce)
            Host.StepFrames(SettleBeforeReleaseFrames);
    }

    public override void Rearm()
    {
        ReloadForRelease();
        var dab = GameHost.GroundToScreen(LargeStage.DabPoint);
        Host.Press(dab);
        Host.Frame();
        Host.Release(dab);
        var t0 = Stopwatch.GetTimestamp();
        Host.Frame();
        LastReleaseMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (!LiveStage.isMigrating || LiveStage.targetCamp?.Name != "Friend")
            throw new InvalidOperationException("the dab on the home island did not send the army to the friendly camp");
        if (AtOnce)
            SetOffAtOnce();
        frame = 0;
    }

    /// <summary>True while the march is under way: the army's camp is still the home camp.</summary>
    public static bool Marching => LiveStage.currCamp?.Name == "Home";

    private int MeasureMarch()
    {
        Rearm();
        var frames = 0;
        while (Marching)
        {
            if (frames > 60 * 600)
                throw new InvalidOperationException("the march did not end within ten minutes of game time");
            Host.Frame();
            frames++;
        }
        return frames - 1;
    }
}

using BenchmarkDotNet.Attributes;
using Perfolizer.Mathematics.OutlierDetection;

namespace TinyMarch.Bench;

/// <summary>
/// One frame of the largest stage while a stroke paints and while the army of 100 marches. Every invocation is
/// a single frame; the iteration set-up re-arms the situation (reloads the stage, presses or dabs) whenever fewer
/// frames are left than an iteration runs, so re-arming is never measured. Slow frames are real (a brush entering
/// fresh quads), so no outliers are dropped.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(FramesPerIteration)]
[Outliers(OutlierMode.DontRemove)]
public class FrameBenchmarks
{
    /// <summary>Frames one iteration measures; a stroke and a march each last several times as long.</summary>
    public const int FramesPerIteration = 32;

    private Scenario? scenario;

    [GlobalSetup(Target = nameof(PaintingFrame))]
    public void SetupPainting() => scenario = Warm(new PaintingScenario());

    [GlobalSetup(Target = nameof(MarchingFrame))]
    public void SetupMarching() => scenario = Warm(new MarchingScenario());

    /// <summary>BenchmarkDotNet's own warm-up of a few short iterations leaves the frame's code partly unoptimised.</summary>
    private static Scenario Warm(Scenario s)
    {
        s.WarmUp();
        return s;
    }

    [IterationSetup]
    public void EnsureFrames() => scenario!.EnsureFrames(FramesPerIteration);

    [GlobalCleanup]
    public void Cleanup() => scenario?.Dispose();

    /// <summary>The pointer held and moving across water: brush, quad rebuilds and mesh upload, navmesh update.</summary>
    [Benchmark]
    public void PaintingFrame() => scenario!.Frame();

    /// <summary>100 tinys on the march along a long road, the camera following the first.</summary>
    [Benchmark]
    public void MarchingFrame() => scenario!.Frame();
}

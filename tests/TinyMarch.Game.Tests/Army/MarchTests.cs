/*
 * Plays strokes on the battle stage and reads the resulting march from G.stage. A stroke creates
 * the march with its walkers in starting order; the host then steps frames while the tests watch
 * departures, the first arrival, the rush and the last arrival. The path array test is the
 * exception: it drives a PathBuffers of its own and needs the stage just for its tinys.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;

namespace TinyMarch.Game.Tests.Army;

/// <summary>The rules of one march, read off the <see cref="March"/> the stage owns, on the battle stage.</summary>
public sealed class MarchTests : IDisposable
{
    private readonly GameHost host = GameHost.Start(new GameHostOptions
    {
        Stages = [TestStages.Battle()],
        RethrowExceptions = true,
        LogToStderr = false,
    });

    public MarchTests() => host.StepFrames(10);

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_army_sets_off_nearest_first_a_tenth_of_a_second_apart_whatever_order_the_camp_holds_it_in()
    {
        var home = G.stage!.currCamp!;
        // The camp lists its tinys from the farthest from the stroke's start to the nearest.
        for (var i = 0; i < home.tinys.Count; i++)
            home.tinys[i].Transform.Position = TestStages.StartPos + new Vector3(0.1f * i, 0, -0.45f + 0.22f * i);
        // Copied before the stroke, so the expected order does not depend on what the march does
        // with the camp's own list.
        var campOrder = home.tinys.ToList();

        host.Stroke(TestStages.ToWeak);
        var march = G.stage.march!;
        Assert.Same(home, march.Source);
        Assert.Equal("Weak", march.Target.Name);
        Assert.Equal(Enumerable.Reverse(campOrder), march.Walkers);
        var lengths = march.Walkers.Select(t => t.pathLen).ToList();
        Assert.Equal(lengths.Order(), lengths);
        // Equal lengths would pass the sorting check in any order; this spread proves there was
        // something to sort.
        Assert.True(lengths[0] < lengths[^1] - 0.5f);

        var leftIn = new Dictionary<Tiny, long>();
        // Ends once all walkers have left or the clock reaches 10. A walker that never left has no
        // entry, so the lookup below throws and the test fails.
        while (leftIn.Count < march.Walkers.Count && Time.NowPrecise < 10)
        {
            foreach (var t in march.Walkers)
                if (t.isMoving && !leftIn.ContainsKey(t))
                    leftIn[t] = Time.FrameCount;
            host.Frame();
        }
        var frames = march.Walkers.Select(t => leftIn[t]).ToList();
        // A tenth of a second is 6 frames at sixty a second; 5 to 7 leaves one frame for rounding
        // either way.
        for (var i = 1; i < frames.Count; i++)
            Assert.InRange(frames[i] - frames[i - 1], 5, 7);
    }

    [Fact]
    public void A_path_array_goes_to_another_tiny_only_once_its_walker_has_finished_with_it()
    {
        var buffers = new March.PathBuffers();
        var tinys = G.stage!.currCamp!.tinys;
        var (walking, arrived, next) = (tinys[0], tinys[1], tinys[2]);
        Vector3[] road = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
        Vector3[] other = [Vector3.One, Vector3.UnitY, Vector3.Zero];
        var walked = buffers.Lend(walking, road);
        walking.TakePath(walked, 2);
        var done = buffers.Lend(arrived, road);
        arrived.TakePath(done, 2);
        // Stopping is what marks this tiny as finished with its array; the walking one keeps its
        // claim.
        arrived.StopMove();

        buffers.Reclaim();
        var reused = buffers.Lend(next, other);
        // Reclaim freed one array and the line above took it, so this loan has to be a new one,
        // even for the same tiny.
        var fresh = buffers.Lend(next, other);

        Assert.Same(done, reused);
        Assert.Equal(other, reused);
        Assert.NotSame(walked, fresh);
        Assert.NotSame(reused, fresh);
        Assert.Equal(other, fresh);
        Assert.Same(walked, walking.path);
        // Same array and same points: a lent array that was overwritten would still pass the
        // identity check alone.
        Assert.Equal(road, walking.path);
    }

    [Fact]
    public void The_first_arrival_hurries_the_rest_up_to_three_times_and_only_the_last_one_ends_the_march()
    {
        host.Stroke(TestStages.ToWeak);
        var march = G.stage!.march!;
        Assert.False(march.IsRushed);
        Assert.Equal(1f, march.RushSpeed);

        // Stops at the first arrival, the moment between the start of the rush and the end of the
        // march that the next checks need.
        Assert.True(host.StepUntil(() => march.Walkers.Any(t => t.isReached), 20));
        Assert.True(march.IsRushed);
        Assert.True(G.stage.isMigrateRushed);
        Assert.False(march.HasArrived);
        Assert.True(march.WalkingCount > 0);

        // The rush speed is checked after a short wait, not at the arrival itself. By then it must
        // stand exactly at its cap, on the march and on the stage alike.
        host.Step(0.35f);
        Assert.Equal(March.MaxRushSpeed, march.RushSpeed);
        Assert.Equal(March.MaxRushSpeed, G.stage.migrateRushSpeed);

        Assert.True(host.StepUntil(() => march.HasArrived, 20));
        Assert.All(march.Walkers, t => Assert.True(t.isReached));
        Assert.Equal(0, march.WalkingCount);
        Assert.Equal("Weak", G.stage.currCamp!.Name);
    }

    [Fact]
    public void Each_tiny_reaches_its_own_march_and_walks_at_its_rush()
    {
        host.Stroke(TestStages.ToWeak);
        var march = G.stage!.march!;
        Assert.All(march.Walkers, t => Assert.Same(march, t.march));
        // The index a tiny starts by is its place in Walkers, counted from 0.
        Assert.Equal(Enumerable.Range(0, march.Walkers.Count), march.Walkers.Select(t => t.startOffIndex));

        // Before anyone arrives a walking tiny covers its own speed; once the march hurries at full rush, three times it.
        Assert.True(host.StepUntil(() => march.Walkers.Any(t => t.isMoving), 5));
        AssertFrameWalk(march.Walkers.First(t => t.isMoving), 1f);
        Assert.True(host.StepUntil(() => march.RushSpeed >= March.MaxRushSpeed, 20));
        // A tiny that has arrived covers no full step, so the measurement needs one still on its
        // way at full rush.
        var late = march.Walkers.FirstOrDefault(t => t.isMoving && !t.isReached);
        Assert.NotNull(late);
        AssertFrameWalk(late, March.MaxRushSpeed);
        Assert.Equal(March.MaxRushSpeed, late.anim!.Speed);
    }

    /// <summary>One frame moves <paramref name="tiny"/> along its path by its speed times <paramref name="rush"/>.</summary>
    private void AssertFrameWalk(Tiny tiny, float rush)
    {
        // moveDis is read on both sides of a single frame, so the difference is one step's
        // distance, compared to four decimals.
        var before = tiny.moveDis;
        host.Frame();
        Assert.Equal(tiny.moveSpeed * GameHost.FixedStep * rush, tiny.moveDis - before, 4);
    }
}

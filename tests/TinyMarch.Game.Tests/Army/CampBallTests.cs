/*
 * Builds a camp in a bare runtime and checks when its ball rigidbodies are awake or asleep.
 * NewCamp makes the camp, Seconds ticks the runtime in sixtieths, and Awake counts the bodies
 * still simulating. RefreshTinyPos starts a new layout, so the waits in both tests are measured
 * from that call.
 */
using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Army;
using TinyMarch.Game.Builders;
using TinyMarch.Game.Game;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Tests.Army;

/// <summary>A camp's balls slide apart after a layout and are then put to rest, whatever the army's size.</summary>
public sealed class CampBallTests : IDisposable
{
    private readonly Runtime rt = new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });

    /// <summary>
    /// The field initializer has already made the runtime when this body runs, so the session
    /// begins inside it.
    /// </summary>
    public CampBallTests() => GameSession.Begin();

    public void Dispose() => rt.Dispose();

    private static Camp NewCamp(int tinys)
    {
        var camp = StageBuilder.BuildCamp(new GameObject("Camps").Transform, new CampData
        {
            Name = "C", Faction = "blue", MaxRadius = 1.5f, Tinys = TestStages.Tinys(Vector3.Zero, tinys),
        });
        SceneManager.ActiveScene.Add(camp.Transform.Parent!.GameObject);
        return camp;
    }

    /// <summary>
    /// A ball without a Rigidbody fails the pattern and counts as not awake.
    /// </summary>
    private static int Awake(Camp camp) => camp.balls.Count(b => b.GetComponent<Rigidbody>() is { IsSleeping: false });

    private void Seconds(float s)
    {
        // Rounding keeps a float product just under a whole number from losing a tick: 0.1 s gives
        // 6 ticks.
        for (var i = 0; i < (int)MathF.Round(s * 60); i++)
            rt.Tick(1 / 60f);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(600)]
    public void After_a_layout_the_balls_slide_apart_then_rest_and_the_tinys_keep_their_places(int tinys)
    {
        var camp = NewCamp(tinys);
        Seconds(0.1f);
        camp.RefreshTinyPos();
        var laidOut = camp.tinys.Select(t => t.Transform.Position).ToArray();
        var balls = camp.balls.Select(b => b.Transform.Position).ToArray();
        Seconds(0.5f);
        Assert.True(Awake(camp) > 0, "the balls rested before they had slid apart");
        Assert.Contains(camp.balls, b => Vector3.Distance(b.Transform.Position, balls[camp.balls.IndexOf(b)]) > 1e-4f);
        // With the half second above, the balls have had ballSettleTime plus 0.5 s since the
        // layout.
        Seconds(Camp.ballSettleTime);
        Assert.Equal(0, Awake(camp));
        var resting = camp.balls.Select(b => b.Transform.Position).ToArray();
        Seconds(1f);
        Assert.Equal(0, Awake(camp));
        // The comparison has no tolerance: sixty more ticks must not shift a resting ball at all.
        Assert.Equal(resting, camp.balls.Select(b => b.Transform.Position).ToArray());
        Assert.Equal(laidOut, camp.tinys.Select(t => t.Transform.Position).ToArray());
    }

    [Fact]
    public void A_new_layout_wakes_the_balls_and_starts_the_wait_again()
    {
        var camp = NewCamp(100);
        Seconds(0.1f);
        camp.RefreshTinyPos();
        Seconds(Camp.ballSettleTime + 0.3f);
        Assert.Equal(0, Awake(camp));
        camp.RefreshTinyPos();
        Seconds(0.3f);
        Assert.True(Awake(camp) > 0, "the balls of the new layout did not slide");
        Seconds(Camp.ballSettleTime);
        Assert.Equal(0, Awake(camp));
    }
}

/*
 * Tests tinys, camps, marches, smoke and the ocean grid inside the test process, without starting
 * the game. NewTiny and NewCamp build objects through the game's own prefabs and stage builder and
 * put them in the active scene, after which a test calls their methods directly or moves time on
 * with rt.Tick. Time passes only in those ticks, so durations are counted exactly, ten ticks of
 * 0.1 making one second. Engine and game keep static state, so each case gets a new runtime from
 * the field, then a new game session from the constructor, and Dispose ends the runtime.
 */
using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Army;
using TinyMarch.Game.Builders;
using TinyMarch.Game.Game;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Tests.Army;

/// <summary>The tiny's walk, the camp's layout and hand-overs, and the fight smoke, each on a bare runtime.</summary>
public sealed class ArmyTests : IDisposable
{
    private readonly Runtime rt = new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });

    // A bare runtime resets only the engine's statics; the game's roles (the live stage above all) go too.
    public ArmyTests() => GameSession.Begin();

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// The tiny is blue and gets its position before it joins the scene.
    /// </summary>
    private static Tiny NewTiny(Vector3 at)
    {
        var go = GamePrefabs.Tiny(Faction.blue);
        go.Transform.Position = at;
        SceneManager.ActiveScene.Add(go);
        return go.GetComponent<Tiny>()!;
    }

    /// <summary>
    /// The camp hangs under a "Camps" root made for this call, and it is the root that joins the
    /// scene, bringing the camp with it. Any faction but blue is built as red.
    /// </summary>
    private static Camp NewCamp(int tinys, float maxRadius = 1.5f, Faction faction = Faction.blue)
    {
        var camp = StageBuilder.BuildCamp(new GameObject("Camps").Transform, new CampData
        {
            Name = "C", Faction = faction == Faction.blue ? "blue" : "red", MaxRadius = maxRadius,
            Tinys = TestStages.Tinys(Vector3.Zero, tinys),
        });
        SceneManager.ActiveScene.Add(camp.Transform.Parent!.GameObject);
        return camp;
    }

    /// <summary>
    /// The numbers are places in the camp before sorting: with 3 and 1 ordered, those two lead and
    /// 0, 2 and 4 follow as they stood.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, new[] { 3, 1, 0, 2, 4 })]
    [InlineData(new[] { 4, 3, 2, 1, 0 }, new[] { 4, 3, 2, 1, 0 })]
    [InlineData(new int[0], new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { 0 }, new[] { 0, 1, 2, 3, 4 })]
    public void A_camp_puts_the_ordered_tinys_first_and_keeps_the_rest_in_their_order(int[] order, int[] expected)
    {
        var camp = NewCamp(5);
        // A copy is needed because sorting changes camp.tinys, while order and expected both count
        // by the old places.
        var before = camp.tinys.ToArray();
        camp.SortTinys(order.Select(i => before[i]).ToList());
        Assert.Equal(expected.Select(i => before[i]), camp.tinys);
        // Sorting again by the same order changes nothing: no mark is left behind on a tiny.
        camp.SortTinys(order.Select(i => before[i]).ToList());
        Assert.Equal(expected.Select(i => before[i]), camp.tinys);
    }

    [Fact]
    public void A_tiny_walks_the_corners_at_its_speed_faces_ahead_and_arrives_at_the_end()
    {
        var tiny = NewTiny(Vector3.Zero);
        rt.Tick(0.1f);
        tiny.path = [Vector3.Zero, new Vector3(3, 0, 0), new Vector3(3, 0, 4)];
        tiny.pathLen = 7;
        tiny.StartOff(0);
        for (var i = 0; i < 20; i++)
            rt.Tick(0.1f);
        // Twenty ticks are 2 s, and 4 units walked means a speed of 2. The first leg takes 3 of
        // them, so the tiny is 1 past the corner, at (3, 0, 1), and faces along z.
        Assert.Equal(4f, tiny.moveDis, 3);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 1), tiny.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, tiny.Transform.Forward) < 1e-3f);
        Assert.False(tiny.isReached);
        // Sixteen more ticks would make 7.2 units on a path of 7, so this also shows that the walk
        // stops at the last corner instead of running past it.
        for (var i = 0; i < 16; i++)
            rt.Tick(0.1f);
        Assert.True(tiny.isReached);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 4), tiny.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, tiny.Transform.Forward) < 1e-3f);
    }

    /// <summary>
    /// At rush 1 the delay of 0.31 s outlasts three ticks (0.3) and ends in the fourth (0.4). At
    /// rush 3 a tick counts for 0.3, just short, so the second one ends it. The extra 0.01 keeps
    /// the result clear of rounding at exactly 0.3.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(3f, 2)]
    public void The_start_delay_holds_the_walk_until_the_right_frame(float rush, int firstWalkingFrame)
    {
        var tiny = NewTiny(Vector3.Zero);
        var march = new March(NewCamp(1), NewCamp(1), null, _ => { }) { RushSpeed = rush };
        rt.Tick(0.1f);
        tiny.TakePath([Vector3.Zero, new Vector3(10, 0, 0)], 10);
        tiny.SetOff(march, 0, 0.31f);
        var startedIn = -1;
        var frame = 0;
        // The lambda reads frame when it is called, so it records the tick in which the walk
        // began; -1 means it has not begun, and the loop runs on that.
        tiny.onStartOff = _ => startedIn = frame;
        for (frame = 1; frame <= 5 && startedIn < 0; frame++)
        {
            rt.Tick(0.1f);
            if (startedIn < 0)
                Assert.Equal(0f, tiny.moveDis);
        }
        Assert.Equal(firstWalkingFrame, startedIn);
        Assert.True(tiny.moveDis > 0);
    }

    [Fact]
    public void A_one_corner_path_puts_the_tiny_on_the_corner_in_the_first_walking_frame()
    {
        var tiny = NewTiny(Vector3.Zero);
        rt.Tick(0.1f);
        tiny.path = [new Vector3(1, 0, 1)];
        tiny.pathLen = 0;
        var started = false;
        tiny.onStartOff = _ => started = true;
        tiny.StartOff(0);
        rt.Tick(0.1f);
        Assert.True(tiny.isReached);
        // A path without length is finished at once, so arrival is reported but onStartOff is not
        // called. Code that waits for that callback gets none here.
        Assert.False(started);
        Assert.Equal(new Vector3(1, 0, 1), tiny.Transform.Position);
    }

    [Fact]
    public void A_kicked_tiny_is_released_shrinks_from_half_a_second_and_is_gone_after_one_and_a_half()
    {
        var tiny = NewTiny(Vector3.Zero);
        rt.Tick(0.1f);
        tiny.KickOut(new Vector3(0, 0, -1), 2);
        Assert.True(tiny.isDead);
        Assert.True(tiny.coll!.Enabled);
        Assert.Equal(RigidbodyConstraints.None, tiny.rigid!.Constraints);
        // The checks fall on both sides of the two limits: 0.4 s is still full size, 1.0 s is
        // shrinking and 1.6 s is past the end, when the tiny is destroyed.
        for (var i = 0; i < 4; i++)
            rt.Tick(0.1f);
        Assert.Equal(Vector3.One, tiny.Transform.LocalScale);
        for (var i = 0; i < 6; i++)
            rt.Tick(0.1f);
        Assert.True(tiny.Transform.LocalScale.X < 1f);
        for (var i = 0; i < 6; i++)
            rt.Tick(0.1f);
        Assert.False(tiny.IsAlive());
    }

    [Fact]
    public void An_army_joining_a_camp_brings_its_balls_so_the_camp_lays_out_every_tiny_without_new_ones()
    {
        var army = NewCamp(4);
        var camp = NewCamp(3, maxRadius: 3f, faction: Faction.red);
        // Both camps lay out once so that each owns balls, 4 and 3, before the hand-over. The set
        // taken next must match the camp's 7 balls afterwards, which fails if one is dropped or
        // made anew.
        army.RefreshTinyPos();
        camp.RefreshTinyPos();
        var before = army.balls.Concat(camp.balls).ToHashSet();
        army.AssignCamp(camp);
        camp.RefreshTinyPos();
        Assert.Empty(army.balls);
        Assert.Equal(7, camp.tinys.Count);
        Assert.Equal(7, camp.balls.Count);
        Assert.True(before.SetEquals(camp.balls), "the camp made balls of its own");
        Assert.All(camp.balls, b => Assert.Same(camp.ballContainer, b.Transform.Parent));
        // Each tiny stands at its ball, inside the camp's disc.
        for (var i = 0; i < camp.tinys.Count; i++)
        {
            var at = camp.tinys[i].Transform.Position - camp.Transform.Position;
            Assert.True(new Vector2(at.X, at.Z).Length() <= camp.radius + 1e-3f, $"tiny {i} stands at {at}, outside the disc of {camp.radius}");
        }
    }

    /// <summary>
    /// The expected numbers fit a radius of 0.4 times the root of the count: 0.4 for one tiny, and
    /// 2 for 25, cut to the cap of 1.5. The ball is then 0.8 of the radius over that root, 0.32 and
    /// 1.5 / 5 * 0.8 = 0.24.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 0.4f, 0.32f)]
    [InlineData(25, 1.5f, 1.5f, 0.24f)]
    public void The_camp_layout_gives_each_tiny_its_share_up_to_the_cap(int tinys, float maxRadius, float radius, float ballRadius)
    {
        var camp = NewCamp(tinys, maxRadius);
        camp.RefreshTinyPos();
        Assert.Equal(radius, camp.radius, 4);
        Assert.Equal(ballRadius, camp.ballRadisu, 4);
        Assert.Equal(tinys, camp.balls.Count);
        Assert.Equal(Camp.wallCount, camp.walls.Count);
        // For a radius of 0.4 the first wall is 0.58 wide, with its centre at z 0.5, just outside
        // the rim.
        Assert.Equal(radius * 1.45f, camp.walls[0].Size.X, 4);
        Assert.Equal(radius + 0.1f, camp.walls[0].Center.Z, 4);
        // The bound is on the ball's centre, so leaving out its own radius keeps the whole ball
        // within the disc.
        foreach (var ball in camp.balls)
            Assert.True(new Vector2(ball.Transform.LocalPosition.X, ball.Transform.LocalPosition.Z).Length() <= radius - ballRadius + 1e-4f);
    }

    [Fact]
    public void Assigning_a_camp_appends_its_tinys_after_the_targets_and_empties_it()
    {
        var from = NewCamp(2);
        var to = NewCamp(1);
        var (a, b, c) = (from.tinys[0], from.tinys[1], to.tinys[0]);
        from.AssignCamp(to);
        // The target's own tiny stays in front and the newcomers keep their order behind it; their
        // transforms move to the new container as well.
        Assert.Equal([c, a, b], to.tinys);
        Assert.Empty(from.tinys);
        Assert.Same(to.tinyContainer, a.Transform.Parent);
    }

    [Fact]
    public void A_march_sends_the_nearest_tinys_first_a_tenth_of_a_second_apart()
    {
        var camp = NewCamp(3);
        var target = NewCamp(1);
        rt.Tick(0.1f);
        new March(camp, target, null, _ => { }).SetOff(new March.PathBuffers());
        // Sorting by start index lets the next lines check that path lengths never fall along it,
        // and that delays begin at 0.01 s and grow by 0.1 s.
        var order = camp.tinys.OrderBy(t => t.startOffIndex).ToList();
        Assert.Equal([0, 1, 2], order.Select(t => t.startOffIndex));
        Assert.True(order[0].pathLen <= order[1].pathLen && order[1].pathLen <= order[2].pathLen);
        Assert.Equal([0.01f, 0.11f, 0.21f], order.Select(t => MathF.Round(t.startOffDelayTick, 4)));
    }

    [Theory]
    [InlineData(Faction.red, true)]
    [InlineData(Faction.blue, false)]
    public void A_camp_the_army_may_fight_makes_its_smoke_hidden_at_the_start_and_a_fight_shows_that_one(Faction faction, bool made)
    {
        GamePrefabs.Register();
        var camp = NewCamp(3, faction: faction);
        rt.Tick(0.1f);
        // A red camp has its smoke after the first tick, while a blue one has none until
        // CreateSmoke makes it.
        Assert.Equal(made, camp.smoke.IsAlive());
        var early = camp.smoke;
        if (made)
            Assert.False(early!.ActiveSelf, "the smoke shows before the fight");
        camp.CreateSmoke();
        Assert.True(camp.smoke!.ActiveSelf);
        if (made)
            Assert.Same(early, camp.smoke);
        var systems = camp.smoke.GetComponentsInChildren<Engine.Particles.ParticleSystem>();
        Assert.NotEmpty(systems);
        Assert.All(systems, ps => Assert.True(ps.IsPlaying));
        camp.StopSmoke();
        Assert.All(systems, ps => Assert.False(ps.IsEmitting));
        // One fight, one cloud: raising it again changes nothing.
        var shown = camp.smoke;
        // The second call comes after StopSmoke, and it must neither replace the object nor start
        // the particles emitting again.
        camp.CreateSmoke();
        Assert.Same(shown, camp.smoke);
        Assert.All(systems, ps => Assert.False(ps.IsEmitting));
    }

    /// <summary>
    /// A radius of 2 gives 2.2, a factor of 1.1; the same factor would give 0.55 for 0.5, which is
    /// raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 2.2f)]
    public void The_smoke_grows_with_the_camp_but_never_below_one(float radius, float scale)
    {
        GamePrefabs.Register();
        var camp = NewCamp(1);
        rt.Tick(0.1f);
        camp.CreateSmoke();
        // The radius changes after the smoke exists, so the scale checked below has to come from
        // RefreshSmokeSize.
        camp.radius = radius;
        camp.RefreshSmokeSize();
        Assert.Equal(scale, camp.smoke!.Transform.LocalScale.X, 4);
        Assert.NotEmpty(camp.smoke.GetComponentsInChildren<Engine.Particles.ParticleSystem>());
    }

    [Fact]
    public void Only_tinys_of_another_faction_are_kicked_out()
    {
        var camp = NewCamp(3);
        rt.Tick(0.1f);
        camp.tinys[1].faction = Faction.red;
        camp.KickDiffFactionTiny();
        // A kicked tiny is marked dead but is still in the list right after the call, so places in
        // camp.tinys have not shifted.
        Assert.Equal([false, true, false], camp.tinys.Select(t => t.isDead));
    }

    [Theory]
    [InlineData(4.8f, 9.6f, 3, 4)]
    [InlineData(40f, 40f, 5, 6)]
    [InlineData(200f, 400f, Ocean.maxGridWidth, Ocean.maxGridHeight)]
    public void The_ocean_lays_enough_tiles_around_the_terrain_within_its_grid(float w, float h, int columns, int rows)
    {
        var go = new GameObject("Ocean");
        var ocean = go.AddComponent<Ocean>();
        ocean.template = GamePrefabs.WaterTile(go.Transform);
        SceneManager.ActiveScene.Add(go);
        ocean.SetSize(w, h);
        var active = 0;
        // Grid slots may be empty or hold a tile that is switched off, so just the active ones
        // count: 12 for the 3 by 4 case. The last case asks for the grid's full size.
        foreach (var tile in ocean.grid)
            if (tile is not null && tile.ActiveSelf)
                active++;
        Assert.Equal(columns * rows, active);
    }
}

using System.Numerics;
using TinyMarch.Game.Solver;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Tests.Tools;
using TinyMarch.Tools;

namespace TinyMarch.Game.Tests.Solver;

/// <summary>
/// The rating of a stage, counted over its tree of camp choices, on stages small enough to count by hand; and the
/// rate command's table and plot.
/// </summary>
public sealed class StageRaterTests
{
    private static readonly Vector3 Home = new(2.4f, 0, 1.4f), Left = new(0.9f, 0, 4.6f), Right = new(4.0f, 0, 4.6f), Goal = new(2.4f, 0, 8.9f);

    /// <summary>
    /// The army (3) at home; an island on the left, one on the right, each with a camp, wide water between them; the
    /// goal (4) beyond. <paramref name="extra"/> adds a camp to the left island, at its far end.
    /// </summary>
    internal static StageData Fork(int left, string leftFaction, int right, CampData? extra = null)
    {
        var b = TestStages.Battle("Fork");
        var camps = new List<CampData>
        {
            new() { Name = "Home", Position = Home, Faction = "blue", IsStart = true, Tinys = TestStages.Tinys(Home, 3) },
            new() { Name = "Left", Position = Left, Faction = leftFaction, Tinys = TestStages.Tinys(Left, left) },
            new() { Name = "Right", Position = Right, Faction = "red", Tinys = TestStages.Tinys(Right, right) },
            new() { Name = "Goal", Position = Goal, Faction = "red", IsGoal = true, Tinys = TestStages.Tinys(Goal, 4) },
        };
        if (extra is not null)
            camps.Add(extra);
        return new StageData
        {
            SourcePath = "Fork.json", Name = "Fork", Camera = b.Camera, FingerSize = b.FingerSize, Cage = b.Cage, Camps = camps,
            Terrain = new TerrainData
            {
                QuadNumX = TestStages.QuadsX, QuadNumY = TestStages.QuadsY, LayerCount = 1, QuadScale = TestStages.Scale,
                GlobalGridStr = TestStages.Grid((1.0f, 0.4f, 3.8f, 2.5f), (0.3f, 3.8f, 1.5f, 7.2f), (3.5f, 3.8f, 4.5f, 5.4f), (1.2f, 8.2f, 3.8f, 9.5f)),
            },
        };
    }

    [Fact]
    public void Weaker_first_counts_one_win_in_six_random_choices_and_the_rule_wins()
    {
        // At the start: the weak left camp (then stand with 5), the strong right camp (lost), the goal (lost: 3 < 4).
        // After the left camp: the right camp (lost: 5 < 6) or the goal (won). So 1/3 × 1/2 of random choices win.
        var r = StageRater.Rate(Fork(left: 2, "red", right: 6));
        Assert.True(r.Problem.Length == 0, r.Problem);
        Assert.Equal(1.0 / 6, r.WinShare, 9);
        Assert.Equal(Math.Log2(6), r.Difficulty, 6);
        Assert.False(r.RuleCanLose);
        Assert.Equal(2, r.ShortestWin);
        Assert.Equal(3, r.StartBranching);
        Assert.Equal(2.5, r.MeanBranching, 9);
        Assert.Equal(2, r.Standstills);
    }

    [Fact]
    public void A_bait_whose_capture_marches_on_into_a_stronger_camp_makes_the_rule_lose()
    {
        // The left island holds a camp of 1, and at its far end a camp of 9: taking the 1 marches the army on into
        // the 9. The right camp is a friend of 2, so home, friend, goal wins.
        var trap = new Vector3(0.9f, 0, 6.6f);
        var stage = Fork(left: 1, "red", right: 2, new CampData { Name = "Trap", Position = trap, Faction = "red", Tinys = TestStages.Tinys(trap, 9) });
        stage.Camps[2] = new CampData { Name = "Right", Position = Right, Faction = "blue", Tinys = TestStages.Tinys(Right, 2) };
        var r = StageRater.Rate(stage);
        Assert.True(r.Problem.Length == 0, r.Problem);
        Assert.True(r.RuleCanLose, "the bait's march into the trap was not counted as a loss by the rule");
        Assert.Equal(2, r.ShortestWin);
        Assert.InRange(r.WinShare, 0.01, 0.5);
    }

    [Fact]
    public void A_goal_no_army_can_beat_wins_no_random_choice_and_has_no_shortest_win()
    {
        var stage = Fork(left: 2, "red", right: 6);
        stage.Camps[3] = new CampData { Name = "Goal", Position = Goal, Faction = "red", IsGoal = true, Tinys = TestStages.Tinys(Goal, 4, strength: 9) };
        var r = StageRater.Rate(stage);
        Assert.Equal(0, r.WinShare);
        Assert.True(double.IsPositiveInfinity(r.Difficulty));
        Assert.Null(r.ShortestWin);
        Assert.True(r.RuleCanLose);
    }

    [Fact]
    public void The_rate_command_prints_a_row_per_stage_and_draws_the_plot()
    {
        using var box = new ToolSandbox();
        var a = box.CopyShipped("04-first");
        var b = box.CopyShipped("09-second");
        var plot = Path.Combine(box.Root, "curve.png");
        var (code, output, errors) = ToolSandbox.Run("rate", a, b, "--plot", plot, "--chapters", "1,9");
        Assert.True(code == 0, errors);
        var rows = ToolSandbox.Lines(output).Where(l => l.StartsWith("| ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, rows.Count);
        // Numbered by their file names; Join the Band: two choices at the start, the friends or the goal.
        Assert.StartsWith("| 4 | Join the Band | 0.5000 | 1.00 | no | 2 | 2, 1.5 | 2 |", rows[1]);
        Assert.StartsWith("| 9 | Join the Band |", rows[2]);
        // A PNG of the plot's size: the signature, then the header's width and height.
        var png = File.ReadAllBytes(plot);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        Assert.Equal(DifficultyPlot.Width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(DifficultyPlot.Height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

        // The plot is not replaced without --force, and that is said before any stage is rated.
        (code, output, errors) = ToolSandbox.Run("rate", a, "--plot", plot);
        Assert.Equal(1, code);
        Assert.Contains("already exists; give --force to replace it", errors);
        Assert.DoesNotContain("| 4 |", output);
        Assert.Equal(png, File.ReadAllBytes(plot));
        (code, _, errors) = ToolSandbox.Run("rate", a, "--plot", plot, "--force");
        Assert.True(code == 0, errors);
    }

    [Theory]
    [InlineData("--chapters", "0", "--chapters needs stage numbers from 1 up, separated by commas, not '0'")]
    [InlineData("--chapters", "1,x", "not 'x'")]
    [InlineData("--plot", "", "--plot needs a value")]
    [InlineData("--force", "", "--force only lets --plot replace its file")]
    public void Bad_options_are_named(string option, string value, string message)
    {
        using var box = new ToolSandbox();
        var stage = box.CopyShipped("good");
        var args = value.Length > 0 ? new[] { "rate", stage, option, value } : ["rate", stage, option];
        var (code, _, errors) = ToolSandbox.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }
}
